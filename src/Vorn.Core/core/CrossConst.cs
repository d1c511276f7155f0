namespace Vorn;

/// <summary>Cross-context names the script module publishes for the core's sound and dialog.</summary>
public static class CrossConst
{
    public const string SOUND_MUTE_VALUE = "SoundMuteValue";
    public const string SET_DIALOG_DATA = "SetDialogData";
    public const string IS_SHOW_DIALOG = "isShowDialog";
}
