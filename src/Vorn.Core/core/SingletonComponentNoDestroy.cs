using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A scene-component singleton whose object survives scene loads. A second such component destroys
/// itself (the component, not its object); the first marks its object to survive, registers and
/// runs <see cref="Init"/>. <see cref="ReleaseInstance"/> destroys the registered component.
/// </summary>
public abstract class SingletonComponentNoDestroy<T> : Component where T : SingletonComponentNoDestroy<T>
{
    private static T? s_instance;

    public static T? Instance => s_instance != null && s_instance.IsDestroyed ? null : s_instance;

    protected override void CreateStep()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        s_instance = (T)this;
        Init();
    }

    protected override void DestroyStep()
    {
        if (s_instance == this)
            s_instance = null;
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
