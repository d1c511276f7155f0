using Runa;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Hands the rich-text kit its registry: the object "RichTextInit" of the resource folder "Emoji"
/// (fonts, sprites and animated faces), read through the bundle manager on the first look-up, and
/// forgotten on a reload or hot update so the next look-up reads the new content.
/// </summary>
public static class RichTextHost
{
    public const string FOLDER = "Emoji";
    public const string NAME = "RichTextInit";

    private static Asset? s_asset;

    public static void Install() => RichTextInit.s_load = Load;

    private static RichTextInit? Load()
    {
        s_asset ??= AssetBundleManager.LoadResource<Template>(FOLDER, NAME);
        if (s_asset?.asset is not Template template)
        {
            Log.Warn($"rich text: no {FOLDER}/{NAME}; pictures and faces in markup show nothing");
            return null;
        }
        var holder = template.Instantiate();
        var registry = holder?.GetComponent<RichTextInit>();
        if (registry == null)
            Log.Warn($"rich text: {FOLDER}/{NAME} has no RichTextInit component");
        else
            registry.Begin();
        // the registry keeps the assets; the object itself is not needed
        SceneObject.DestroyImmediate(holder);
        return null;
    }

    /// <summary>Forgets the registry, the measured metrics and the handle; the next look-up loads them again.</summary>
    public static void Reset()
    {
        RichTextInit.Clear();
        FontCache.Clear();
        Runa.Tools.DefaultFont = null;
        s_asset?.Release();
        s_asset = null;
    }
}
