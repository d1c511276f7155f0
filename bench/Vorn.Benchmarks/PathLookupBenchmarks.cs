/*
 * Times repeated path look-ups for four files that exist under the data path. Setup creates each
 * file and resolves it once, so the benchmark only repeats look-ups already made, and it sums the
 * path lengths to give the work a used result.
 */
using BenchmarkDotNet.Attributes;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>A cached <see cref="PathHelper.FullPathForFileName"/> is one map look-up; the figure is per look-up.</summary>
public class PathLookupBenchmarks
{
    private const int BATCH = 1000;
    private string m_dir = "";
    private readonly string[] m_names = ["Settings/config.db", "AssetBundles/ui.zu", "Patch/Hotfix.bytes", "logs/today.txt"];

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        PathHelper.SetPlatformFolders(m_dir, Path.Combine(m_dir, "package.zip"));
        Vorn.Engine.EngineLog.Enabled = false;
        PathHelper.Init(EnumI18nType.kDefault);
        foreach (var n in m_names)
        {
            var p = Path.Combine(PathHelper.DataPath, n);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "x");
            // An empty FullPath is taken as not found, and stops the run before anything is timed.
            if (PathHelper.FullPathForFileName(n).FullPath.Length == 0)
                throw new InvalidOperationException("not resolved: " + n);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, recursive: true);

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int CachedFullPathForFileName()
    {
        int n = 0;
        var names = m_names;
        // The mask i & 3 needs exactly four names: i = 5 picks names[1], and 1000 rounds give each
        // name 250 look-ups.
        for (int i = 0; i < BATCH; i++)
            n += PathHelper.FullPathForFileName(names[i & 3]).FullPath.Length;
        return n;
    }
}
