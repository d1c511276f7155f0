namespace Vorn.Engine;

/// <summary>
/// Delivers an event to the handlers of one object, or to the nearest object at or above it that
/// has a handler ("bubbling"). Pass static lambdas so nothing is allocated per event. Handlers are the enabled components of active objects; one that
/// throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Sends to every handler on the object itself; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> send) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
            return false;
        bool any = false;
        var comps = target.Components;
        // a handler may add or remove components: walk a snapshot of the count
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled)
                continue;
            any = true;
            try
            {
                send(handler, data);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest object at or above <paramref name="root"/> with a handler; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> send) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler != null)
            Execute(handler, data, send);
        return handler;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> that would handle the event.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var n = root?.Node; n != null; n = n.Parent)
            if (CanHandle<T>(n.SceneObject))
                return n.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
                return true;
        return false;
    }
}
