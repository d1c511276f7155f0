/*
 * Measures ContentBuilder on two output folders inside one temporary directory. Setup fills "same"
 * once, so NoChangeBuild meets finished output, while Fresh deletes "fresh" before each FullBuild
 * iteration.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Content;

namespace Vorn.Benchmarks;

/// <summary>The content build of the repository's content/: from nothing, and again with nothing changed.</summary>
public class ContentBuildBenchmarks
{
    private string m_content = "";
    private string m_dir = "";

    [GlobalSetup]
    public void Setup()
    {
        m_content = FindContent();
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-content-").FullName;
        // This build is also what NoChangeBuild compares against; without it, its first call would
        // be a full build.
        if (!ContentBuilder.Build(Options("same")).Success)
            throw new InvalidOperationException("the content does not build");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Runs outside the measured time and only for FullBuild. With an iteration setup
    /// BenchmarkDotNet defaults to one invocation per iteration, so no build finds the output of
    /// the one before.
    /// </summary>
    [IterationSetup(Target = nameof(FullBuild))]
    public void Fresh()
    {
        var fresh = Path.Combine(m_dir, "fresh");
        if (Directory.Exists(fresh))
            Directory.Delete(fresh, true);
    }

    [Benchmark]
    public int FullBuild() => ContentBuilder.Build(Options("fresh")).BuiltBundles.Count;

    [Benchmark]
    public bool NoChangeBuild() => ContentBuilder.Build(Options("same")).UpToDate;

    private ContentBuildOptions Options(string outName) => ContentPipeline.Options(m_content, Path.Combine(m_dir, outName));

    private static string FindContent()
    {
        // Climbs from the binary's folder, so it works from any build output below the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "content.json")))
                return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content/ not found above " + AppContext.BaseDirectory);
    }
}
