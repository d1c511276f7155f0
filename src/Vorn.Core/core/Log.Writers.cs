using System.Globalization;
using Vorn.Engine;

namespace Vorn;

// the four writers behind the channels, the message header and the colour table
public static partial class Log
{
    // tag -> "r,g,b", components 0 to 255
    private static readonly Dictionary<string, string> s_colorDic = new()
    {
        ["DEV1"] = "210,6,255",
        ["DEV2"] = "255,238,6",
        ["DEV3"] = "86,156,214",
        ["DEV4"] = "255,0,114",
        ["DEV5"] = "71,0,255",
        ["DEV6"] = "0,235,255",
        ["DEV7"] = "30, 144, 255",
        [TAG_INFO] = "0, 0, 0",
        [TAG_ERROR] = "240, 25, 25",
        [TAG_WARN] = "175, 96, 26",
    };

    /// <summary>"[TAG hh:mm:ss.fff]" with the local time on a 12-hour clock and no AM/PM marker.</summary>
    internal static string Header(string tag, DateTime now) =>
        string.Format(CultureInfo.InvariantCulture, "[{0} {1}]", tag, now.ToString("hh:mm:ss.fff", CultureInfo.InvariantCulture));

    /// <summary>The tag's colour as the three bytes the markup prints; black for a tag without an entry.</summary>
    internal static (byte R, byte G, byte B) TagColor(string tag)
    {
        var c = s_colorDic.TryGetValue(tag, out var text) ? ParseColor(text) : Color.Black;
        return ((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f));
    }

    private static Color ParseColor(string text)
    {
        var parts = text.Split(',');
        float Part(int i) => i < parts.Length && int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? Math.Clamp(v, 0, 255) / 255f
            : 0f;
        return new Color(Part(0), Part(1), Part(2));
    }

    private static void WritePlain(string tag, string msg)
    {
        lock (s_lock)
        {
            var (r, g, b) = TagColor(tag);
            string header = Header(tag, DateTime.Now);
            EngineLog.Info(s_plainConsole
                ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", header, msg)
                : string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>{3}</color> {4}\n", r, g, b, header, msg));
            WriteFileLine(string.Format(CultureInfo.InvariantCulture, "{0} : {1}", header, msg));
        }
    }

    private static void WriteError(string tag, string msg)
    {
        lock (s_lock)
        {
            var (r, g, b) = TagColor(tag);
            string header = Header(tag, DateTime.Now);
            if (s_plainConsole)
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}", header, msg));
            else
                EngineLog.Warn(string.Format(CultureInfo.InvariantCulture, "<b><color=#{0:X2}{1:X2}{2:X2}>{3}</color> {4}</b>\n", r, g, b, header, msg));
            WriteFileLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}", header, msg));
        }
    }

    private static void WriteWarning(string tag, string msg)
    {
        lock (s_lock)
        {
            var (r, g, b) = TagColor(tag);
            string header = Header(tag, DateTime.Now);
            EngineLog.Warn(s_plainConsole
                ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", header, msg)
                : string.Format(CultureInfo.InvariantCulture, "<i><color=#{0:X2}{1:X2}{2:X2}>{3}</color> {4}\n</i>", r, g, b, header, msg));
            WriteFileLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}", header, msg));
        }
    }

    // no console at all: exceptions go to the file only, and before Init nowhere
    private static void WriteException(string tag, string msg)
    {
        lock (s_lock)
            WriteFileLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}", Header(tag, DateTime.Now), msg));
    }

    // caller holds s_lock; a failing disk loses the line, never the caller's frame
    private static void WriteFileLine(string line)
    {
        if (s_file == null)
            return;
        try
        {
            s_file.WriteLine(line);
        }
        catch (IOException e)
        {
            EngineLog.Error("Log file write failed: " + e.Message);
        }
    }
}
