using Vorn.Engine;

namespace Vorn;

/// <summary>The bus of fired animation events: the listener spawns effects, shakes the camera, applies the stops and resolves the attacks.</summary>
public sealed class RoleEditEventManager : BaseEvtManager<RoleEditEventManager>
{
    public enum RoleEditEvtEnum { kNone = 0, kSpawnFX = 1, kDestroyFX = 2, kStartTrans = 3, kEndTrans = 4, kShakeScreen = 5, kStopFrame = 6, kAtkTime = 7 }

    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    public static bool DispatchEvt(string evtId, object? payload) => TriggerEvent(evtId, payload);
}

/// <summary>A bus for effect events offered to the script module; the core sends nothing on it.</summary>
public sealed class FXEventManager : BaseEvtManager<FXEventManager>
{
    public enum FXEvtEnum { kNone = 0, kSpawn = 1, kDestroy = 2 }

    public static bool AddEvtListener(string evtId, Action<object?> callback) => AddEventCallback(evtId, callback);
    public static bool RemoveEvtListener(string evtId, Action<object?> callback) => RemoveEvent(evtId, callback);
    public static bool DispatchEvt(string evtId, object? payload) => TriggerEvent(evtId, payload);
}

/// <summary>A fired event with the character's effect root and the character's node.</summary>
public sealed record RoleEditInfo(EvtInfo info, Node? parent, Node self);

public sealed record EvtCrossserArg2(EvtInfo evtInfo, Node? trans);

public sealed record EvtCrossserArg3(EvtInfo evtInfo, Node? parent, Node? self);
