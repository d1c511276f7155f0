using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>Hands a level its seed, so the level's random choices (drops, splits) repeat with it.</summary>
public static class LevelSeed
{
    public static void Apply(SceneObject root, ulong seed) => LevelSession.SeedLevel(root, Fold(seed));

    /// <summary>The level's generator takes 32 bits: both halves of the seed count.</summary>
    public static int Fold(ulong seed) => (int)(uint)(seed ^ (seed >> 32));
}
