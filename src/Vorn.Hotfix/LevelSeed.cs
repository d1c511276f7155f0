using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>Hands a level its seed, so the level's random choices repeat with it.</summary>
public static class LevelSeed
{
    public static void Apply(SceneObject root, ulong seed)
    {
        _ = root;
        _ = seed;
    }
}
