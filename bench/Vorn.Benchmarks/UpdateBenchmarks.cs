/*
 * Compares the engine's download and unzip code with curl and unzip on the same inputs. Setup
 * writes a random file, serves it from a local ResourceServer, builds a patch archive and prints
 * how much a resumed download fetches. Download drives an HttpDownloadTask by ticking the engine
 * until its callback fires, while Tool runs an external program to its end. A failure on either
 * side throws, so a broken run gives no figure.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vorn;
using Vorn.Engine;
using Vorn.Servers;

namespace Vorn.Benchmarks;

/// <summary>
/// The hot update's heavy parts against the usual tools in the same run: a 256 MiB download from
/// the resource server on loopback against curl on the same file, a resume after a cut at half
/// (the re-fetched share is printed once at set-up), and unpacking a 100 MiB patch archive
/// against Info-ZIP unzip. The tools' figures include starting a process (a few milliseconds).
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class UpdateBenchmarks
{
    private const int DOWNLOAD = 256 << 20;
    private const int PATCH = 100 << 20;
    private string m_dir = "";
    private ResourceServer? m_server;
    private GameEngine? m_engine;
    private string m_url = "";
    private string m_zip = "";
    /// <summary>
    /// A ready-made partial download: the first half of the data plus the tail that Partial
    /// appends.
    /// </summary>
    private byte[] m_half = [];

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-update-").FullName;
        var root = Path.Combine(m_dir, "root");
        Directory.CreateDirectory(root);
        var data = new byte[DOWNLOAD];
        new Random(4).NextBytes(data);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), data);
        m_half = Partial(data, DOWNLOAD / 2);
        m_server = ResourceServer.StartAsync(root, 0).GetAwaiter().GetResult();
        m_url = m_server.Address + "big.bin";
        m_engine = new GameEngine(new HeadlessPlatform(64, 64));
        Runloop.Instance();

        // a patch of bundle-like data: some of it packs well, some not at all
        m_zip = Path.Combine(m_dir, "patch.zip");
        var rng = new Random(5);
        using (var zip = ZipFile.Open(m_zip, ZipArchiveMode.Create))
            for (int i = 0, left = PATCH; left > 0; i++)
            {
                // Pieces of 4 MiB make 25 entries. Those with an even number are random bytes, the
                // others repeat a 25-letter phrase; the step of 7 shares no factor with 25, so
                // every letter is used. The modulus must stay equal to the phrase's length.
                int size = Math.Min(left, 4 << 20);
                var bytes = new byte[size];
                if (i % 2 == 0)
                    rng.NextBytes(bytes);
                else
                    for (int j = 0; j < size; j++)
                        bytes[j] = (byte)"level tiles and monsters "[(j * 7 + i) % 25];
                // The entry's stream has to be closed before the next CreateEntry, because an
                // archive in Create mode allows one open entry at a time.
                using (var s = zip.CreateEntry($"AssetBundles/StandaloneLinux/b{i:00}").Open())
                    s.Write(bytes);
                left -= size;
            }

        var task = Download(m_half);
        // Bytes fetched beyond the missing half were fetched twice. Exactly 134,217,728 fetched
        // bytes would print 0.000 %.
        Console.WriteLine($"// resume after a cut at half: fetched {task.FetchedBytes} of {DOWNLOAD} bytes, re-fetched {(task.FetchedBytes - DOWNLOAD / 2) * 100.0 / DOWNLOAD:0.000} % of the file");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine?.Dispose();
        m_server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The folder goes last, once the server that serves files from it has stopped.
        Directory.Delete(m_dir, recursive: true);
    }

    [Benchmark, BenchmarkCategory("download")]
    public long VornDownload() => Download(null).WrittenBytes;

    /// <summary>
    /// With -f curl exits with an error code on an HTTP error, which Tool turns into an exception
    /// instead of a fast but false figure.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("download")]
    public int CurlDownload() => Tool("curl", "-s", "-f", "-o", Path.Combine(m_dir, "curl.bin"), m_url);

    [Benchmark, BenchmarkCategory("resume")]
    public long VornResumeFromHalf() => Download(m_half).FetchedBytes;

    [Benchmark, BenchmarkCategory("unzip")]
    public bool VornUnzip()
    {
        // Removing the previous output is part of the timed call, here and in InfoZipUnzip alike,
        // so both sides carry that cost.
        var dest = Path.Combine(m_dir, "vorn-out");
        if (Directory.Exists(dest))
            Directory.Delete(dest, true);
        var error = Unzip.Create(m_zip, dest).UnzipAllSync();
        return error == null ? true : throw new InvalidOperationException(error.Description);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("unzip")]
    public int InfoZipUnzip()
    {
        var dest = Path.Combine(m_dir, "unzip-out");
        if (Directory.Exists(dest))
            Directory.Delete(dest, true);
        return Tool("unzip", "-q", "-o", m_zip, "-d", dest);
    }

    /// <summary>
    /// Runs one download to its end; a non-null partial is first written beside the target, so that
    /// write counts in the resume figure.
    /// </summary>
    private HttpDownloadTask Download(byte[]? partial)
    {
        var target = Path.Combine(m_dir, "vorn.bin");
        if (partial != null)
            File.WriteAllBytes(target + HttpDownloadTask.PARTIAL_SUFFIX, partial);
        bool done = false;
        Error? error = null;
        // The callback stores the error before it sets done, so the loop cannot end with the error
        // still unset.
        var task = new HttpDownloadTask { SavePath = target, OnTaskFinish = (_, e) => { error = e; done = true; } };
        task.Start(new HttpRequest(m_url));
        while (!done)
        {
            m_engine!.Tick();
            Thread.Sleep(1);
        }
        return error == null ? task : throw new InvalidOperationException(error.Description);
    }

    /// <summary>
    /// Lays out the stored bytes, then a tail: the four-byte mark at +0, the full length as a long
    /// at +4 and the stored count as a long at +12. That takes 20 bytes, so FileTailLength must be
    /// at least 20, and the layout has to match what HttpDownloadTask reads.
    /// </summary>
    private static byte[] Partial(byte[] data, int stored)
    {
        var b = new byte[stored + HttpDownloadTask.FileTailLength];
        data.AsSpan(0, stored).CopyTo(b);
        "vrek"u8.CopyTo(b.AsSpan(stored));
        BitConverter.TryWriteBytes(b.AsSpan(stored + 4), (long)data.Length);
        BitConverter.TryWriteBytes(b.AsSpan(stored + 12), (long)stored);
        return b;
    }

    private static int Tool(string exe, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(exe, args) { UseShellExecute = false }) ?? throw new InvalidOperationException(exe);
        p.WaitForExit();
        return p.ExitCode == 0 ? 0 : throw new InvalidOperationException($"{exe} exited {p.ExitCode}");
    }
}
