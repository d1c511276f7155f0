/*
 * Drives the resumable downloader end to end against a real loopback socket, checking the target
 * file, the ".download" partial beside it, the reported error and the requests the server logged.
 * The constructor publishes one block of random bytes and picks the target path; each test scripts
 * the server through Behave, calls Download once or more, and compares the results. Behave numbers
 * requests from 0 over the whole test, so the order of Download calls decides which fault each one
 * meets. Consecutive calls share the target path, which is how a later download finds the partial
 * an earlier one left.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Vorn.Engine.Tests;
using static Vorn.Core.Tests.FaultServer;

namespace Vorn.Core.Tests;

/// <summary>The resumable downloader against a loopback server that misbehaves on purpose.</summary>
public sealed class DownloadTests : IDisposable
{
    private const string FILE = "AssetBundles/big";
    private readonly TempInstall m_install = new();
    private readonly EngineHarness m_h = new();
    private readonly FaultServer m_server = new();
    /// <summary>
    /// 1 MiB, or 1,048,576 bytes; the cut, stall and flip offsets used with this data must stay
    /// below that to land inside the body.
    /// </summary>
    private readonly byte[] m_data = new byte[1 << 20];
    private readonly string m_target;

    public DownloadTests()
    {
        Tools.FreshRunloop();
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(m_data);
        m_server.Put(FILE, m_data);
        m_target = m_install.Writable + "/dl/big";
        Directory.CreateDirectory(Path.GetDirectoryName(m_target)!);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, but HttpWire.Off is static: without the
    /// reset here, a case that set it would change the transport of the tests after it.
    /// </summary>
    public void Dispose()
    {
        HttpWire.Off = false;
        m_server.Dispose();
        m_h.Dispose();
        m_install.Dispose();
    }

    /// <summary>
    /// Eight lowercase hex digits with leading zeros kept, the form in which these tests hand the
    /// expected hash to the downloader.
    /// </summary>
    private static string Hash(byte[] b) => XxHash32.HashToUInt32(b).ToString("x8");

    /// <summary>
    /// Starts one download and runs the harness until its completion callback fires. A null Error
    /// means success. Progress holds whole percentages in the order they were reported.
    /// </summary>
    private async Task<(HttpDownloadTask Task, Error? Error, List<long> Progress)> Download(string? hash = null, int timeout = 5, string file = FILE, long size = -1, string? sha256 = null)
    {
        Error? error = null;
        bool done = false;
        var progress = new List<long>();
        // The error is stored before done is set, so the wait cannot end with the error still
        // missing. Math.Max keeps an empty file, whose total is 0, from dividing by zero.
        var task = DownloadManager.Instance.StartDownLoad(m_server.Base + file, m_target, (_, e) => { error = e; done = true; },
            (_, cur, total) => progress.Add(cur * 100 / Math.Max(1, total)), hash, timeout, size, sha256);
        await Tools.UntilAsync(m_h, () => done, "the download finished", 30);
        return (task, error, progress);
    }

    // a reset inside the first block, and one after several blocks (some still being written and hashed when it comes);
    // over a socket of the download's own, and through the shared client (https and proxies take it)
    [Theory]
    [InlineData(1 << 20, 400_000, false)]
    [InlineData(6 << 20, 4_500_000, false)]
    [InlineData(6 << 20, 4_500_000, true)]
    public async Task A_reset_mid_file_leaves_a_resumable_partial_and_the_next_download_fetches_only_the_rest(int size, int resetAt, bool sharedClient)
    {
        HttpWire.Off = sharedClient;
        const string file = "AssetBundles/reset";
        var data = new byte[size];
        new Random(size).NextBytes(data);
        m_server.Put(file, data);
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data));
        // Only request 0 is cut. A silent retry within the first download would be request 1 and
        // get a normal answer, so the error expected below also shows that no such retry happened.
        m_server.Behave = (n, _) => n == 0 ? new Behaviour(Mode.ResetAfter, resetAt) : new Behaviour(Mode.Normal);
        var first = await Download(Hash(data), file: file, sha256: sha);
        Assert.NotNull(first.Error);
        Assert.Equal(ErrorCode.HttpNetworkConnectionLost, first.Error!.Code);
        Assert.False(File.Exists(m_target));
        Assert.True(HttpDownloadTask.ReadTail(m_target + ".download", out var total, out var stored));
        Assert.Equal(data.Length, total);
        // The exact count is not fixed, because a reset can discard bytes still in transit. At
        // least one byte must be stored, or the second download would have nothing to resume from.
        Assert.InRange(stored, 1, resetAt);
        var partial = File.ReadAllBytes(m_target + ".download");
        Assert.Equal(stored + HttpDownloadTask.FileTailLength, partial.Length);
        Assert.True(data.AsSpan(0, (int)stored).SequenceEqual(partial.AsSpan(0, (int)stored)), "the partial file is the file's first bytes");

        var second = await Download(Hash(data), file: file, sha256: sha);
        Assert.Null(second.Error);
        Assert.True(data.AsSpan().SequenceEqual(File.ReadAllBytes(m_target)), "the resumed file is the whole file");
        Assert.False(File.Exists(m_target + ".download"));
        // With 300,000 bytes stored, the logged request would end in "bytes=300000-": the resume
        // point has to come from the count in the partial's tail.
        Assert.Equal($"{file} bytes={stored}-", m_server.Requests[1]);
        Assert.Equal(data.Length - stored, second.Task.FetchedBytes);
        Assert.Equal(second.Progress.Distinct().Count(), second.Progress.Count); // each percentage once
    }

    // an update fetches its files one after another: they share a connection, and one the server
    // closed while it was kept (the request goes unanswered) is replaced without the download failing
    [Fact]
    public async Task Files_in_a_row_share_a_connection_and_one_the_server_dropped_is_replaced()
    {
        m_server.Put("small", m_data[..1000]);
        Assert.Null((await Download()).Error);
        Assert.Null((await Download(Hash(m_data[..1000]), file: "small")).Error);
        Assert.Equal(1, m_server.Connections);

        // Request 2 is the third download arriving on the kept connection, which closes without an
        // answer. The repeat is request 3 on a new connection, hence two connections and four
        // requests below.
        m_server.Behave = (n, _) => n == 2 ? new Behaviour(Mode.CloseUnanswered) : new Behaviour(Mode.Normal);
        var third = await Download(Hash(m_data));
        Assert.Null(third.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
        Assert.Equal(2, m_server.Connections);
        Assert.Equal(4, m_server.Requests.Count);
    }

    [Fact]
    public async Task A_server_that_ignores_the_range_starts_the_file_again()
    {
        // The second answer is a 200 carrying the whole file from byte 0. Appending it to the
        // stored bytes would give a file that is too long and wrong.
        m_server.Behave = (n, _) => n == 0 ? new Behaviour(Mode.ResetAfter, 300_000) : new Behaviour(Mode.IgnoreRange);
        Assert.NotNull((await Download()).Error);
        var second = await Download(Hash(m_data));
        Assert.Null(second.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
    }

    [Fact]
    public async Task A_file_forged_to_keep_its_xxHash32_and_size_is_refused_by_its_SHA256()
    {
        var forged = XxHashForgery.Forge(m_data, 1000, "forged, same xxh"u8);
        m_server.Put("forged.bin", forged);
        string sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(m_data));
        // The size and xxHash32 passed here are those of the genuine data, which the forged body
        // also matches, so the SHA-256 has to be what refuses it.
        var r = await Download(Hash(m_data), file: "forged.bin", size: m_data.Length, sha256: sha);
        Assert.Contains("SHA-256", r.Error?.Description);
        Assert.False(File.Exists(m_target));
        Assert.False(File.Exists(m_target + ".download"));
        // the genuine file passes the same check, resumed or not
        var ok = await Download(Hash(m_data), size: m_data.Length, sha256: sha);
        Assert.Null(ok.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_200_with_the_rest_to_a_resume_starts_that_file_again_from_byte_0(bool sharedClient)
    {
        HttpWire.Off = sharedClient;
        // the rest under a 200 would join the stored bytes as a whole file: the partial file goes instead
        m_server.Behave = (n, _) => n switch
        {
            0 => new Behaviour(Mode.ResetAfter, 300_000),
            1 => new Behaviour(Mode.OkWithRest),
            _ => new Behaviour(Mode.Normal),
        };
        Assert.NotNull((await Download(Hash(m_data))).Error);
        Assert.True(HttpDownloadTask.ReadTail(m_target + ".download", out _, out long stored) && stored > 0);
        // If 300,000 bytes were stored, this answer would be a 200 announcing 748,576 bytes, which
        // differs from the size passed in.
        var second = await Download(Hash(m_data), size: m_data.Length);
        Assert.NotNull(second.Error);
        Assert.False(File.Exists(m_target));
        Assert.False(HttpDownloadTask.ReadTail(m_target + ".download", out _, out _), "the partial file was kept");
        var third = await Download(Hash(m_data), size: m_data.Length);
        Assert.Null(third.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
        // The trailing space is the empty range: the third request asks for the whole file.
        Assert.Equal($"{FILE} ", m_server.Requests[2]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_stall_times_out_and_a_later_attempt_completes(bool sharedClient)
    {
        HttpWire.Off = sharedClient;
        m_server.Behave = (n, _) => n == 0 ? new Behaviour(Mode.StallAfter, 100_000) : new Behaviour(Mode.Normal);
        // The server stays silent for up to StallLimit, far longer than this timeout, so the
        // client must be the one to give up.
        var first = await Download(timeout: 1);
        Assert.Equal(ErrorCode.HttpTimeout, first.Error?.Code);
        Assert.Equal(HttpUtil.TIMEOUT, first.Error!.NativeCode);
        var second = await Download(Hash(m_data), timeout: 1);
        Assert.Null(second.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
    }

    [Theory]
    [InlineData(Mode.NotFound, 404)]
    [InlineData(Mode.Unsatisfiable, 416)]
    public async Task A_failure_status_is_the_error_code_and_leaves_no_target(Mode mode, int code)
    {
        // a partial file from before: a 416 drops it
        File.WriteAllBytes(m_target + ".download", Partial(m_data.AsSpan(0, 1000), m_data.Length));
        m_server.Behave = (_, _) => new Behaviour(mode);
        var r = await Download();
        Assert.Equal(code, (int)r.Error!.Code);
        Assert.Equal(HttpUtil.PROTOCOL_ERROR, r.Error.NativeCode);
        Assert.False(File.Exists(m_target));
        // A 404 says nothing about the stored bytes, so they stay for a later resume; only the 416
        // case expects them gone.
        Assert.Equal(mode == Mode.NotFound, File.Exists(m_target + ".download"));
    }

    [Fact]
    public async Task A_flipped_byte_is_refused_against_the_manifest_hash_and_nothing_is_kept()
    {
        // One bit changes at offset 12345 while the length stays right, so only the hash can
        // reveal it.
        m_server.Behave = (_, _) => new Behaviour(Mode.FlipByte, 12345);
        var r = await Download(Hash(m_data));
        Assert.Contains("refused", r.Error!.Description);
        Assert.False(File.Exists(m_target));
        Assert.False(File.Exists(m_target + ".download"));
    }

    public static TheoryData<string> BadPartials => new() { "marker", "count", "short" };

    [Theory]
    [MemberData(nameof(BadPartials))]
    public async Task A_partial_file_that_cannot_be_trusted_is_dropped_and_the_download_starts_at_zero(string fault)
    {
        // 5,000 data bytes plus a 20-byte tail. "marker" spoils the tail's first byte, "count"
        // claims 4,000 stored bytes where 5,000 are present, and "short" leaves 10 bytes, less
        // than a tail.
        var partial = Partial(m_data.AsSpan(0, 5000), m_data.Length);
        if (fault == "marker")
            partial[^20] = (byte)'x';
        else if (fault == "count")
            BinaryPrimitives.WriteInt64LittleEndian(partial.AsSpan(partial.Length - 8), 4000);
        else
            partial = partial[..10];
        File.WriteAllBytes(m_target + ".download", partial);
        var r = await Download(Hash(m_data));
        Assert.Null(r.Error);
        Assert.Equal($"{FILE} ", m_server.Requests[0]);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
    }

    [Fact]
    public async Task A_file_that_changed_on_the_server_is_never_joined_to_the_old_bytes()
    {
        // the partial file was of a longer, older version
        File.WriteAllBytes(m_target + ".download", Partial(new byte[5000], m_data.Length + 999));
        // The tail claims a total of 1,049,575 bytes while the server reports 1,048,576. This
        // attempt fails and drops the partial, which lets the next one start from zero.
        var first = await Download(Hash(m_data));
        Assert.Contains("changed on the server", first.Error!.Description);
        Assert.False(File.Exists(m_target + ".download"));
        var second = await Download(Hash(m_data));
        Assert.Null(second.Error);
        Assert.Equal(m_data, File.ReadAllBytes(m_target));
    }

    [Fact]
    public async Task An_empty_file_and_a_read_only_old_target()
    {
        m_server.Put("empty", []);
        File.WriteAllText(m_target, "old");
        // Windows refuses to delete or overwrite a read-only file, so the downloader has to cope
        // with the attribute before it can put the new file in place.
        File.SetAttributes(m_target, FileAttributes.ReadOnly);
        var r = await Download(Hash([]), file: "empty");
        Assert.Null(r.Error);
        Assert.Empty(File.ReadAllBytes(m_target));
    }

    /// <summary>
    /// Builds a partial file by hand: the data, a 4-byte marker, then the full size and the stored
    /// count as little-endian 64-bit integers. For 1,000 data bytes the marker is at 1000, the size
    /// at 1004 and the count at 1012, 1,020 bytes in all. It must match the layout
    /// HttpDownloadTask.ReadTail accepts, or the tests using it would no longer exercise a resume.
    /// </summary>
    private static byte[] Partial(ReadOnlySpan<byte> data, long total)
    {
        var b = new byte[data.Length + 20];
        data.CopyTo(b);
        "vrek"u8.CopyTo(b.AsSpan(data.Length));
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(data.Length + 4), total);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(data.Length + 12), data.Length);
        return b;
    }
}
