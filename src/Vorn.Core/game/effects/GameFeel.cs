using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The camera's share of the game's feedback and the player's "reduce motion" choice. Gameplay
/// asks for a shake in screen pixels of the portrait design (450 wide) and for how long; with
/// reduce motion on there is no shake, and the HUD shows no flashes (it reads the same switch).
/// The shake goes to the main camera's <see cref="CameraShake"/>, added when it has none.
/// </summary>
public static class GameFeel
{
    public const float LOOP_SHAKE = 4f, LOOP_SHAKE_TIME = 0.15f;
    public const float HIT_SHAKE = 6f, HIT_SHAKE_TIME = 0.3f;
    public const float BIG_DEATH_SHAKE = 6f, BIG_DEATH_SHAKE_TIME = 0.2f;
    public const float LANDING_SHAKE = 4f, LANDING_SHAKE_TIME = 0.3f;
    /// <summary>A death is "big" for a monster of at least this many hit points (a brute), or as the third within the window.</summary>
    public const float BIG_MONSTER_HP = 160f;
    public const int MULTI_KILL = 3;
    public const float MULTI_KILL_WINDOW = 0.5f;
    /// <summary>Below this share of hit points the hero's heart beats.</summary>
    public const float LOW_HP = 0.3f;
    public const float DESIGN_WIDTH = 450f;

    /// <summary>The player's "reduce motion" setting: no camera shake, no screen flashes.</summary>
    public static bool ReduceMotion { get; set; }

    /// <summary>The <see cref="CameraShake"/> level whose largest offset is <paramref name="pixels"/> of the design's width.</summary>
    public static float ShakeLevel(float pixels) => 1f + pixels / DESIGN_WIDTH / 0.005f;

    /// <summary>Shakes the main camera; false when motion is reduced or there is no camera.</summary>
    public static bool Shake(float pixels, float duration)
    {
        if (ReduceMotion || pixels <= 0 || duration <= 0)
            return false;
        var cam = Camera.Main;
        if (cam == null || cam.IsDestroyed)
            return false;
        var shake = cam.GetComponent<CameraShake>() ?? cam.SceneObject.AddComponent<CameraShake>();
        shake.Shake(cam, ShakeLevel(pixels), duration);
        return true;
    }

    public static void Reset() => ReduceMotion = false;
}
