namespace Vorn;

/// <summary>
/// The ordered callbacks of one event name. A delivery walks the array it found when it began, so
/// callbacks added or removed meanwhile take effect from the next publish; a change made while a
/// delivery runs copies the array (rare) instead of copying on every publish (common), so a publish
/// allocates nothing.
/// </summary>
internal sealed class EvtCallbackList<TDel> where TDel : Delegate
{
    private TDel[] m_items = Array.Empty<TDel>();
    private int m_count;
    private int m_delivering;   // deliveries walking m_items right now (nested publishes count)

    public int Count => m_count;

    public void Add(TDel callback)
    {
        if (m_delivering > 0 || m_count == m_items.Length)
        {
            var grown = new TDel[m_count == m_items.Length ? Math.Max(4, m_count * 2) : m_items.Length];
            Array.Copy(m_items, grown, m_count);
            m_items = grown;
        }
        m_items[m_count++] = callback;
    }

    /// <summary>Removes the most recently added callback equal to <paramref name="callback"/> (same method, same target).</summary>
    public bool RemoveLast(TDel callback)
    {
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (!m_items[i].Equals(callback))
                continue;
            if (m_delivering > 0)
                m_items = (TDel[])m_items.Clone();
            Array.Copy(m_items, i + 1, m_items, i, m_count - i - 1);
            m_items[--m_count] = null!;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Starts a delivery: the array and count to walk stay valid until <see cref="EndDelivery"/>,
    /// whatever the callbacks change meanwhile.
    /// </summary>
    public TDel[] BeginDelivery(out int count)
    {
        m_delivering++;
        count = m_count;
        return m_items;
    }

    public void EndDelivery() => m_delivering--;
}
