namespace Vorn.Engine;

/// <summary>
/// Names of the 32 object layers (<see cref="SceneObject.Layer"/>), shared by cameras and physics,
/// and masks built from them. The game names its own layers at start ("Coins", say).
/// </summary>
public static class LayerMask
{
    private static readonly string?[] s_names = new string?[32];

    static LayerMask() => ResetNames();

    /// <summary>The engine's own names only: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5.</summary>
    public static void ResetNames()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>Names a layer; null or empty frees the name.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is a number from 0 to 31");
        if (!string.IsNullOrEmpty(name))
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"layer name '{name}' is already layer {existing}", nameof(name));
        }
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < 32; i++)
            if (s_names[i] == name)
                return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer > 31 ? "" : s_names[layer] ?? "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }
}
