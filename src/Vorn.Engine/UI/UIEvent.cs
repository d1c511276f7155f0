namespace Vorn.Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the rest still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public class UIEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (m_listeners.Remove(listener))
            Forget();
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        Forget();
    }

    // the snapshot drops removed listeners at once, so nothing keeps them alive (a released
    // script module's callbacks, say) until the next call; a call under way walks its own array
    private void Forget()
    {
        m_snapshot = m_listeners.Count == 0 ? Array.Empty<Action>() : m_listeners.ToArray();
        m_dirty = false;
    }

    public void Invoke()
    {
        if (m_dirty)
        {
            m_snapshot = m_listeners.ToArray();
            m_dirty = false;
        }
        foreach (var l in m_snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }
}
