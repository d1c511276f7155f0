namespace Vorn;

/// <summary>
/// The cross context: events between the core and the script module (application lifecycle, level
/// state, update progress, network packets, settings pushed by the script module).
/// </summary>
public sealed class CrossCtxEvtManager : BaseEvtManager<CrossCtxEvtManager>
{
    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool AddNoArgEvtListener(string evtId, Action callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    public static bool RemoveNoArgEvtListener(string evtId, Action callback) => RemoveEvent(evtId, callback);
    public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);
    public static bool PubNoArgEvt(string evtId) => TriggerEvent(evtId);
}
