namespace Vorn.Engine;

/// <summary>
/// The live components that take one kind of step, in the order they became live. Leaving nulls
/// the component's slot, found through the index the component keeps, so it costs nothing
/// whatever the size; the engine closes the gaps at the end of a frame, when no walk is running
/// and they have grown to a quarter of the list.
/// A walk reads the list in place and sees it as it was when the walk began: what becomes live
/// during the walk waits for the next one, and a component that leaves and comes back during the
/// walk is still met at its old place (its slot is kept until the walk ends).
/// </summary>
internal sealed class LiveList(int which)
{
    private readonly List<Component?> m_items = new();
    private readonly List<int> m_leftDuringWalk = new();
    private int m_holes;
    private int m_walk;
    private bool m_walking;

    public int Count => m_items.Count;

    public void Add(Component c)
    {
        c.LiveSlot(which) = m_items.Count;
        m_items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref c.LiveSlot(which);
        if (slot >= 0 && slot < m_items.Count && m_items[slot] == c)
        {
            if (m_walking)
            {
                c.LeftInWalk(which) = m_walk;
                m_leftDuringWalk.Add(slot);
            }
            else
                m_items[slot] = null;
            m_holes++;
        }
        slot = -1;
    }

    /// <summary>Starts a walk: false when one is already running (the caller then walks a copy).</summary>
    public bool BeginWalk(out int count)
    {
        count = m_items.Count;
        if (m_walking)
            return false;
        m_walking = true;
        m_walk++;
        return true;
    }

    /// <summary>The component at <paramref name="index"/> as the walk sees it, or null.</summary>
    public Component? At(int index)
    {
        var c = m_items[index];
        if (c == null)
            return null;
        // still in its place, or it left during this walk (and may be back elsewhere)
        return c.LiveSlot(which) == index || c.LeftInWalk(which) == m_walk ? c : null;
    }

    public void EndWalk()
    {
        m_walking = false;
        foreach (int slot in m_leftDuringWalk)
            if (m_items[slot] is { } c && c.LiveSlot(which) != slot)
                m_items[slot] = null;
        m_leftDuringWalk.Clear();
    }

    public void CopyTo(Component?[] into, int count)
    {
        m_items.CopyTo(0, into, 0, count);
        // a slot kept for a walk in progress is not a member
        for (int i = 0; i < count; i++)
            if (into[i] is { } c && c.LiveSlot(which) != i && c.LeftInWalk(which) != m_walk)
                into[i] = null;
    }

    public void Compact()
    {
        // closing the gaps moves every component after the first one, so it waits until they are a
        // quarter of the list: objects that come and go every frame (pooled effects) would otherwise
        // have the same long tail moved every frame
        if (m_holes == 0 || m_walking || m_holes * 4 < m_items.Count)
            return;
        m_holes = 0;
        int k = 0;
        while (k < m_items.Count && m_items[k] != null)
            k++;
        for (int i = k; i < m_items.Count; i++)
        {
            var c = m_items[i];
            if (c == null)
                continue;
            c.LiveSlot(which) = k;
            m_items[k++] = c;
        }
        m_items.RemoveRange(k, m_items.Count - k);
    }
}

/// <summary>The frame steps a component type overrides: only those are called.</summary>
[Flags]
internal enum ComponentSteps : byte
{
    None = 0,
    Fixed = 1,
    Frame = 2,
    AfterFrame = 4,
}
