/*
 * Turns the provider's JSON bytes into a list of ads, all or nothing. Parse walks the "ads" array
 * and ReadAd checks one entry at a time; the first entry that fails makes the whole result null,
 * with its index in the error. An empty array is accepted and gives an inventory without ads. Text
 * and Number read the optional fields, while IsRelative screens the frame paths. The constructor
 * is private, so an instance comes from Parse with the limits already checked.
 */
using System.Text;
using System.Text.Json;

namespace Vorn;

/// <summary>
/// The ad provider's inventory: what ads it can fill, each with its creative's frames, length,
/// click target and reward. Read from the provider's answer, which is outside input: everything is
/// bounded (entries, frames, text lengths, seconds) and an answer that is not an inventory is
/// refused with the reason.
/// </summary>
public sealed class AdInventory
{
    public const int MAX_ADS = 64;
    public const int MAX_FRAMES = 32;
    public const int MAX_TEXT = 512;
    public const float MIN_SECONDS = 0.5f, MAX_SECONDS = 60f;

    public sealed record Ad(string Unit, string Kind, float Seconds, float Fps, IReadOnlyList<string> Frames, string Click, string RewardLabel, int RewardAmount, bool SendsHidden);

    public IReadOnlyList<Ad> Ads { get; }

    private AdInventory(List<Ad> ads) => Ads = ads;

    /// <summary>
    /// Takes the earliest match in the provider's order. The comparison is exact and
    /// case-sensitive, and null means no ad of that kind was listed.
    /// </summary>
    public Ad? First(string kind) => Ads.FirstOrDefault(a => a.Kind == kind);

    public static AdInventory? Parse(ReadOnlySpan<byte> json, out string? error)
    {
        error = null;
        try
        {
            // The span is copied because JsonDocument.Parse needs memory that outlives the call
            // stack. Nesting deeper than 8 throws JsonException and ends in the catch below. The
            // document is disposed on return, so an Ad may hold only copied strings and numbers,
            // not a JsonElement.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ads", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "the inventory is not an object with an \"ads\" list";
                return null;
            }
            var ads = new List<Ad>();
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                // Tested before the entry is read, so 64 ads pass and the mere presence of a 65th
                // refuses the answer, whatever it contains.
                if (ads.Count == MAX_ADS)
                {
                    error = "the inventory lists more than " + MAX_ADS + " ads";
                    return null;
                }
                var ad = ReadAd(e, out var why);
                if (ad == null)
                {
                    error = $"ads[{index}]: {why}";
                    return null;
                }
                ads.Add(ad);
                index++;
            }
            return new AdInventory(ads);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            // Well-formed JSON can land here too: GetString throws InvalidOperationException for a
            // string that cannot become UTF-16, such as a lone surrogate escape.
            error = "the inventory is not valid JSON: " + e.Message;
            return null;
        }
    }

    private static Ad? ReadAd(JsonElement e, out string? why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return null;
        }
        string? unit = Text(e, "unit"), kind = Text(e, "kind");
        if (string.IsNullOrEmpty(unit) || kind is not ("interstitial" or "rewarded" or "banner"))
        {
            why = "needs a \"unit\" and a \"kind\" of interstitial, rewarded or banner";
            return null;
        }
        // A missing field takes the default, 5 seconds or 4 fps. A field of the wrong type comes
        // back as NaN, which the IsFinite tests below turn into a refusal instead of a silent
        // default.
        float seconds = Number(e, "seconds", 5f), fps = Number(e, "fps", 4f);
        if (!float.IsFinite(seconds) || seconds < MIN_SECONDS || seconds > MAX_SECONDS)
        {
            why = $"\"seconds\" must be from {MIN_SECONDS} to {MAX_SECONDS}";
            return null;
        }
        if (!float.IsFinite(fps) || fps <= 0 || fps > 60)
        {
            why = "\"fps\" must be above 0 and at most 60";
            return null;
        }
        var frames = new List<string>();
        if (!e.TryGetProperty("frames", out var fl) || fl.ValueKind != JsonValueKind.Array)
        {
            why = "needs a \"frames\" list";
            return null;
        }
        foreach (var f in fl.EnumerateArray())
        {
            // A path over 512 characters is refused here, not cut as Text would do, since a
            // shortened path would name a different file. The count is tested before adding, so
            // the 33rd frame fails the ad.
            if (frames.Count == MAX_FRAMES || f.ValueKind != JsonValueKind.String || f.GetString() is not { Length: > 0 and <= MAX_TEXT } path
                || !IsRelative(path))
            {
                why = $"\"frames\" must be at most {MAX_FRAMES} relative paths of the provider";
                return null;
            }
            frames.Add(path);
        }
        if (frames.Count == 0)
        {
            why = "\"frames\" is empty";
            return null;
        }
        int amount = 0;
        string label = "";
        if (e.TryGetProperty("reward", out var r) && r.ValueKind == JsonValueKind.Object)
        {
            label = Text(r, "label") ?? "";
            // A reward amount that is negative, fractional or too big for an int becomes 0 and the
            // ad is kept; 2.5 gives 0, for example.
            amount = r.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var n) && n >= 0 ? n : 0;
        }
        // Only a literal false clears the flag; a missing field, null or the string "false" leaves
        // it true.
        bool hidden = !e.TryGetProperty("hidden", out var h) || h.ValueKind != JsonValueKind.False;
        return new Ad(unit, kind, seconds, fps, frames, Text(e, "click") ?? "", label, amount, hidden);
    }

    // a frame is fetched from the provider itself: no scheme, no host, no way up out of its root
    private static bool IsRelative(string path) =>
        !path.Contains("://", StringComparison.Ordinal) && !path.StartsWith('/') && !path.StartsWith('\\')
        && !path.Split('/', '\\').Contains("..") && path.All(c => c >= 0x20 && c != 0x7F);

    /// <summary>
    /// Gives null for a missing or non-string field, and cuts long text to its first 512
    /// characters, so a 600-character label loses its last 88.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s ? (s.Length > MAX_TEXT ? s[..MAX_TEXT] : s) : null;

    private static float Number(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : float.NaN : fallback;
}
