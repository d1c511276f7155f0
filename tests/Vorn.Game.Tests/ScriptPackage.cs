using Vorn.Content;

namespace Vorn.Game.Tests;

/// <summary>The tests that boot the real script module share one package (the package reader is process-wide).</summary>
[CollectionDefinition(ScriptPackage.COLLECTION)]
public sealed class ScriptPackageCollection : ICollectionFixture<ScriptPackage>;

/// <summary>An installed package built once from content/ with the built script module, shared by the tests of a collection.</summary>
public sealed class ScriptPackage : IDisposable
{
    public const string COLLECTION = "script package";

    private readonly TempDir m_dir = new();

    public ScriptPackage()
    {
        var repo = RepoRoot();
        Module = Path.Combine(AppContext.BaseDirectory, "hotfix", HotfixModuleStep.MODULE_FILE);
        Package = m_dir["package.zip"];
        var result = ContentBuilder.Build(ContentPipeline.Options(Path.Combine(repo, "content"), m_dir["out"], Package, Module));
        if (!result.Success)
            throw new InvalidOperationException("the content build failed: " + result);
    }

    public string Module { get; }
    public string Package { get; }

    /// <summary>A fresh writable folder for one run.</summary>
    public string NewHome() => m_dir["home-" + Guid.NewGuid().ToString("N")];

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        throw new InvalidOperationException("Vorn.sln not found above " + AppContext.BaseDirectory);
    }

    public void Dispose() => m_dir.Dispose();
}
