using Vorn;

namespace Game;

/// <summary>One entry of the level list: its number, title key, scene and arena, and what the level is given when it opens.</summary>
public sealed record LevelInfo(int Id, string Name, string Template, string Arena, bool Draw, LevelPlan? Plan = null);

/// <summary>
/// The levels in play order: the rows of "LevelConfig" in the settings database, read through the
/// query builder. Levels are numbered 1, 2, 3 … without gaps; a row that is not whole is reported
/// with what is wrong and the list ends before it, so what comes after a fault is never playable
/// out of order.
/// </summary>
public static class LevelCatalog
{
    public const string FOLDER = "Levels";
    public const string SOURCE = "the level list (LevelConfig in " + DataSqlite.SETTINGS_DB + ")";

    private static readonly List<LevelInfo> s_levels = new();

    public static IReadOnlyList<LevelInfo> Levels => s_levels;

    public static LevelInfo? Get(int id) => id >= 1 && id <= s_levels.Count ? s_levels[id - 1] : null;

    public static bool Load()
    {
        s_levels.Clear();
        var db = DataSqlite.DB;
        if (db == null)
        {
            Log.Error(SOURCE + " cannot be read: the settings database is not open");
            return false;
        }
        List<LevelConfig> rows;
        try
        {
            rows = db.ORM<LevelConfig>().SelectAll().OrderByPK().ExecuteList<LevelConfig>();
        }
        catch (SQLiteException e)
        {
            Log.Error(SOURCE + " cannot be read: " + e.Message);
            return false;
        }
        Take(rows, s_levels, out string? error);
        if (error != null)
            Log.Error($"{SOURCE}: {error}");
        return s_levels.Count > 0;
    }

    /// <summary>The whole rows in order into <paramref name="into"/>; <paramref name="error"/> names the first row that is not, and why.</summary>
    public static void Take(IReadOnlyList<LevelConfig> rows, List<LevelInfo> into, out string? error)
    {
        error = null;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            string? fault = r.Id != i + 1 ? $"comes where level {i + 1} should"
                : string.IsNullOrWhiteSpace(r.Name) ? "has no Name"
                : string.IsNullOrWhiteSpace(r.Scene) ? "has no Scene"
                : string.IsNullOrWhiteSpace(r.Arena) ? "has no Arena"
                : r.Steer is not ("joystick" or "draw") ? $"has the Steer '{r.Steer}', not joystick or draw"
                : r.HeroHp < 0 ? $"has the HeroHp {r.HeroHp}, below 0"
                : !(r.TimeLimit >= 0) || double.IsInfinity(r.TimeLimit) ? $"has the TimeLimit {r.TimeLimit}, not 0 or a number of seconds"
                : WaveFault(r.Waves);
            if (fault != null)
            {
                error = $"the row with Id {r.Id} {fault}; the list ends at level {i}";
                return;
            }
            into.Add(new LevelInfo(r.Id, r.Name, r.Scene, r.Arena, r.Steer == "draw", Plan(r)));
        }
    }

    private static string? WaveFault(List<LevelWave>? waves)
    {
        if (waves == null)
            return null;
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            string? fault = w == null ? "is not an object"
                : LevelPlanWave.TemplateName(w.monster) == null ? $"names the monster '{w.monster}', which is no kind's name"
                : w.count < 1 ? $"brings {w.count} monsters"
                : !(w.at >= 0) || float.IsInfinity(w.at) ? $"comes at {w.at} s"
                : null;
            if (fault != null)
                return $"has a wave (number {i + 1} of its Waves) that {fault}";
        }
        return null;
    }

    private static LevelPlan Plan(LevelConfig r)
    {
        var plan = new LevelPlan { heroHp = r.HeroHp, timeLimit = (float)r.TimeLimit };
        if (r.Waves != null)
            foreach (var w in r.Waves)
                plan.waves.Add(new LevelPlanWave(w.at, w.monster, w.count));
        return plan;
    }

    public static void Release() => s_levels.Clear();
}
