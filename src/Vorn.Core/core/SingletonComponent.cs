using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A scene-component singleton that is never made on demand: the first such component created
/// registers itself and runs <see cref="Init"/>; later ones destroy themselves. Every creation adds
/// to a live count and every destruction takes from it; at zero the registration is cleared.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? s_instance;
    private static int s_liveCount;

    // a registered component already destroyed counts as none, so a new one is not turned away
    public static T? Instance => s_instance != null && s_instance.IsDestroyed ? null : s_instance;

    /// <summary>Components of this type created and not yet destroyed, the self-destroyed copies included.</summary>
    public static int LiveCount => s_liveCount;

    protected override void CreateStep()
    {
        s_liveCount++;
        if (Instance == null)
        {
            s_instance = (T)this;
            Init();
        }
        else
            Destroy(this);
    }

    protected override void DestroyStep()
    {
        if (--s_liveCount <= 0)
        {
            s_liveCount = 0;
            s_instance = null;
        }
    }

    protected virtual void Init() { }
}
