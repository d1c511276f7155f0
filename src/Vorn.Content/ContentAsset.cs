namespace Vorn.Content;

/// <summary>
/// One authored file on its way into a bundle: its source, its asset path (content-relative,
/// "bundles/{Folder}/{path}"), the bundle it goes to, the resource key folder@name it answers
/// to, and its language folder when it is a language variant.
/// </summary>
internal sealed record ContentAsset(string Source, string AssetPath, string Bundle, string Folder, string Key, string? Lang, byte[] Bytes)
{
    public string FileName => Path.GetFileName(AssetPath);
    public string Stem => Path.GetFileNameWithoutExtension(AssetPath);
    public string Extension => Path.GetExtension(AssetPath).ToLowerInvariant();
    /// <summary>The reference templates use for it: the asset path without "bundles/".</summary>
    public string Ref => AssetPath[ContentLayout.BUNDLES_DIR.Length..];
}
