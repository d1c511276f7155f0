using System.Text.Json;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>One entry of the level list: its number, title key, template and arena.</summary>
public sealed record LevelInfo(int Id, string Name, string Template, string Arena, bool Draw);

/// <summary>
/// The levels in play order, from the text asset "catalog" of the bundle folder "Levels". Levels
/// are numbered 1, 2, 3 … without gaps; an entry that is not whole is reported and the list ends
/// before it, so what comes after a fault is never playable out of order.
/// </summary>
public static class LevelCatalog
{
    public const string FOLDER = "Levels";
    public const string NAME = "catalog";

    private static readonly List<LevelInfo> s_levels = new();

    public static IReadOnlyList<LevelInfo> Levels => s_levels;

    public static LevelInfo? Get(int id) => id >= 1 && id <= s_levels.Count ? s_levels[id - 1] : null;

    public static bool Load()
    {
        s_levels.Clear();
        var handle = AssetBundleManager.LoadResource<TextAsset>(FOLDER, NAME);
        if (handle?.asset is not TextAsset text)
        {
            Log.Error("the level list could not be loaded from " + FOLDER + "/" + NAME);
            return false;
        }
        try
        {
            Parse(text.Bytes, s_levels, out string? error);
            if (error != null)
                Log.Error($"the level list {FOLDER}/{NAME}: {error}");
        }
        finally
        {
            handle.Release();
        }
        return s_levels.Count > 0;
    }

    /// <summary>Reads the list into <paramref name="into"/>; <paramref name="error"/> names the first fault by its JSON path.</summary>
    public static void Parse(byte[] bytes, List<LevelInfo> into, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "$.levels is not a list";
                return;
            }
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string at = $"$.levels[{i}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int n) || n != i + 1)
                {
                    error = $"{at}.id is not {i + 1}";
                    return;
                }
                string? Str(string field) => e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var name = Str("name");
                var template = Str("template");
                var arena = Str("arena");
                var steer = Str("steer");
                if (name == null || template == null || arena == null || steer is not ("joystick" or "draw"))
                {
                    error = $"{at} needs the texts name, template, arena and steer (joystick or draw)";
                    return;
                }
                into.Add(new LevelInfo(n, name, template, arena, steer == "draw"));
                i++;
            }
        }
        catch (JsonException e)
        {
            error = "it is not JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // a text that is not valid UTF-8, or holds half of a surrogate pair
            error = "it holds text that cannot be read: " + e.Message;
        }
    }

    public static void Release() => s_levels.Clear();
}
