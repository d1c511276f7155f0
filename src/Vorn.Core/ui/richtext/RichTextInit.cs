using Vorn.Engine;

namespace Runa;

/// <summary>An animated face: its frames, played at <see cref="fps"/>, and the room it takes in a line.</summary>
public sealed class Cartoon
{
    public string name = "";
    public float fps = 8;
    public Sprite[] sprites = [];
    public float space;
    public int width;
    public int height;
}

/// <summary>
/// The registry of the fonts, sprites and faces the markup names, filled from this component's
/// arrays (fonts and sprites by their own names, faces by <see cref="Cartoon.name"/>). The game's
/// is the object "RichTextInit" of the resource folder "Emoji", loaded on the first lookup through
/// <see cref="s_load"/>, which the boot installs; a reload or hot update clears the registry so
/// the next lookup reads the new one.
/// </summary>
public sealed class RichTextInit : Component
{
    public Font[] fonts = [];
    public Sprite[] sprites = [];
    public Cartoon[] cartoons = [];

    public static Dictionary<string, Font>? Fonts { get; private set; }
    public static Dictionary<string, Sprite>? Sprites { get; private set; }
    public static Dictionary<string, Cartoon>? Cartoons { get; private set; }

    /// <summary>Finds the registry component (folder "Emoji", object "RichTextInit"); null when there is none.</summary>
    public static Func<RichTextInit?>? s_load;

    private static bool s_tried;

    /// <summary>Fills the registry from <see cref="s_load"/>'s component; a missing one leaves it empty.</summary>
    public static void Init()
    {
        s_tried = true;
        var source = s_load?.Invoke();
        if (source != null)
            source.Begin();
        else
        {
            Fonts ??= new();
            Sprites ??= new();
            Cartoons ??= new();
        }
    }

    /// <summary>Empties the registry; the next lookup loads it again.</summary>
    public static void Clear()
    {
        Fonts = null;
        Sprites = null;
        Cartoons = null;
        s_tried = false;
    }

    /// <summary>Refills the registry from this component's arrays.</summary>
    public void Begin()
    {
        (Fonts ??= new()).Clear();
        (Sprites ??= new()).Clear();
        (Cartoons ??= new()).Clear();
        foreach (var f in fonts ?? [])
            if (f != null)
                Fonts[f.Name] = f;
        foreach (var s in sprites ?? [])
            if (s != null)
                Sprites[s.Name] = s;
        foreach (var c in cartoons ?? [])
            if (c != null && !string.IsNullOrEmpty(c.name))
                Cartoons[c.name] = c;
        s_tried = true;
    }

    private static void EnsureInit()
    {
        if (!s_tried)
            Init();
    }

    public static Font? GetFont(string name)
    {
        EnsureInit();
        return Fonts != null && Fonts.TryGetValue(name, out var f) ? f : null;
    }

    public static Sprite? GetSprite(string name)
    {
        EnsureInit();
        return Sprites != null && Sprites.TryGetValue(name, out var s) ? s : null;
    }

    public static Cartoon? GetCartoon(string name)
    {
        EnsureInit();
        return Cartoons != null && Cartoons.TryGetValue(name, out var c) ? c : null;
    }

    public static void GetCartoons(List<Cartoon> list)
    {
        EnsureInit();
        if (Cartoons != null)
            list.AddRange(Cartoons.Values);
    }
}
