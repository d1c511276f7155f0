namespace Vorn;

/// <summary>The back-end that hands events to the publisher's analytics kit; level events go out whatever <see cref="BaseAnalysis.toggle"/> says.</summary>
public class HeronKitAnalysis : BaseAnalysis
{
    /// <summary>The kit events go to; the desktop's collector kit unless the scene sets another.</summary>
    public IAnalyticsKit kit = new CollectorAnalyticsKit();

    public override void Track(string evt)
    {
        if (!toggle)
            return;
        kit.LogEvent(evt, null);
        Log.DEV2("===AAA  " + evt);
    }

    public override void TrackWithArgs(string evt, IDictionary<string, object?> args)
    {
        if (!toggle)
            return;
        kit.LogEvent(evt, args);
        Log.DEV2("===AAA  " + evt);
        foreach (var (k, v) in args)
            Log.DEV2("===AAA  " + k + "  " + v);
    }

    public override void LevelStart(string level)
    {
        Log.DEV2("===AAA上报关卡开始  " + level);
        kit.LevelStarted(level);
    }

    public override void LevelComplete(string level)
    {
        Log.DEV2("===AAA上报关卡完成  " + level);
        kit.LevelCompleted(level);
    }

    public override void LevelFailed(string level)
    {
        Log.DEV2("===AAA上报关卡失败  " + level);
        kit.LevelFailed(level);
    }

    public override void RewardVideoEnd(IDictionary<string, object?> args)
    {
        // a call without the reward's type is logged without it rather than thrown
        args.TryGetValue("reward_type", out var type);
        Log.DEV2("===AAA上报激励视频  " + type);
        kit.RewardVideoEnd(args);
    }
}
