using System.Globalization;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Analytics, first road: fans named events, level progress and reward completions out to its
/// back-ends in list order. Level texts are normalised first ("3-5" and "3_5" become "305"); a text
/// that does not normalise is logged and reaches no back-end.
/// </summary>
public class AnalysisManager : Component
{
    public List<BaseAnalysis> analysesList = new();

    public virtual void Init()
    {
        foreach (var a in analysesList)
            a.Init();
    }

    public virtual void TrackEvt(string evt)
    {
        foreach (var a in analysesList)
            a.Track(evt);
    }

    public virtual void TrackWithArgs(string evt, IDictionary<string, object?> args)
    {
        foreach (var a in analysesList)
            a.TrackWithArgs(evt, args);
    }

    public virtual void RewardVideoEnd(IDictionary<string, object?> args)
    {
        foreach (var a in analysesList)
            a.RewardVideoEnd(args);
    }

    public virtual void LevelStart(string level)
    {
        if (NormaliseLevel(level) is { } text)
            foreach (var a in analysesList)
                a.LevelStart(text);
    }

    public virtual void LevelComplete(string level)
    {
        if (NormaliseLevel(level) is { } text)
            foreach (var a in analysesList)
                a.LevelComplete(text);
    }

    public virtual void LevelFailed(string level)
    {
        if (NormaliseLevel(level) is { } text)
            foreach (var a in analysesList)
                a.LevelFailed(text);
    }

    public virtual void TkUser(string method, IDictionary<string, object?> args) { }

    /// <summary>Only the screen-flow back-ends take these.</summary>
    public virtual void RecordToGlimmer(string className, EnumSameClassType sameCalssType, IDictionary<string, object?>? args)
    {
        foreach (var a in analysesList)
            if (a is GlimmerAnalysis)
                a.RecordToGlimmer(className, sameCalssType, args);
    }

    /// <summary>
    /// "12" stays "12" (a plain whole number); "3_5" and "3-5" become "305" (first × 100 + second); anything else (three
    /// parts, parts that are not whole numbers, a result past Int32) is null, with a log line.
    /// </summary>
    public static string? NormaliseLevel(string? level)
    {
        if (level == null)
        {
            Log.DEV2("===AAA the level text is missing; the level record is dropped");
            return null;
        }
        string text = level;
        bool ok = true;
        if (level.Contains('_'))
            ok = Combine(level, '_', out text);
        if (level.Contains('-'))
            ok = ok & Combine(level, '-', out text);
        else if (!level.Contains('_'))
            ok = int.TryParse(level, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        if (!ok)
        {
            Log.DEV2("===AAA the level text '" + level + "' is not a level number (n, n_m or n-m); the level record is dropped");
            return null;
        }
        return text;
    }

    // first × 100 + second for a text of exactly two whole-number parts
    private static bool Combine(string level, char separator, out string text)
    {
        text = level;
        var parts = level.Split(separator);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b))
            return false;
        long value = (long)a * 100 + b;
        if (value is < int.MinValue or > int.MaxValue)
            return false;
        text = value.ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
