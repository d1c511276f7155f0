using Vorn;

namespace Game;

/// <summary>
/// The boost a player drags into its slot on the level select: the next level played starts with
/// big flames for <see cref="SECONDS"/>. It is used up by that level, won or not.
/// </summary>
public static class LevelBoost
{
    public const float SECONDS = 6f;
    // the level opens a frame or two after the click (longer behind a loading screen): look for its hero this long
    private const int LOOK_FRAMES = 600;

    public static bool Armed { get; private set; }

    public static void Arm() => Armed = true;

    public static void Disarm() => Armed = false;

    /// <summary>When armed, gives the hero of the level about to open its big flames once it is there.</summary>
    public static void ApplyToNextLevel()
    {
        if (!Armed)
            return;
        Armed = false;
        var handle = new ZuTimer.Handle();
        ZuTimer.In(0f, () =>
        {
            if (LevelMgr.Instance?.Player?.Emission is { IsInited: true } fire)
            {
                fire.UseBigFire(SECONDS);
                handle.Cancel();
            }
        }, LOOK_FRAMES, -1f, handle);
    }
}
