using Vorn.Engine;

namespace Vorn;

/// <summary>An empty scene object that other code may hang things on; made on first use under the name "ScenesRef".</summary>
public class ScenesRef : Component
{
    private static ScenesRef? s_instance;

    public static ScenesRef Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed)
                s_instance = new SceneObject("ScenesRef").AddComponent<ScenesRef>();
            return s_instance;
        }
    }

    protected override void DestroyStep()
    {
        if (s_instance == this)
            s_instance = null;
    }
}
