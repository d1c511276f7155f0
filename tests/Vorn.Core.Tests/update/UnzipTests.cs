/*
 * Builds zip archives in memory, good and hostile, and checks what Unzip writes to disk, reports
 * and allocates. The asynchronous tests go through Unpack, which saves the bytes as patch.zip,
 * starts the unpacker and waits for its finish callback; the memory test calls UnzipAllSync
 * directly. The destination lies inside an otherwise empty "outside" folder, so an entry that
 * climbs one level shows up as an extra item there.
 */
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>The archive unpacker: a good archive, and hostile ones refused with nothing written outside the destination.</summary>
public sealed class UnzipTests : IDisposable
{
    private readonly TempInstall m_install = new();
    private readonly EngineHarness m_h = new();
    private readonly string m_root;

    public UnzipTests()
    {
        Tools.FreshRunloop();
        m_root = m_install.Root + "/unzip";
        // Only the parent is created; the destination "stage" below it is left to the unpacker.
        Directory.CreateDirectory(m_root + "/outside");
    }

    public void Dispose()
    {
        m_h.Dispose();
        m_install.Dispose();
    }

    private string Dest => m_root + "/outside/stage/";

    private static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(entries.Select(e => (e.Name, e.Data, 0)).ToArray());

    private static byte[] Zip((string Name, byte[] Data, int Attr)[] entries)
    {
        using var ms = new MemoryStream();
        // The zip directory is written when the archive is disposed, so this block must end before
        // ToArray is called.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data, attr) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Fastest);
                if (attr != 0)
                    e.ExternalAttributes = attr;
                // An archive in Create mode allows one open entry at a time, so each stream has to
                // close before the next entry is created.
                using var s = e.Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    private async Task<(Error? Error, List<string> Progress)> Unpack(byte[] archive, string? ignore = null)
    {
        var path = m_root + "/patch.zip";
        File.WriteAllBytes(path, archive);
        Error? error = null;
        bool done = false;
        var progress = new List<string>();
        // The error is stored before done is set, since done is what releases the wait.
        Unzip.Create(path, Dest).Start(ignore, (_, e) => { error = e; done = true; }, (_, cur, total) => progress.Add($"{cur}/{total}"));
        await Tools.UntilAsync(m_h, () => done, "the unpacking finished");
        return (error, progress);
    }

    private static byte[] T(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public async Task A_good_archive_unpacks_with_progress_and_skips_the_manifest()
    {
        // The skipped manifest and the bare folder still count as entries, which is why three
        // steps are reported for one file written.
        var r = await Unpack(Zip(("meta.json", T("{}")), ("AssetBundles/", []), ("AssetBundles/ui", T("bundle"))), ResManifest.META_FILE);
        Assert.Null(r.Error);
        Assert.Equal(["1/3", "2/3", "3/3"], r.Progress);
        Assert.Equal("bundle", File.ReadAllText(Dest + "AssetBundles/ui"));
        Assert.False(File.Exists(Dest + "meta.json"));
    }

    public static TheoryData<string, string> Hostile => new()
    {
        { "slip", "leaves its folder" },
        { "slip-deep", "leaves its folder" },
        { "absolute", "not a relative path" },
        { "drive", "not a relative path" },
        { "backslash", "not a relative path" },
        { "symlink", "symbolic link" },
        { "duplicate", "listed twice" },
        { "bomb", "bomb" },
        { "truncated", "damaged" },
        { "corrupt", "" },
        { "commit", "names a folder the update itself uses" },
        { "staging", "names a folder the update itself uses" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_archive_is_refused_and_nothing_lands_outside_the_destination(string kind, string reason)
    {
        var ok = T("fine");
        // The symlink row sets the Unix file mode in the upper 16 bits of the attributes;
        // unchecked is needed because the constant does not fit a positive int. Cutting 30 bytes
        // removes the 22-byte end record and part of the directory before it. The last arm serves
        // "corrupt", and would also take any misspelt kind.
        byte[] archive = kind switch
        {
            "slip" => Zip(("good.txt", ok), ("../evil.txt", T("x"))),
            "slip-deep" => Zip(("a/b/../../../evil.txt", T("x"))),
            "absolute" => Zip(("/tmp/evil.txt", T("x"))),
            "drive" => Zip(("C:/evil.txt", T("x"))),
            "backslash" => Zip(("..\\evil.txt", T("x"))),
            "symlink" => Zip([("link", T("/etc/passwd"), unchecked((int)0xA1FF0000))]),
            "duplicate" => Zip(("a.txt", ok), ("a.txt", T("second"))),
            "bomb" => Bomb(200),
            "truncated" => Zip(("a.txt", ok), ("b.txt", new byte[5000]))[..^30],
            "commit" => Zip(("good.txt", ok), ("update.commit", T("[\"meta.json\"]"))),
            "staging" => Zip(("good.txt", ok), ("staging/AssetBundles/ui", T("x"))),
            _ => Corrupt(Zip(("a.txt", Enumerable.Range(0, 20000).Select(i => (byte)(i * 7 % 251)).ToArray()))),
        };
        var r = await Unpack(archive);
        Assert.NotNull(r.Error);
        Assert.Equal(ErrorDomain.Unzip, r.Error!.Domain);
        Assert.Contains(reason, r.Error.Description);
        // The message has to name the archive as well as the reason.
        Assert.Contains("patch.zip", r.Error.Description);
        // only the destination was written to
        Assert.Equal(["stage"], Directory.GetFileSystemEntries(m_root + "/outside").Select(Path.GetFileName));
        Assert.False(File.Exists(m_root + "/evil.txt"));
        // The destination must exist even after a refusal, or this listing would throw.
        Assert.DoesNotContain(Directory.GetFiles(Dest, "*", SearchOption.AllDirectories), f => new FileInfo(f).LinkTarget != null);
        // Several of these archives put a good entry before the bad one, so an empty folder shows
        // that the good one was held back too.
        if (kind is "slip" or "duplicate" or "symlink" or "commit" or "staging")
            Assert.Empty(Directory.GetFileSystemEntries(Dest)); // names are checked before the first byte is written
    }

    [Fact]
    public void Many_small_entries_cost_no_more_memory_than_their_own_records()
    {
        var entries = Enumerable.Range(0, 20_000).Select(i => ($"e{i}", Array.Empty<byte>())).ToArray();
        var path = m_root + "/many.zip";
        File.WriteAllBytes(path, Zip(entries));
        // Read after the archive is built and saved, so only the unpacking is measured. The
        // counter covers this thread alone, which fits only while UnzipAllSync works on the
        // calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Unzip.Create(path, Dest).UnzipAllSync();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(error);
        Assert.Equal(20_000, Directory.GetFiles(Dest).Length);
        // the directory's records and the paths; a buffer per entry would be 1.3 GB
        Assert.True(allocated < 64L << 20, $"{allocated >> 20} MB allocated for 20000 empty entries");
    }

    // megabytes of zeros that pack into a few hundred kilobytes
    private static byte[] Bomb(int megabytes)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = zip.CreateEntry("zeros", CompressionLevel.SmallestSize).Open())
        {
            // One block of 1 MiB is written again and again, so 200 MiB of content never sits in
            // memory.
            var block = new byte[1 << 20];
            for (int i = 0; i < megabytes; i++)
                s.Write(block);
        }
        return ms.ToArray();
    }

    // a byte inside the compressed data changed: the data no longer matches its CRC (or no longer inflates)
    private static byte[] Corrupt(byte[] zip)
    {
        var copy = (byte[])zip.Clone();
        // A local header takes 30 bytes plus the 5 of the name, so index 75 lies 40 bytes into the
        // compressed data. Flipping all eight bits guarantees a different value.
        copy[30 + "a.txt".Length + 40] ^= 0xFF;
        return copy;
    }
}
