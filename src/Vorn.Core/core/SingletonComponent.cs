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

    public static T? Instance => s_instance;

    protected override void CreateStep()
    {
        s_liveCount++;
        if (s_instance == null)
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
