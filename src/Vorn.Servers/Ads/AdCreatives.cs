/*
 * Write draws four PNG frames for each sample ad unit and ends with a JSON inventory that lists
 * them. Frame builds the pixels and takes its colours from Hsv. No clock or random source is
 * involved, so a second run with the same arguments overwrites the files with the same content.
 */
using System.Text.Json;
using StbImageWriteSharp;

namespace Vorn.Servers;

/// <summary>
/// Makes a sample inventory with its creatives in a folder: an interstitial, a rewarded ad ("×2
/// coins") and a banner, each a short image sequence drawn here, the same bytes every time.
/// </summary>
public static class AdCreatives
{
    public const string INVENTORY = "inventory.json";

    public static void Write(string root, float seconds = 3f)
    {
        Directory.CreateDirectory(root);
        var ads = new List<object>();
        foreach (var (unit, kind, w, h, hue) in new[]
                 {
                     ("sample-interstitial", "interstitial", 240, 400, 0.62f),
                     ("sample-rewarded", "rewarded", 240, 400, 0.08f),
                     ("sample-banner", "banner", 400, 64, 0.33f),
                 })
        {
            var frames = new List<string>();
            for (int f = 0; f < 4; f++)
            {
                // Relative and with forward slashes, because this string goes into the inventory;
                // path is the place on disk.
                var rel = $"creatives/{unit}/{f}.png";
                var path = Path.Combine(root, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Frame(w, h, hue, f));
                frames.Add(rel);
            }
            // The property names become the JSON keys, so renaming one changes the inventory's
            // format. A null reward is left out of the JSON by WhenWritingNull.
            ads.Add(new
            {
                unit,
                kind,
                seconds,
                fps = 4,
                frames,
                click = "https://ads.example/offer/" + unit,
                reward = kind == "rewarded" ? new { label = "coins", amount = 2 } : null,
            });
        }
        File.WriteAllText(Path.Combine(root, INVENTORY), JsonSerializer.Serialize(new { ads }, new JsonSerializerOptions { WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull }));
    }

    // a vertical gradient of one hue with a light band that moves down a quarter each frame
    private static byte[] Frame(int w, int h, float hue, int frame)
    {
        var pixels = new byte[w * h * 4];
        // For h = 400 the band starts at rows 0, 100, 200 and 300 and is 400 / 8 = 50 rows high,
        // so it stays inside the image.
        int band = frame * h / 4;
        for (int y = 0; y < h; y++)
        {
            // Brightness runs from 0.35 in the top row to just under 0.85 in the bottom one.
            float v = 0.35f + 0.5f * y / h;
            bool lit = y >= band && y < band + h / 8;
            var (r, g, b) = Hsv(hue, lit ? 0.25f : 0.8f, lit ? 1f : v);
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Expects inputs from 0 to 1. The hue picks one of six sectors, and m lifts the channels so
    /// that the largest equals v. Hue 0.62 with s 0.25 and v 1 gives sector 3 (3.72 cut), c 0.25, x
    /// 0.07 and m 0.75, so the bytes are 191, 209 and 255; the casts drop fractions.
    /// </summary>
    private static (byte, byte, byte) Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
