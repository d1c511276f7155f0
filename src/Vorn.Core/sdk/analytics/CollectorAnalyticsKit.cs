using System.Text.Json;

namespace Vorn;

/// <summary>
/// The desktop's analytics kit: each kit event goes to the same collector as the records, as a
/// JSON post {"kit": kind, "name": …, "level": …, "args": {…}, "platform": …}, through the record
/// queue (so kit events wait and arrive in order like the records).
/// </summary>
public sealed class CollectorAnalyticsKit : IAnalyticsKit
{
    public void LogEvent(string name, IDictionary<string, object?>? args) => Send("event", name, null, args);
    public void LevelStarted(string level) => Send("level_start", null, level, null);
    public void LevelCompleted(string level) => Send("level_complete", null, level, null);
    public void LevelFailed(string level) => Send("level_fail", null, level, null);
    public void RewardVideoEnd(IDictionary<string, object?> args) => Send("reward_video_end", null, null, args);

    private static void Send(string kind, string? name, string? level, IDictionary<string, object?>? args)
    {
        var doc = new Dictionary<string, object?> { ["kit"] = kind };
        if (name != null)
            doc["name"] = name;
        if (level != null)
            doc["level"] = level;
        if (args != null)
            doc["args"] = args.ToDictionary(p => p.Key, p => Plain(p.Value));
        doc["platform"] = AnalysisMgr.PlatformName;
        doc["gamekey"] = AnalysisMgr.GAME_KEY;
        AnalysisMgr.Instance.SendJson(JsonSerializer.Serialize(doc));
    }

    // only plain values cross: numbers, text, flags; anything else as its text
    private static object? Plain(object? v) => v switch
    {
        null or string or bool or int or long or float or double => v,
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
    };
}
