using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The shared level configuration "levelCfg" of the folder "Levels": flame spacing and power-up
/// durations. Read from a JSON text asset; a missing or damaged field keeps its default.
/// </summary>
public sealed class LevelConfigObject
{
    public float fire_emit_space = 0.5f;
    public float prop_fire_duration = 12f;
    public float prop_fly_duration = 12f;

    /// <summary>The configuration in a JSON text, or null (logged with the reason) when it is not one.</summary>
    public static LevelConfigObject? Parse(string json, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.ErrorFormat("{0}: the level configuration is not a JSON object", what);
                return null;
            }
            var cfg = new LevelConfigObject();
            cfg.fire_emit_space = Read(doc.RootElement, nameof(fire_emit_space), cfg.fire_emit_space, what, positive: true);
            cfg.prop_fire_duration = Read(doc.RootElement, nameof(prop_fire_duration), cfg.prop_fire_duration, what);
            cfg.prop_fly_duration = Read(doc.RootElement, nameof(prop_fly_duration), cfg.prop_fly_duration, what);
            return cfg;
        }
        catch (JsonException e)
        {
            Log.ErrorFormat("{0}: the level configuration is not JSON ({1})", what, e.Message);
            return null;
        }
    }

    private static float Read(JsonElement root, string name, float fallback, string what, bool positive = false)
    {
        if (!root.TryGetProperty(name, out var v))
            return fallback;
        // a spacing of 0 or less would lay flames without end in one frame
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= 0 && (!positive || f > 0))
            return f;
        Log.ErrorFormat("{0}: '{1}' is not a usable number; {2} is used", what, name, fallback);
        return fallback;
    }

    /// <summary>Reads a configuration out of a loaded object: the configuration itself or a text asset holding it.</summary>
    public static LevelConfigObject? From(object? asset, string what) => asset switch
    {
        LevelConfigObject c => c,
        TextAsset t => Parse(t.Text, what),
        _ => null,
    };
}
