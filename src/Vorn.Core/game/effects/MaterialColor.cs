using Vorn.Engine;

namespace Vorn;

/// <summary>The main colour of a renderer's own material instance, which the feedback effects change.</summary>
internal static class MaterialColor
{
    public static Color? Get(Renderer? r) => r?.Material?.Color;

    public static void Set(Renderer? r, Color c)
    {
        if (r?.Material is { } m)
            m.Color = c;
    }

    public static void SetFloat(Renderer? r, string name, float value) => r?.Material?.SetFloat(name, value);
}
