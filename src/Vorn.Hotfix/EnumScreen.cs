namespace Game;

/// <summary>The screens of the way through the game, one state each of the flow's machine.</summary>
public enum EnumScreen
{
    kNone,
    kTitle,
    kLevelSelect,
    kLoading,
    kLevel,
    kPause,
    kResult,
}
