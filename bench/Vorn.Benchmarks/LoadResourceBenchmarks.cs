/*
 * Times taking and dropping a reference to an asset that is already loaded. Setup writes a small
 * bundle tree to a temporary folder, points the path look-up at it, initialises the bundle manager
 * and loads the twenty texts of the "ui" bundle. The benchmark then loads and releases one of them
 * BATCH times per call, and Cleanup disposes the engine before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// A repeated <see cref="AssetBundleManager.LoadResource{T}"/> of a loaded asset (the resolved-path
/// cache, the handle list, the name map) with its release; the figure is per load.
/// </summary>
[MemoryDiagnoser]
public class LoadResourceBenchmarks
{
    private const int BATCH = 1000;
    private string m_dir = "";
    private GameEngine? m_engine;
    private Asset? m_keep;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-ab-").FullName.Replace('\\', '/');
        PathHelper.SetPlatformFolders(m_dir + "/home", m_dir + "/package.zip");
        PathHelper.Init(EnumI18nType.kDefault);
        PathHelper.AddSearchPath(m_dir + "/", true);
        m_engine = new GameEngine(new HeadlessPlatform());
        CoreState.Reset();

        var platform = AssetBundleManager.PlatformName;
        var ui = new BundleWriter("ui");
        for (int i = 0; i < 20; i++)
            ui.Add($"text{i}.txt", BundleLoaders.TEXT_ASSET, "x"u8.ToArray());
        // The same byte array goes to disk and into Hash128.Compute below, so the hash in the
        // manifest describes exactly the file written. Rebuilding the bundle for either use would
        // risk a mismatch.
        var uiBytes = ui.ToBytes();
        File.WriteAllBytes(m_dir + "/ui", uiBytes);
        var lines = "ui:\n" + string.Concat(Enumerable.Range(0, 20).Select(i => $"\tbundles/ui/text{i}.txt\n"));
        var mz = new BundleWriter("manifest.zu").Add("Manifest.txt", BundleLoaders.TEXT_ASSET, System.Text.Encoding.UTF8.GetBytes(lines)).ToBytes();
        File.WriteAllBytes(m_dir + "/manifest.zu", mz);
        var manifest = new BundleManifest([new("ui", Hash128.Compute(uiBytes), "", [], []), new("manifest.zu", Hash128.Compute(mz), "", [], [])]);
        File.WriteAllBytes(m_dir + "/" + platform, new BundleWriter(platform)
            .AddData("m", System.Text.Encoding.UTF8.GetBytes(manifest.ToJson())).AddObject(BundleManifest.OBJECT_NAME, BundleManifest.OBJECT_NAME, BundleLoaders.MANIFEST, "m").ToBytes());
        // Maps a bundle and asset name to its path, for example "ui@text3" to
        // ["bundles/ui/text3.txt"]. The paths must agree with the lines put in Manifest.txt above.
        File.WriteAllText(m_dir + "/buildInfo.json", "{" + string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"ui@text{i}\":[\"bundles/ui/text{i}.txt\"]")) + "}");
        if (!AssetBundleManager.Initialize())
            throw new InvalidOperationException("the bundle manager did not initialise");
        for (int i = 0; i < 20; i++)
            AssetBundleManager.LoadResource<TextAsset>("ui", "text" + i);
        // The reference taken here is not released, so each Release in the benchmark pairs with
        // its own load. The null check lets the timed loop use the result unchecked.
        m_keep = AssetBundleManager.LoadResource<TextAsset>("ui", "text19") ?? throw new InvalidOperationException("not loaded");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine?.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = BATCH)]
    public int LoadResourceOfALoadedAsset()
    {
        int n = 0;
        for (int i = 0; i < BATCH; i++)
        {
            var a = AssetBundleManager.LoadResource<TextAsset>("ui", "text19")!;
            n += a.references;
            a.Release();
        }
        return n;
    }
}
