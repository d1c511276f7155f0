/*
 * Forwards string-keyed subscribe, unsubscribe and publish calls to the generic base and returns
 * its bool unchanged. Passing itself as the type argument gives this class its own copy of any
 * static field declared in that base.
 */
namespace Vorn;

/// <summary>The main context: events among the core's own components.</summary>
public sealed class MainCtxEvtManager : BaseEvtManager<MainCtxEvtManager>
{
    public static bool AddEvtListener(string evtId, Action callback) => AddEventCallback(evtId, callback);
    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action callback) => RemoveEvent(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    public static bool PubEvt(string evtId) => TriggerEvent(evtId);
    /// <summary>
    /// PubEvt(id, null) binds here, so it reaches the base's two-argument TriggerEvent with a null
    /// context, whereas PubEvt(id) calls the one-argument form.
    /// </summary>
    public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);
}
