namespace Vorn;

/// <summary>
/// The names by which the core calls into the script module: its entry type, the static method
/// the boot (and a reload) calls, and the teardown the host calls before it releases the module.
/// The module's own type of that name is the only "Game.GameStart"; the core's entry component of
/// the "init" scene is <see cref="GameStart"/> in the core's namespace.
/// </summary>
public static class ScriptEntry
{
    public const string ENTRY_TYPE = "Game.GameStart";
    public const string ENTRY_METHOD = "GameInit";
    /// <summary>Optional: a module without it is released as it is.</summary>
    public const string TEARDOWN_METHOD = "GameRelease";
}
