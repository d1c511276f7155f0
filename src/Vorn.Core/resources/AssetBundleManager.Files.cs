using Vorn.Engine;

namespace Vorn;

// how the manager reaches files: the path service's search list and its file reader
public sealed partial class AssetBundleManager
{
    /// <summary>The platform folder name without "/", which is also the platform manifest bundle's name.</summary>
    public static string PlatformName => PathHelper.PlatformName.TrimEnd('/');

    // tests reach bundles that no search list can name (addresses of a local server) through this
    internal static Func<string, string> s_resolve = DefaultResolve;

    internal static string DefaultResolve(string name) => PathHelper.FullPathForFileName(name).FullPath;

    /// <summary>The full path the search list finds for a relative name; "" when none.</summary>
    internal static string ResolveFile(string name) => s_resolve(name);

    /// <summary>The whole file, also inside the installed package; empty when it cannot be read.</summary>
    internal static byte[] ReadFile(string fullPath) => FileHelper.ReadFile(fullPath);

    /// <summary>The current language folder of the path service (for example "Zh-cn/").</summary>
    internal static string CurrentLangFolder() => PathHelper.GetCurLangPath();

    /// <summary>Lets the engine's bundle loaders read files inside the installed package and resolve asset references.</summary>
    internal static void HookFileReader()
    {
        BundleLoaders.AssetResolver ??= BundleAssetResolver.Instance;
        BundleArchive.FileReader = path =>
        {
            if (!FileHelper.IsFileExist(path))
                return null;
            return FileHelper.ReadFile(path);
        };
    }
}
