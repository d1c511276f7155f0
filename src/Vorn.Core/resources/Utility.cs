namespace Vorn;

/// <summary>Platform naming for bundle paths.</summary>
public static class Utility
{
    public const string AssetBundlesOutputPath = "AssetBundles";
    public const string SUFFIX = ".zu";

    public static string GetPlatformName() => PathHelper.PlatformName.Replace("/", "");
}
