using Vorn.Engine;

namespace Vorn;

// how the manager reaches files: the path service's search list and its file reader
public sealed partial class AssetBundleManager
{
    /// <summary>The platform folder name without "/", which is also the platform manifest bundle's name.</summary>
    public static string PlatformName => s_platformName;

    // seams until the path service lands; then these become PathHelper / FileHelper calls
    internal static string s_platformName = "StandaloneLinux";
    internal static Func<string, string> s_resolve = name => PathHelper.FullPathForFileName(name).FullPath;
    internal static Func<string, byte[]> s_readFile = path => File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
    internal static Func<string> s_curLangFolder = () => "Default/";

    /// <summary>The full path the search list finds for a relative name; "" when none.</summary>
    internal static string ResolveFile(string name) => s_resolve(name);

    internal static byte[] ReadFile(string fullPath) => s_readFile(fullPath);

    internal static string CurrentLangFolder() => s_curLangFolder();

    /// <summary>Lets the engine's bundle loaders read files inside the installed package.</summary>
    internal static void HookFileReader()
    {
        BundleArchive.FileReader = path =>
        {
            var bytes = ReadFile(path);
            return bytes.Length == 0 && !File.Exists(path) ? null : bytes;
        };
    }
}
