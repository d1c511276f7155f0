using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vorn;

public enum EnumEvtType { kTrans = 0, kFX = 1, kStopFrame = 2, kShakeScreen = 3, kAtkEvt = 4 }

/// <summary>Where an effect is placed; carried for the listener, not read here.</summary>
public enum EnumFXPosType { kUnFollow = 0, kFollow = 1, kTarget = 2, kSelectPos = 3 }

/// <summary>How hard a shake is; carried for the listener.</summary>
public enum EnumShakeLevel { kLevelNone = 0, kLevel1 = 1, kLevel2 = 2, kLevel3 = 3, kLevel4 = 4, kLevel5 = 5 }

/// <summary>One timed event of an animation: a move, an effect, a freeze, a shake or an attack moment.</summary>
public sealed class EvtInfo
{
    public EnumEvtType evtType;
    public EnumFXPosType posType;
    public Vector3 pos;
    public Vector3 rotate;
    public Vector3 scale;
    public string fxIndex = "";
    /// <summary>Seconds from the animation's start at which it fires.</summary>
    public float time;
    /// <summary>Seconds of a move, or of a freeze.</summary>
    public float transTime;
    public int skillId;
    public EnumShakeLevel shakeLv;

    public EvtInfo() { }

    public EvtInfo(int skillId, EnumEvtType type, Vector3 pos, Vector3 rot, Vector3 scale, string fxIndex, float time, float transTime,
        EnumFXPosType posType, EnumShakeLevel shakeLv)
    {
        this.skillId = skillId;
        evtType = type;
        this.pos = pos;
        rotate = rot;
        this.scale = scale;
        this.fxIndex = fxIndex;
        this.time = time;
        this.transTime = transTime;
        this.posType = posType;
        this.shakeLv = shakeLv;
    }

    public EvtInfo Copy() => (EvtInfo)MemberwiseClone();
}

/// <summary>An event file's root: its events in order.</summary>
public sealed class EvtInfosStruct
{
    public List<EvtInfo> evtInfos = new();
}

/// <summary>
/// The event file "ExternalRes/Config/Evt/{id}.zu": UTF-8 JSON of <see cref="EvtInfosStruct"/>.
/// The reader checks every field (kinds in range, finite numbers, times not negative, a bounded
/// count and effect name) and names the first fault by its JSON path; the writer puts the keys in
/// the file's order.
/// </summary>
public static class EvtFile
{
    public const string PATH = "ExternalRes/Config/Evt/{0}.zu";
    public const int MAX_EVENTS = 1024;
    public const int MAX_FX_NAME = 256;

    public static string PathOf(int id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, PATH, id);

    public static EvtInfosStruct? Parse(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            // a lone surrogate or bad UTF-8 in a key or string is refused here, with its path
            using var doc = Vorn.Engine.JsonText.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("evtInfos", out var list) || list.ValueKind != JsonValueKind.Array)
                return Bad("$.evtInfos is not an array", out error);
            if (list.GetArrayLength() > MAX_EVENTS)
                return Bad($"$.evtInfos holds {list.GetArrayLength()} events, at most {MAX_EVENTS} are read", out error);
            var result = new EvtInfosStruct();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string at = $"$.evtInfos[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                    return Bad(at + " is not an object", out error);
                var info = new EvtInfo();
                if (!Int(e, "evtType", 0, 4, at, out int type, out error) || !Int(e, "posType", 0, 3, at, out int posType, out error)
                    || !Int(e, "shakeLv", 0, 5, at, out int shake, out error) || !Int(e, "skillId", int.MinValue, int.MaxValue, at, out info.skillId, out error)
                    || !Vec(e, "pos", at, out info.pos, out error) || !Vec(e, "rotate", at, out info.rotate, out error) || !Vec(e, "scale", at, out info.scale, out error)
                    || !Seconds(e, "time", at, out info.time, out error) || !Seconds(e, "transTime", at, out info.transTime, out error))
                    return null;
                if (!e.TryGetProperty("fxIndex", out var fx) || fx.ValueKind != JsonValueKind.String)
                    return Bad(at + ".fxIndex is not a string", out error);
                info.fxIndex = fx.GetString() ?? "";
                if (info.fxIndex.Length > MAX_FX_NAME)
                    return Bad($"{at}.fxIndex is longer than {MAX_FX_NAME}", out error);
                info.evtType = (EnumEvtType)type;
                info.posType = (EnumFXPosType)posType;
                info.shakeLv = (EnumShakeLevel)shake;
                result.evtInfos.Add(info);
            }
            return result;
        }
        catch (JsonException e)
        {
            return Bad("not JSON: " + e.Message, out error);
        }
        catch (ArgumentException e)
        {
            // invalid UTF-8 inside a string
            return Bad("not JSON: " + e.Message, out error);
        }
    }

    private static EvtInfosStruct? Bad(string why, out string error)
    {
        error = why;
        return null;
    }

    private static bool Int(JsonElement e, string key, int min, int max, string at, out int value, out string error)
    {
        error = "";
        value = 0;
        if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max)
            return true;
        error = $"{at}.{key} is not an integer from {min} to {max}";
        return false;
    }

    private static bool Float(JsonElement e, string key, string at, out float value, out string error)
    {
        error = "";
        value = 0;
        if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) < 1e9)
        {
            value = (float)d;
            return true;
        }
        error = $"{at}.{key} is not a finite number";
        return false;
    }

    private static bool Seconds(JsonElement e, string key, string at, out float value, out string error)
    {
        if (!Float(e, key, at, out value, out error))
            return false;
        if (value >= 0)
            return true;
        error = $"{at}.{key} is negative";
        return false;
    }

    private static bool Vec(JsonElement e, string key, string at, out Vector3 value, out string error)
    {
        value = default;
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Object)
        {
            error = $"{at}.{key} is not an object";
            return false;
        }
        if (!Float(v, "x", at + "." + key, out value.X, out error) || !Float(v, "y", at + "." + key, out value.Y, out error) || !Float(v, "z", at + "." + key, out value.Z, out error))
            return false;
        return true;
    }

    /// <summary>The file's bytes: UTF-8 without a byte-order mark, keys in the file's order.</summary>
    public static byte[] Write(IEnumerable<EvtInfo> events)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("evtInfos");
            foreach (var e in events)
            {
                w.WriteStartObject();
                w.WriteNumber("evtType", (int)e.evtType);
                w.WriteNumber("posType", (int)e.posType);
                WriteVec(w, "pos", e.pos);
                WriteVec(w, "rotate", e.rotate);
                WriteVec(w, "scale", e.scale);
                w.WriteString("fxIndex", e.fxIndex);
                w.WriteNumber("time", e.time);
                w.WriteNumber("transTime", e.transTime);
                w.WriteNumber("skillId", e.skillId);
                w.WriteNumber("shakeLv", (int)e.shakeLv);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteVec(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WriteStartObject(key);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>Writes the file through a temporary file and a move, so a failed save leaves the old file whole.</summary>
    public static void Save(string path, IEnumerable<EvtInfo> events)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, Write(events));
        File.Move(tmp, path, overwrite: true);
    }

    internal static readonly Encoding s_utf8 = new UTF8Encoding(false);
}
