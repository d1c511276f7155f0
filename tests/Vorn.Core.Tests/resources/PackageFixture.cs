/*
 * Collects assets, keys and dependencies through chained calls, which Write then turns into bundle
 * files, a platform manifest, an asset list and a key table. The constructor already points the
 * static path settings at a fresh temporary folder, so the fixture must exist before
 * AssetBundleManager.Initialize runs, and Dispose resets the core state and puts the folders back.
 * EmptyPackage builds a matching minimal set of files in memory instead. LogCapture and UntilAsync
 * serve the same tests by recording log lines and by stepping frames while worker threads finish.
 */
using System.Text;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>
/// Writes a small installed-package folder (bundles, the platform manifest bundle, "manifest.zu",
/// "buildInfo.json") into a temporary folder and points the bundle manager at it.
/// </summary>
internal sealed class PackageFixture : IDisposable
{
    private readonly List<(string bundle, string assetPath, string kind, byte[] data)> m_assets = new();
    private readonly Dictionary<string, List<string>> m_keys = new();
    private readonly Dictionary<string, string[]> m_deps = new();
    /// <summary>
    /// Names taken from Depends, which get a bundle file and a manifest entry even when no asset
    /// was added to them.
    /// </summary>
    private readonly HashSet<string> m_emptyBundles = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the folders as they were
    /// before SetPlatformFolders changes them.
    /// </summary>
    private readonly string m_oldWritable = PathHelper.PersistentDataPath, m_oldPackage = PathHelper.InstallPath;

