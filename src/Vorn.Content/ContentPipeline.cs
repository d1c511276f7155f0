namespace Vorn.Content;

/// <summary>The build as the game and the command line run it, with every step the project has wired.</summary>
public static class ContentPipeline
{
    public static ContentBuildOptions Options(string content, string outDir, string? package = null, string? hotfix = null, string? platform = null, bool force = false) => new()
    {
        ContentDir = Path.GetFullPath(content),
        OutDir = Path.GetFullPath(outDir),
        PackagePath = package == null ? null : Path.GetFullPath(package),
        HotfixModule = hotfix == null ? null : Path.GetFullPath(hotfix),
        Platform = platform ?? "StandaloneLinux",
        Force = force,
        ModuleCipher = HotfixModuleStep.Encode,
    };
}
