/*
 * Finds or makes one named scene object and keeps it for later calls; once that object is
 * destroyed, the next call looks it up or makes it again.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>The shared holder object of the auto-created singletons, "SingletonObject".</summary>
public static class SingletonSceneObject
{
    public const string NAME = "SingletonObject";
    private static SceneObject? s_object;

    public static SceneObject? GetObject()
    {
        if (s_object != null && !s_object.IsDestroyed)
            return s_object;
        // Callers must handle null while no engine is current.
        if (GameEngine.Current == null)
            return null;
        s_object = SceneObject.Find(NAME) ?? new SceneObject(NAME);
        return s_object;
    }

    public static void DestroyObject()
    {
        if (s_object != null)
            SceneObject.DestroyImmediate(s_object);
        s_object = null;
    }
}
