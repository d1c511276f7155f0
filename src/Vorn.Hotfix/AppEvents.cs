using Vorn;

namespace Game;

/// <summary>The module's listeners on the host's application events; removed again on release.</summary>
public static class AppEvents
{
    private static bool s_started;
    private static readonly Action<object?> s_onPause = OnPause;
    private static readonly Action<object?> s_onFocus = OnFocus;

    /// <summary>True while the module listens.</summary>
    public static bool Started => s_started;

    public static void Start()
    {
        if (s_started)
            return;
        s_started = true;
        CrossCtxEvtManager.AddEvtListener(ConstantCross.APPLICATION_PAUSE, s_onPause);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.APPLICATION_FOCUS, s_onFocus);
    }

    public static void Stop()
    {
        if (!s_started)
            return;
        s_started = false;
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.APPLICATION_PAUSE, s_onPause);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.APPLICATION_FOCUS, s_onFocus);
    }

    // a level does not run on while the player is away: losing focus or being paused opens the pause
    private static void OnPause(object? pause)
    {
        Log.Info("script: application " + (pause is true ? "paused" : "resumed"));
        if (pause is true)
            GameFlow.SetPaused(true);
    }

    private static void OnFocus(object? focus)
    {
        Log.Info("script: focus " + (focus is true ? "gained" : "lost"));
        if (focus is false)
            GameFlow.SetPaused(true);
    }
}
