/*
 * Turns a colour name into an engine colour. Set writes to a static dictionary shared by all
 * callers, and both Get overloads end in one lookup that tries it before the fixed table. An
 * override therefore hides a fixed colour until its entry is removed.
 */
using Vorn.Engine;

namespace Runa;

/// <summary>
/// Colour names the markup understands: names set at run time (<see cref="Set"/>) first, then the
/// fixed table. Names are case-sensitive.
/// </summary>
public static class ColorConst
{
    public static readonly Dictionary<string, Color> NameToColors = new();

    /// <summary>
    /// Scales bytes to the 0 to 1 range with alpha 1: B(255, 165, 0) gives about (1, 0.647, 0, 1).
    /// </summary>
    private static Color B(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// The indexer form lets a repeated key silently replace the earlier entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Color> s_fixed = new()
    {
        ["aqua"] = B(0, 255, 255),
        ["brown"] = B(165, 42, 42),
        ["darkblue"] = B(0, 0, 160),
        ["fuchsia"] = B(255, 0, 255),
        ["lightblue"] = B(173, 216, 230),
        ["lime"] = B(0, 255, 0),
        ["maroon"] = B(128, 0, 0),
        ["navy"] = B(0, 0, 128),
        ["olive"] = B(128, 128, 0),
        ["orange"] = B(255, 165, 0),
        ["purple"] = B(128, 0, 128),
        ["silver"] = B(192, 192, 192),
        ["teal"] = B(0, 128, 128),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1f),
        ["red"] = B(255, 0, 0),
        ["yellow"] = new(1f, 0.9215686f, 0.0156863f, 1f),
        ["R"] = B(255, 61, 56),
        ["G"] = B(182, 242, 114),
        ["B"] = B(0, 228, 255),
        ["K"] = B(0, 0, 0),
        ["Y"] = B(250, 255, 105),
        ["W"] = B(214, 226, 229),
        ["U"] = B(214, 226, 229),
        ["H"] = B(194, 194, 194),
        ["P"] = B(165, 81, 171),
        ["black"] = B(0, 0, 0),
        ["blue"] = B(0, 0, 255),
        ["cyan"] = B(0, 255, 255),
        ["green"] = B(0, 255, 0),
        ["magenta"] = B(255, 0, 255),
        ["white"] = B(255, 255, 255),
    };

    /// <summary>
    /// Setting a name again replaces its colour; a null name throws.
    /// </summary>
    public static void Set(string name, Color colour) => NameToColors[name] = colour;

    /// <summary>The named colour; false and white for a name nobody knows.</summary>
    public static bool Get(string name, out Color colour)
    {
        if (NameToColors.TryGetValue(name, out colour) || s_fixed.TryGetValue(name, out colour))
            return true;
        // Both failed lookups left the default value here, so white must be assigned explicitly.
        colour = Color.White;
        return false;
    }

    /// <summary>
    /// On a miss the white is dropped for the caller's fallback.
    /// </summary>
    public static Color Get(string name, Color fallback) => Get(name, out var c) ? c : fallback;
}
