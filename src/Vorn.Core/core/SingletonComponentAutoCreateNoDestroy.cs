using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A scene-component singleton made on demand: <see cref="Instance"/> creates it on the shared
/// holder object ("SingletonObject") when none is registered. Its object survives scene loads.
/// </summary>
public abstract class SingletonComponentAutoCreateNoDestroy<T> : Component where T : SingletonComponentAutoCreateNoDestroy<T>, new()
{
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
            {
                s_instance = null;
                CreateInstance();
            }
            return s_instance!;
        }
    }

    /// <summary>The registered instance without creating one.</summary>
    public static T? InstanceOrNull => s_instance != null && s_instance.IsDestroyed ? null : s_instance;

    protected override void CreateStep()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (InstanceOrNull != null)
        {
            Destroy(this);
            return;
        }
        s_instance = (T)this;
        Init();
    }

    protected override void DestroyStep()
    {
        if (s_instance == this)
            s_instance = null;
    }

    public static void CreateInstance()
    {
        if (InstanceOrNull != null)
            return;
        var holder = SingletonSceneObject.GetObject();
        if (holder == null)
            return;
        SceneObject.DontDestroyOnLoad(holder);
        var existing = SceneObject.FindObjectsOfType<T>();
        if (existing.Count == 0)
        {
            holder.AddComponent<T>();
            return;
        }
        // one or more components already live but none registered (their objects were inactive
        // when made, say): adopt the first, so every caller of Instance gets one
        if (existing.Count > 1)
            Log.Warn($"{typeof(T).Name}: {existing.Count} instances found, using the first");
        s_instance = existing[0];
    }

    public static void ReleaseInstance()
    {
        var inst = s_instance;
        s_instance = null;
        if (inst != null && !inst.IsDestroyed)
            Destroy(inst);
    }

    protected virtual void Init() { }
}
