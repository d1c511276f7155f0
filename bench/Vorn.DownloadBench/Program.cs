using System.Diagnostics;
using Vorn;
using Vorn.Engine;
using Vorn.Servers;

// The game's download against curl, process against process: each run starts a fresh process
// (this program's "fetch", or curl), writes a fresh output file (the last one is deleted first)
// and is timed from its start to its exit; the game's run checks the file's xxHash32 and SHA-256
// as an update does. Both fetch the same file from the resource server on loopback, alternately;
// then both fetch a 1-byte file the same way, which shows what each side costs besides the bytes.
//   dotnet run -c Release --project bench/Vorn.DownloadBench -- compare [RUNS] [MIB]
// One side by hand: "serve ROOT" prints the server's address and serves until its input ends;
// "fetch URL TARGET XXHASH SHA256 SIZE" is the game's side (empty hashes are not checked).
if (args is ["fetch", var fetchUrl, var target, var fetchXx, var fetchSha, var size])
    return Fetch(fetchUrl, target, fetchXx, fetchSha, long.Parse(size));
if (args is ["hashes", var hashFile])
{
    // what each hash costs alone over a file already in memory, for reading the comparison
    var bytes = File.ReadAllBytes(hashFile);
    for (int round = 0; round < 3; round++)
    {
        var c = Stopwatch.StartNew();
        System.IO.Hashing.XxHash32.HashToUInt32(bytes);
        double x = c.Elapsed.TotalSeconds;
        c.Restart();
        System.Security.Cryptography.SHA256.HashData(bytes);
        double h = c.Elapsed.TotalSeconds;
        Console.WriteLine($"xxHash32 {bytes.Length / x / (1 << 20):F0} MiB/s, SHA-256 {bytes.Length / h / (1 << 20):F0} MiB/s");
    }
    return 0;
}
if (args is ["serve", var serveRoot])
{
    // the resource server alone, for timing one side by hand; ends with its input
    await using var alone = await ResourceServer.StartAsync(serveRoot, 0);
    Console.WriteLine(alone.Address);
    Console.In.ReadToEnd();
    return 0;
}
if (args.Length == 0 || args[0] != "compare")
{
    Console.Error.WriteLine("usage: Vorn.DownloadBench compare [RUNS] [MIB]");
    return 2;
}
int runs = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 9;
int mib = args.Length > 2 && int.TryParse(args[2], out int m) && m > 0 ? m : 256;

string dir = Directory.CreateTempSubdirectory("vorn-download-bench-").FullName;
try
{
    string root = Path.Combine(dir, "root");
    Directory.CreateDirectory(root);
    var data = new byte[(long)mib << 20];
    new Random(4).NextBytes(data);
    string file = Path.Combine(root, "big.bin");
    File.WriteAllBytes(file, data);
    var (xx, sha) = FileDigest.OfFile(file);
    data = [];
    // a 1-byte file: what each side costs before and after its bytes (process start, set-up, exit)
    File.WriteAllBytes(Path.Combine(root, "one.bin"), [4]);
    var (xx1, sha1) = FileDigest.OfFile(Path.Combine(root, "one.bin"));
    await using var server = await ResourceServer.StartAsync(root, 0);
    string url = server.Address + "big.bin";
    string self = Environment.ProcessPath!;
    string vornOut = Path.Combine(dir, "vorn.bin"), curlOut = Path.Combine(dir, "curl.bin");

    double Time(string exe, params string[] a)
    {
        File.Delete(vornOut);
        File.Delete(curlOut);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var x in a)
            psi.ArgumentList.Add(x);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException(exe + " did not finish within 120 s");
        }
        double t = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{exe} exited {p.ExitCode}: {err}");
        return t;
    }

    (List<double> Game, List<double> Curl) Pairs(string[] vorn, string[] curl)
    {
        // one of each first, so both start with warm caches
        Time(self, vorn);
        Time("curl", curl);
        var vornTimes = new List<double>();
        var curlTimes = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // alternating which goes first, so neither always follows the other
            if (i % 2 == 0)
            {
                vornTimes.Add(Time(self, vorn));
                curlTimes.Add(Time("curl", curl));
            }
            else
            {
                curlTimes.Add(Time("curl", curl));
                vornTimes.Add(Time(self, vorn));
            }
        }
        return (vornTimes, curlTimes);
    }
    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
    static string All(List<double> v) => string.Join(" ", v.Select(t => t.ToString("F3")));

    var (vornTimes, curlTimes) = Pairs(["fetch", url, vornOut, xx, sha, ((long)mib << 20).ToString()], ["-s", "-f", "-o", curlOut, url]);
    var (vornOne, curlOne) = Pairs(["fetch", server.Address + "one.bin", vornOut, xx1, sha1, "1"], ["-s", "-f", "-o", curlOut, server.Address + "one.bin"]);
    double tv = Median(vornTimes), tc = Median(curlTimes);
    double ov = Median(vornOne), oc = Median(curlOne);
    Console.WriteLine($"{mib} MiB from the resource server on loopback, {runs} runs each, alternating, from process start to exit:");
    Console.WriteLine($"  game (hash check on): median {tv:F3} s, {mib / tv:F0} MiB/s   [{All(vornTimes)}]");
    Console.WriteLine($"  curl:                 median {tc:F3} s, {mib / tc:F0} MiB/s   [{All(curlTimes)}]");
    Console.WriteLine($"the same for a 1-byte file (start-up and exit): game median {ov:F3} s [{All(vornOne)}], curl {oc:F3} s [{All(curlOne)}]");
    Console.WriteLine($"  for reading only, not the measure: with each side's 1-byte time taken off, {(tc - oc) / (tv - ov):F2}x");
    Console.WriteLine($"ratio (game throughput / curl's): {tc / tv:F2}x");
    return 0;
}
finally
{
    Directory.Delete(dir, true);
}

// one download as an update makes it: the resumable task with the manifest's size and both hashes
static int Fetch(string url, string target, string xx, string sha, long size)
{
    // VORN_BENCH_TRACE=1 writes when each step was reached, in seconds from the process's start
    bool trace = Environment.GetEnvironmentVariable("VORN_BENCH_TRACE") != null;
    var start = Process.GetCurrentProcess().StartTime;
    void Mark(string step)
    {
        if (trace)
            Console.Error.Write($"{step} {(DateTime.Now - start).TotalSeconds:F3} (jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F3} s)  ");
    }
    Mark("main");
    using var engine = new GameEngine(new HeadlessPlatform(64, 64));
    Runloop.Instance();
    Mark("engine");
    bool done = false;
    Error? error = null;
    var task = new HttpDownloadTask
    {
        SavePath = target,
        ExpectedHash = xx,
        ExpectedSha256 = sha,
        ExpectedSize = size,
        OnTaskFinish = (_, e) => { error = e; done = true; },
        // the first progress comes with the answer's headers, before a byte of the body
        OnTaskProgress = (_, count, _) =>
        {
            if (count == 0)
                Mark("headers");
        },
    };
    task.Start(new HttpRequest(url));
    while (!done)
    {
        engine.Tick();
        Thread.Sleep(1);
    }
    Mark("finished");
    if (trace)
        Console.Error.WriteLine();
    if (error != null)
    {
        Console.Error.WriteLine(error.Description);
        return 1;
    }
    return 0;
}
