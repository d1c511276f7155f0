namespace Vorn;

/// <summary>
/// The game's sound hooks: one name for every event the player should hear, so gameplay code says
/// what happened and the sound manager decides how it sounds (clip, pitch steps, rate limits).
/// The names are the clip names in the "Audio" bundle folder.
/// </summary>
public static class GameSounds
{
    public const string MUSIC = "music_loop";
    public const string CRACKLE = "crackle_loop";
    public const string LOOP_CLOSED = "loop_closed";
    public const string SIZZLE = "sizzle";
    public const string MONSTER_POP = "monster_pop";
    public const string SPLIT = "split";
    /// <summary>A wave of monsters joins the level (its own sound, so a player hears more coming, not a split).</summary>
    public const string WAVE_ARRIVE = "wave_arrive";
    public const string COUNTER_TICK = "counter_tick";
    public const string HERO_HIT = "hero_hit";
    public const string HEARTBEAT = "heartbeat";
    public const string COIN = "coin";
    public const string POWER_UP = "power_up";
    public const string POWER_UP_TICK = "power_up_tick";
    public const string POWER_UP_END = "power_up_end";
    public const string LANDING = "landing";
    public const string WIN = "win";
    public const string LOSS = "loss";
    public const string UI_CLICK = "ui_click";

    /// <summary>Plays the hook's sound once; <paramref name="key"/> tells apart sources (a monster's
    /// id) for hooks that are rate-limited per source.</summary>
    public static void Play(string hook, int key = 0) => SoundMgr.InstanceOrNull?.PlayHook(hook, key);

    /// <summary>Keeps the hook's loop playing at <paramref name="volume"/> (0 stops it).</summary>
    public static void Loop(string hook, float volume) => SoundMgr.InstanceOrNull?.LoopHook(hook, volume);
}
