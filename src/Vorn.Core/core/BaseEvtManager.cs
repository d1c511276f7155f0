namespace Vorn;

/// <summary>
/// Named events, published synchronously in the publisher's call. Each context class derives from
/// this with itself as argument and so owns its own pair of registries: callbacks without argument
/// and callbacks taking one object. A name's callbacks run in registration order; the same callback
/// may be registered more than once. Main thread only.
/// </summary>
public abstract class BaseEvtManager<T> where T : BaseEvtManager<T>
{
    private static readonly Dictionary<string, EvtCallbackList<Action>> m_s_eventList = new();
    private static readonly Dictionary<string, EvtCallbackList<Action<object?>>> m_s_objEventList = new();

    /// <summary>How many callbacks, with and without an argument, listen to the event.</summary>
    public static int ListenerCount(string eventID) =>
        (eventID != null && m_s_eventList.TryGetValue(eventID, out var a) ? a.Count : 0)
        + (eventID != null && m_s_objEventList.TryGetValue(eventID, out var b) ? b.Count : 0);

    public static bool AddEventCallback(string eventID, Action callback) => Add(m_s_eventList, eventID, callback);

    public static bool AddEventCallback(string eventID, Action<object?> callback) => Add(m_s_objEventList, eventID, callback);

    public static bool RemoveEvent(string eventID, Action callback)
    {
        if (eventID == null || !m_s_eventList.TryGetValue(eventID, out var list) || list.Count == 0)
            return false;
        list.RemoveLast(callback);
        Tidy(eventID);
        return true;
    }

    public static bool RemoveEvent(string eventID, Action<object?> callback)
    {
        if (eventID == null || !m_s_objEventList.TryGetValue(eventID, out var list) || list.Count == 0)
            return false;
        list.RemoveLast(callback);
        Tidy(eventID);
        return true;
    }

    /// <summary>Calls every no-argument callback of the name; false when it has none.</summary>
    public static bool TriggerEvent(string eventID)
    {
        if (BusStats.Enabled && eventID != null)
            BusStats.Count(eventID);
        if (eventID == null || !m_s_eventList.TryGetValue(eventID, out var list))
            return false;
        if (list.Count == 0)
        {
            m_s_eventList.Remove(eventID);
            return false;
        }
        var items = list.BeginDelivery(out int n);
        try
        {
            // a failing callback ends this delivery and reaches the publisher
            for (int i = 0; i < n; i++)
                items[i]();
        }
        finally
        {
            list.EndDelivery();
        }
        return true;
    }

    /// <summary>Calls every one-argument callback of the name with <paramref name="argument"/>; false when it has none.</summary>
    public static bool TriggerEvent(string eventID, object? argument)
    {
        if (BusStats.Enabled && eventID != null)
            BusStats.Count(eventID);
        if (eventID == null || !m_s_objEventList.TryGetValue(eventID, out var list))
            return false;
        if (list.Count == 0)
        {
            m_s_objEventList.Remove(eventID);
            return false;
        }
        var items = list.BeginDelivery(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                items[i](argument);
        }
        finally
        {
            list.EndDelivery();
        }
        return true;
    }

    /// <summary>Forgets every no-argument callback of the name; the one-argument ones stay.</summary>
    public static bool ClearEventCallback(string eventID) => eventID != null && m_s_eventList.Remove(eventID);

    /// <summary>Number of callbacks registered under the name (no-argument or one-argument registry).</summary>
    internal static int CountCallbacks(string eventID, bool withArgument) =>
        withArgument
            ? m_s_objEventList.TryGetValue(eventID, out var a) ? a.Count : -1
            : m_s_eventList.TryGetValue(eventID, out var b) ? b.Count : -1;

    private static bool Add<TDel>(Dictionary<string, EvtCallbackList<TDel>> registry, string eventID, TDel callback) where TDel : Delegate
    {
        // a null name or callback could only fail later, inside some unrelated publish
        if (eventID == null || callback == null)
        {
            Log.Error($"{typeof(T).Name}: cannot add a null {(eventID == null ? "event name" : "callback")} for event '{eventID}'");
            return false;
        }
        if (!registry.TryGetValue(eventID, out var list))
            registry[eventID] = list = new EvtCallbackList<TDel>();
        list.Add(callback);
        return true;
    }

    // the no-argument entry is looked at first: an emptied one-argument entry may stay behind while
    // the name still has no-argument callbacks; a publish with argument drops it later
    private static void Tidy(string eventID)
    {
        if (m_s_eventList.TryGetValue(eventID, out var noArg))
        {
            if (noArg.Count == 0)
                m_s_eventList.Remove(eventID);
            return;
        }
        if (m_s_objEventList.TryGetValue(eventID, out var withArg) && withArg.Count == 0)
            m_s_objEventList.Remove(eventID);
    }
}
