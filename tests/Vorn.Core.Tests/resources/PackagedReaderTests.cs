using System.Text;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public sealed class PackagedReaderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own install and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly TempInstall m_install = new();

    public void Dispose() => m_install.Dispose();

    /// <summary>
    /// Call this after Build, as the tests here do: the package path and StreamingAssetsPath handed
    /// to Setup must describe the install that was just built.
    /// </summary>
    private ApkReader SetupApk()
    {
        var apk = ApkReader.Instance;
        Assert.True(apk.Setup(PathHelper.StreamingAssetsPath, m_install.Package, m_install.Writable));
        return apk;
    }

    [Fact]
    public async Task PathReaderAnswersForJarPaths()
    {
        m_install.Asset("AssetBundles/StandaloneLinux/ui.zu", "bundle").Asset("meta.json", "{}");
        await m_install.Build();
        Assert.True(PackagedFileReader.FileExists(m_install.Jar("AssetBundles/StandaloneLinux/ui.zu")));
        Assert.True(PackagedFileReader.FolderExists(m_install.Jar("AssetBundles/StandaloneLinux/")));
        // A folder is found with or without its trailing slash, and the assets root itself counts
        // as one.
        Assert.True(PackagedFileReader.FolderExists(m_install.Jar("AssetBundles")));
        Assert.True(PackagedFileReader.FolderExists("jar:file://" + m_install.Package + "!/assets"));
        // The kinds are kept apart: a folder path is no file, and the bare name "ui.zu" does not
        // match an entry that lies deeper.
        Assert.False(PackagedFileReader.FileExists(m_install.Jar("AssetBundles")));
        Assert.False(PackagedFileReader.FileExists(m_install.Jar("ui.zu")));
        Assert.Equal("bundle", PackagedFileReader.ReadAllText(m_install.Jar("AssetBundles/StandaloneLinux/ui.zu")));
        // StreamingAssetsPath has no trailing slash, so the name is joined with one.
        Assert.Equal("{}", Encoding.UTF8.GetString(PackagedFileReader.ReadAllBytes(PathHelper.StreamingAssetsPath + "/meta.json")!));
        using var s = PackagedFileReader.OpenRead(m_install.Jar("meta.json"))!;
        Assert.Equal(2, s.Length);
        Assert.Null(PackagedFileReader.ReadAllBytes(m_install.Jar("none")));
        Assert.False(PackagedFileReader.FileExists(m_install.Package + "/meta.json"));
    }

    [Fact]
    public async Task AMissingOrDamagedPackageIsReportedByName()
    {
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        // Subscribing and unsubscribing with the same local function works because both delegates
        // compare equal.
        EngineLog.Listener += Hear;
        try
        {
            var missing = m_install.Root + "/gone.zip";
            // A package that cannot be opened gives a plain false, not an exception; the reason
            // goes to the log together with the package path.
            Assert.False(PackagedFileReader.FileExists("jar:file://" + missing + "!/assets/a.txt"));
            var damaged = m_install.Root + "/damaged.zip";
            await File.WriteAllTextAsync(damaged, "not a zip");
            Assert.False(PackagedFileReader.FileExists("jar:file://" + damaged + "!/assets/a.txt"));
            Assert.Contains(lines, l => l.Contains(missing) && l.Contains("does not exist"));
            Assert.Contains(lines, l => l.Contains(damaged) && l.Contains("not a readable zip"));
        }
        finally
        {
            EngineLog.Listener -= Hear;
        }
    }

    [Fact]
    public async Task ApkReaderFindsAndCopiesEntries()
    {
        m_install.Asset("meta.json", "{\"v\":2}").Asset("a/b.txt", "bee").Asset("folder/x.txt", "x");
        await m_install.Build();
        var apk = SetupApk();
        Assert.Equal("assets/meta.json", apk.GetEntry("meta.json")!.FullName);
        Assert.Equal("{\"v\":2}", Encoding.UTF8.GetString(apk.ReadAll("meta.json")!));
        // ReadAll takes a full jar path as well as a name relative to assets/.
        Assert.Equal("bee", Encoding.UTF8.GetString(apk.ReadAll(m_install.Jar("a/b.txt"))!));
        using (var s = apk.GetInputStream("a/b.txt")!)
            Assert.Equal("bee", new StreamReader(s).ReadToEnd());

        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            Assert.Null(apk.GetEntry("nope.txt"));
            Assert.False(apk.CopyFile("nope.txt", "nope.txt"));
            // A name ending in a slash stands for a folder, which cannot be copied as a file.
            Assert.False(apk.CopyFile("folder/", "folder"));
        }
        finally
        {
            EngineLog.Listener -= Hear;
        }
        Assert.Contains("Can not find entry assets/nope.txt", lines);

        // a relative destination lands below the writable folder (its folder must exist)
        Assert.False(apk.CopyFile("a/b.txt", "a/b.txt"));
        Directory.CreateDirectory(m_install.Writable + "/a");
        Assert.True(apk.CopyFile("a/b.txt", "a/b.txt"));
        Assert.Equal("bee", File.ReadAllText(m_install.Writable + "/a/b.txt"));
        // Just the finished copy is in the folder, so neither the failed attempt nor the
        // successful one leaves a partial or temporary file.
        Assert.Single(Directory.GetFiles(m_install.Writable + "/a"));
    }

    [Fact]
    public async Task CopyingAListReportsProgressAtMostOncePerPercentThenFinishes()
    {
        var names = new List<string>();
        for (int i = 0; i < 250; i++)
        {
            // The remainder spreads the files over d0 to d6; f249 lands in d4, since 249 = 35 * 7
            // + 4. The test creates none of these folders at the destination, so the list copy has
            // to, unlike CopyFile.
            var name = $"d{i % 7}/f{i}.txt";
            m_install.Asset(name, "n" + i);
            names.Add(name);
        }
        await m_install.Build();
        var apk = SetupApk();

        using var h = CoreHarness.Start();
        Tools.FreshRunloop();
        var progress = new List<(int cur, int total)>();
        var order = new List<string>();
        bool finished = false;
        // Starts as a non-null error, so the later null check passes only if the callback really
        // delivered null.
        Error? finishError = new(ErrorDomain.Update, 0, 0, "not called");
        var dest = m_install.Writable + "/release";
        apk.AsynCopyFiles(names, dest, (c, t) => { progress.Add((c, t)); order.Add("p"); }, e => { finished = true; finishError = e; order.Add("f"); });
        await Tools.UntilAsync(h, () => finished, "the finish callback");

        // One file is 0.4 percent. Rounded up, counters 1 and 2 both give 1 and counter 3 gives 2,
        // so 250 files yield no more than 100 distinct steps.
        Assert.InRange(progress.Count, 1, 100);
        // ceil(100 * 248 / 250) is already 100: the last report is the first counter at that step
        Assert.Equal((248, 250), progress[^1]);
        Assert.Equal("f", order[^1]);
        Assert.Single(order, "f");
        // Pairs each report with the next one: the counters must strictly rise, so no report is
        // repeated.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First.cur < p.Second.cur));
        Assert.Null(finishError);
        Assert.Equal("n249", File.ReadAllText(dest + "/d4/f249.txt"));
        Assert.Equal(250, Directory.GetFiles(dest, "*.txt", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public async Task AListNamingAMissingFileStillFinishes()
    {
        m_install.Asset("one.txt", "1").Asset("two.txt", "2");
        await m_install.Build();
        var apk = SetupApk();
        using var h = CoreHarness.Start();
        Tools.FreshRunloop();
        var progress = new List<(int, int)>();
        bool finished = false;
        apk.AsynCopyFiles(["one.txt", "missing.txt", "two.txt"], m_install.Writable, (c, t) => progress.Add((c, t)), e => finished = true);
        await Tools.UntilAsync(h, () => finished, "the finish callback");
        // With three files the rounded steps are 34, 67 and 100, so every file reports. The
        // missing one counts as handled, and the file after it is still copied.
        Assert.Equal([(1, 3), (2, 3), (3, 3)], progress);
        Assert.True(File.Exists(m_install.Writable + "/one.txt"));
        Assert.True(File.Exists(m_install.Writable + "/two.txt"));
        Assert.False(File.Exists(m_install.Writable + "/missing.txt"));
    }

    // a damaged central directory claims far more than the 430 KB package holds: every reader of
    // the package refuses the entry, and none allocates what it claims
    [Theory]
    [InlineData(0xFFFFFFF0u, "claims 4294967280 bytes")]
    [InlineData(0x7FFFFFFFu, "claims 2147483647 bytes")]
    [InlineData(300_000_000u, "ends after 440000 of the 300000000 bytes")]
    public void AnEntryClaimingMoreThanThePackageHoldsIsRefusedWithoutAllocatingIt(uint claim, string reason)
    {
        var zip = Path.Combine(Path.GetTempPath(), "vorn-huge-" + Guid.NewGuid().ToString("N") + ".zip");
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            // Random bytes hardly compress, so the zip stays about as large as its data; the fixed
            // seed makes each run use the same bytes.
            var data = new byte[440_000];
            new Random(7).NextBytes(data);
            using (var z = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
            using (var w = z.CreateEntry("assets/a.bin").Open())
                w.Write(data);
            var bytes = File.ReadAllBytes(zip);
            // Finds the signature of a central directory header. The uncompressed size sits 24
            // bytes into it as a little-endian 32-bit number; only that claim changes, while the
            // stored data stays intact.
            int cd = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(cd + 24), claim);
            File.WriteAllBytes(zip, bytes);

            // Taken after the zip has been prepared, so the test's own buffers do not count. The
            // limit of 32 << 20 is 33,554,432 bytes, about a ninth of the smallest claim.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(PackagedFileReader.ReadAllBytes("jar:file://" + zip + "!/assets/a.bin"));
            var apk = ApkReader.Instance;
            Assert.True(apk.Setup("", zip, m_install.Writable));
            Assert.Null(apk.ReadAll("a.bin"));
            Assert.False(apk.CopyFile("a.bin", "a.bin"));
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 32 << 20);
            // One line each from ReadAllBytes, ReadAll and CopyFile. The two largest claims are
            // reported by their size alone, the 300,000,000 one by where the data ended.
            Assert.Equal(3, lines.Count(l => l.Contains("'assets/a.bin' " + reason)));
            Assert.Empty(Directory.GetFiles(m_install.Writable));
        }
        finally
        {
            EngineLog.Listener -= Hear;
            // Both readers outlive the test, so they let go of the package before it is deleted.
            PackagedFileReader.Close();
            ApkReader.Instance.Close();
            File.Delete(zip);
        }
    }
}
