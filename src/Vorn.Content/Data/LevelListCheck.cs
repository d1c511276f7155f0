using System.Text.Json;
using SQLitePCL;

namespace Vorn.Content;

/// <summary>
/// The level list's waves, checked once the settings database is made: every wave names a monster
/// kind whose template is among the content's creatures, comes at 0 s or later and brings at least
/// one monster, and no more than the level keeps alive at once. A list without waves passes.
/// </summary>
public static class LevelListCheck
{
    /// <summary>The faults found, each naming the level and the wave; empty when there are none.</summary>
    /// <param name="dbPath">The settings database just made.</param>
    /// <param name="templateExists">Whether a creature template of this name (without extension) exists.</param>
    public static List<string> Check(string dbPath, Func<string, bool> templateExists)
    {
        var faults = new List<string>();
        if (raw.sqlite3_open_v2(dbPath, out var db, raw.SQLITE_OPEN_READONLY, null) != raw.SQLITE_OK)
        {
            faults.Add($"{dbPath}: cannot be opened to check the level list");
            db.Dispose();
            return faults;
        }
        using (db)
        {
            if (raw.sqlite3_prepare_v2(db, "SELECT Id, Waves FROM LevelConfig ORDER BY Id", out var stmt) != raw.SQLITE_OK)
                return faults; // no level list in this database
            using (stmt)
                while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
                {
                    long id = raw.sqlite3_column_int64(stmt, 0);
                    string? text = raw.sqlite3_column_type(stmt, 1) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(stmt, 1).utf8_to_string();
                    if (!string.IsNullOrWhiteSpace(text))
                        CheckWaves(id, text, templateExists, faults);
                }
        }
        return faults;
    }

    private static void CheckWaves(long id, string text, Func<string, bool> templateExists, List<string> faults)
    {
        string at = $"LevelConfig row {id}: Waves";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                faults.Add($"{at}: not a JSON list");
                return;
            }
            int n = 0;
            foreach (var w in doc.RootElement.EnumerateArray())
            {
                n++;
                string wave = $"{at}[{n - 1}]";
                if (w.ValueKind != JsonValueKind.Object)
                {
                    faults.Add($"{wave}: not an object");
                    continue;
                }
                string kind = w.TryGetProperty("monster", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "";
                string? template = Vorn.LevelPlanWave.TemplateName(kind);
                if (template == null)
                    faults.Add($"{wave}.monster: '{kind}' is no monster kind's name");
                else if (!templateExists(template))
                    faults.Add($"{wave}.monster: the kind '{kind}' has no template ({Vorn.LevelPlanWave.FOLDER}/{template}.template)");
                if (!w.TryGetProperty("at", out var t) || !t.TryGetDouble(out double s) || s < 0)
                    faults.Add($"{wave}.at: a wave comes at 0 s or later");
                if (!w.TryGetProperty("count", out var c) || !c.TryGetInt32(out int k) || k < 1 || k > Vorn.LevelMgr.MAX_ALIVE)
                    faults.Add($"{wave}.count: a wave brings 1 to {Vorn.LevelMgr.MAX_ALIVE} monsters");
            }
        }
        catch (JsonException e)
        {
            faults.Add($"{at}: not JSON ({e.Message})");
        }
    }
}
