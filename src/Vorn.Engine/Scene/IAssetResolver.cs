namespace Vorn.Engine;

/// <summary>
/// Finds the assets that templates and scenes name with <c>{"asset": "bundle-relative/path"}</c>:
/// textures, sprites, fonts, text assets, other templates. The resource bundles implement it.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at that path for a field of type <paramref name="type"/>, or null when there is none.</summary>
    object? Resolve(string path, Type type);
}
