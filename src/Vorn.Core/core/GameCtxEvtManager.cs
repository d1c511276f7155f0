/*
 * Forwards to the registries of BaseEvtManager, which exist separately for each type argument, so
 * a name published here does not reach listeners of the same name in CrossCtxEvtManager.
 */
namespace Vorn;

/// <summary>The game context: events of the script module among its own parts.</summary>
public sealed class GameCtxEvtManager : BaseEvtManager<GameCtxEvtManager>
{
    public static bool AddEvtListener(string evtId, Action callback) => AddEventCallback(evtId, callback);
    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action callback) => RemoveEvent(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    /// <summary>
    /// Reaches only the callbacks without argument; those taking an object are called through
    /// PubEvt, even under the same name.
    /// </summary>
    public static bool DispatchEvt(string evtId) => TriggerEvent(evtId);
    public static bool PubEvt(string evtId, object? ctx) => TriggerEvent(evtId, ctx);
}