    /// <summary>The bundles go to a folder put first in the search list of <paramref name="lang"/>.</summary>
    public PackageFixture(EnumI18nType lang = EnumI18nType.kDefault)
    {
        // The new Guid keeps fixtures from sharing a folder, and the slashes are unified so that
        // paths built from Root look alike on each platform.
        Root = Path.Combine(Path.GetTempPath(), "vorn-pkg-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        Dir = Root + "/bundles";
        Directory.CreateDirectory(Dir);
        // The old manager state is dropped before the folders, language and search path change.
        // The purge comes last, so that entries cached under the earlier folders do not answer for
        // this package.
        AssetBundleManager.ResetState();
        PathHelper.SetPlatformFolders(Root + "/data", Root + "/package.zip");
        PathHelper.Init(lang);
        PathHelper.AddSearchPath(Dir + "/", true);
        PathHelper.PurgeCachedEntries();
    }

    public string Root { get; }
    public string Dir { get; }
    public string Platform => AssetBundleManager.PlatformName;

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Adds an asset (and, unless told otherwise, its key folder@name with the file name's stem).</summary>
    public PackageFixture Add(string bundle, string assetPath, string kind = "TextAsset", byte[]? data = null, string? key = null)
    {
        // Without data the content is the asset's own path, so a loaded text shows which asset it
        // came from.
        m_assets.Add((bundle, assetPath, kind, data ?? Text(assetPath)));
        // The default key uses the bundle name, not the folder of the path: bundle "ui" with
        // bundles/ui/title.txt gives "ui@title", and bundle "ui.hd" with bundles/ui/a.txt gives
        // "ui.hd@a".
        Key(key ?? $"{bundle}@{Path.GetFileNameWithoutExtension(assetPath)}", assetPath);
        return this;
    }

    public PackageFixture Key(string key, params string[] paths)
    {
        // Keys are stored in lower case, so "scenes@Level1" becomes "scenes@level1". Repeated
        // calls append to the same list in call order, which matters where the first or last path
        // wins.
        if (!m_keys.TryGetValue(key.ToLowerInvariant(), out var list))
            m_keys[key.ToLowerInvariant()] = list = new();
        list.AddRange(paths);
        return this;
    }

    public PackageFixture Depends(string bundle, params string[] deps)
    {
        // A second call for the same bundle replaces its dependencies. Both ends are noted as
        // bundles, so that a dependency without assets still exists on disk.
        m_deps[bundle] = deps;
        m_emptyBundles.Add(bundle);
        foreach (var d in deps)
            m_emptyBundles.Add(d);
        return this;
    }

    public string PathOf(string bundle) => Path.Combine(Dir, bundle);

    public PackageFixture Write(bool manifestText = true)
    {
        // Distinct merges bundles that have both assets and dependencies. The ordinal sort makes
        // the manifest order independent of culture and of the order of the calls.
        var names = m_assets.Select(a => a.bundle).Concat(m_emptyBundles).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList();
        var entries = new List<BundleManifest.Entry>();
        var manifestTxt = new StringBuilder();
        foreach (var b in names)
        {
            var w = new BundleWriter(b);
            foreach (var a in m_assets.Where(a => a.bundle == b))
            {
                var file = Path.GetFileName(a.assetPath);
                w.AddData("objects/" + a.assetPath, a.data);
                // Both objects carry the same names and point at the same data entry, so the bytes
                // are stored once.
                if (a.kind == BundleLoaders.SPRITE) // a picture is a texture and a sprite, the sprite after it
                    w.AddObject(Path.GetFileNameWithoutExtension(file), file, BundleLoaders.TEXTURE, "objects/" + a.assetPath);
                w.AddObject(Path.GetFileNameWithoutExtension(file), file, a.kind, "objects/" + a.assetPath);
            }
            var bytes = w.ToBytes();
            File.WriteAllBytes(PathOf(b), bytes);
            // The hash is taken from the very bytes written to disk. The variant is what follows
            // the first dot, so "ui.hd" gives "hd" and "ui" gives an empty one; direct
            // dependencies come before the full set.
            entries.Add(new BundleManifest.Entry(b, Hash128.Compute(bytes), b.Contains('.') ? b[(b.IndexOf('.') + 1)..] : "",
                m_deps.GetValueOrDefault(b, Array.Empty<string>()), AllDeps(b).ToArray()));
            // Builds the grouped form that Manifest reads, such as "ui:", then a tab and
            // "bundles/ui/title.txt" on the next line.
            manifestTxt.Append(b).Append(":\n");
            foreach (var a in m_assets.Where(a => a.bundle == b))
                manifestTxt.Append('\t').Append(a.assetPath).Append('\n');
        }
        // This bundle can only be built after the loop has completed the text. It is written even
        // when manifestText is false, and then lacks just the text asset.
        var mz = new BundleWriter(AssetBundleManager.ASSETS_MANIFEST_BUNDLE);
        if (manifestText)
            mz.Add(AssetBundleManager.ASSETS_MANIFEST_TEXT, "TextAsset", Text(manifestTxt.ToString()));
        var mzBytes = mz.ToBytes();
        File.WriteAllBytes(PathOf(AssetBundleManager.ASSETS_MANIFEST_BUNDLE), mzBytes);
        entries.Add(new BundleManifest.Entry(AssetBundleManager.ASSETS_MANIFEST_BUNDLE, Hash128.Compute(mzBytes), "", [], []));
        WriteManifest(new BundleManifest(entries));
        WriteBuildInfo();
        return this;
    }

    /// <summary>
    /// Overwrites the platform file, so a test can put another manifest in place after Write
    /// without rebuilding the bundles.
    /// </summary>
    public void WriteManifest(BundleManifest manifest)
    {
        var w = new BundleWriter(Platform);
        w.AddData("objects/AssetBundleManifest", Text(manifest.ToJson()));
        w.AddObject(BundleManifest.OBJECT_NAME, BundleManifest.OBJECT_NAME, BundleLoaders.MANIFEST, "objects/AssetBundleManifest");
        File.WriteAllBytes(PathOf(Platform), w.ToBytes());
    }

    /// <summary>
    /// The table is one object of string arrays, such as {"ui@title":["bundles/ui/title.txt"]}.
    /// Keys added after Write reach the disk only when this is called again.
    /// </summary>
    public void WriteBuildInfo() => File.WriteAllText(Path.Combine(Dir, AssetBundleManager.BUILD_INFO), JsonSerializer.Serialize(m_keys));

    /// <summary>
    /// Walks depth first and lists each dependency once, in the order first reached: with a needing
    /// b and b needing c, a gives b, c. The check against seen also ends the walk when dependencies
    /// form a cycle.
    /// </summary>
    private IEnumerable<string> AllDeps(string b)
    {
        var seen = new List<string>();
        void Walk(string n)
        {
            foreach (var d in m_deps.GetValueOrDefault(n, Array.Empty<string>()))
                if (!seen.Contains(d))
                {
                    seen.Add(d);
                    Walk(d);
                }
        }
        Walk(b);
        return seen;
    }

    /// <summary>The files of a package that initialises and holds nothing (no bundles, an empty settings database), as (package-relative path, bytes).</summary>
    public static List<(string path, byte[] bytes)> EmptyPackage()
    {
        // The file names below are appended without a separator, so any slash between them has to
        // come from PathHelper.PlatformName.
        var folder = "AssetBundles/" + PathHelper.PlatformName;
        var mz = new BundleWriter(AssetBundleManager.ASSETS_MANIFEST_BUNDLE).Add(AssetBundleManager.ASSETS_MANIFEST_TEXT, "TextAsset", Array.Empty<byte>()).ToBytes();
        var manifest = new BundleManifest([new BundleManifest.Entry(AssetBundleManager.ASSETS_MANIFEST_BUNDLE, Hash128.Compute(mz), "", [], [])]);
        // The data entry may have any name, as the object record points at it; the object itself
        // must be called OBJECT_NAME, as in WriteManifest.
        var platform = new BundleWriter(AssetBundleManager.PlatformName)
            .AddData("objects/m", Text(manifest.ToJson())).AddObject(BundleManifest.OBJECT_NAME, BundleManifest.OBJECT_NAME, BundleLoaders.MANIFEST, "objects/m");
        return
        [
            (folder + AssetBundleManager.BUILD_INFO, Text("{}")),
            (folder + AssetBundleManager.ASSETS_MANIFEST_BUNDLE, mz),
            (folder + AssetBundleManager.PlatformName, platform.ToBytes()),
            // an empty file is an empty database to SQLite: the boot opens it without error
            (DataSqlite.SETTINGS_DB, Array.Empty<byte>()),
        ];
    }

    public void Dispose()
    {
        // The core state is reset while the paths still point at this package; only then are the
        // earlier folders and the default language put back.
        CoreState.Reset();
        TestDoors.ResolveFile = null;
        PathHelper.SetPlatformFolders(m_oldWritable, m_oldPackage);
        PathHelper.Init(EnumI18nType.kDefault);
        PathHelper.PurgeCachedEntries();
        // Deleting is best effort: an IOException, for instance from a file still open, leaves the
        // folder behind rather than failing the test. Other exceptions still get out.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects engine log lines during a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<string> Lines = new();

    /// <summary>
    /// The listener is static, so a capture that is not disposed would go on collecting lines from
    /// later tests.
    /// </summary>
    public LogCapture() => EngineLog.Listener += OnLine;

    private void OnLine(EngineLogLevel level, string line)
    {
        // Lines may arrive from worker threads while a test searches the list, so both sides take
        // the same lock.
        lock (Lines)
            Lines.Add(line);
    }

    public bool Has(string text)
    {
        // A part of a line is enough, compared ordinally, so callers can leave out prefixes and
        // variable endings.
        lock (Lines)
            return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose() => EngineLog.Listener -= OnLine;
}

internal static class HarnessExtensions
{
    /// <summary>
    /// Steps frames until the condition holds, giving worker threads time between frames (headless
    /// frames take no time, worker reads do); fails after <paramref name="seconds"/> of wall time.
    /// </summary>
    public static async Task UntilAsync(this Vorn.Engine.Tests.EngineHarness h, Func<bool> condition, string what, double seconds = 10)
    {
        // The condition is tested before the first frame, so one that already holds costs no
        // frame, and the deadline counts only while it is still false.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                throw new Vorn.Engine.Tests.StepFailedException($"'{what}' did not hold within {seconds} s");
            h.RunFrames(1);
            await Task.Delay(1);
        }
    }
}
