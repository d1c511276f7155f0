namespace Game;

/// <summary>Events among the core's own components on the main-context bus.</summary>
public static class ConstantMain
{
    public const string FINISH_RELEASE = "finishRelease";
    public const string PROPS_TYPE = "propsType";
    public const string PAUSE_SOUND = "pauseSound";
    public const string RESUME_SOUND = "resumeSound";
}
