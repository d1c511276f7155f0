namespace Vorn.Engine;

/// <summary>
/// The live components that take one kind of step, in the order they became live. Leaving nulls
/// the component's slot, found through the index the component keeps, so it costs nothing
/// whatever the size; the engine closes the gaps once a frame, when no walk is running.
/// </summary>
internal sealed class LiveList(int which)
{
    private readonly List<Component?> m_items = new();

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
            m_items[slot] = null;
        slot = -1;
    }

    public void CopyTo(Component?[] into, int count) => m_items.CopyTo(0, into, 0, count);

    public void Compact()
    {
        int k = 0;
        for (int i = 0; i < m_items.Count; i++)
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
