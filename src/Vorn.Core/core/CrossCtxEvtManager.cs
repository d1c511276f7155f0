namespace Vorn;

/// <summary>
/// The cross-context bus between the core and the script module.
/// (Stand-in with the final signatures; the bus work replaces it.)
/// </summary>
public sealed class CrossCtxEvtManager
{
    private static readonly Dictionary<string, List<Action<object?>>> s_obj = new();
    private static readonly Dictionary<string, List<Action>> s_noArg = new();

    public static bool AddEvtListener(string evtId, Action<object?> callback)
    {
        if (!s_obj.TryGetValue(evtId, out var l))
            s_obj[evtId] = l = new();
        l.Add(callback);
        return true;
    }

    public static bool AddNoArgEvtListener(string evtId, Action callback)
    {
        if (!s_noArg.TryGetValue(evtId, out var l))
            s_noArg[evtId] = l = new();
        l.Add(callback);
        return true;
    }

    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => s_obj.TryGetValue(evtId, out var l) && l.Remove(callback);
    public static bool RemoveNoArgEvtListener(string evtId, Action callback) => s_noArg.TryGetValue(evtId, out var l) && l.Remove(callback);

    public static bool PubEvt(string evtId, object? ctx)
    {
        if (!s_obj.TryGetValue(evtId, out var l) || l.Count == 0)
            return false;
        foreach (var cb in l.ToArray())
            cb(ctx);
        return true;
    }

    public static bool PubNoArgEvt(string evtId)
    {
        if (!s_noArg.TryGetValue(evtId, out var l) || l.Count == 0)
            return false;
        foreach (var cb in l.ToArray())
            cb();
        return true;
    }
}
