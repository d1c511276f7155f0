using System.Diagnostics;
using Vorn;
using Vorn.Engine;
using Vorn.Servers;

// The game's download against curl, process against process: each run starts a fresh process
// (this program's "fetch", or curl), writes a fresh output file (the last one is deleted first)
// and is timed from its start to its exit; the game's run checks the file's xxHash32 and SHA-256
// as an update does. Both fetch the same file from the resource server on loopback, alternately.
//   dotnet run -c Release --project bench/Vorn.DownloadBench -- compare [RUNS] [MIB]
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

    string[] vorn = ["fetch", url, vornOut, xx, sha, ((long)mib << 20).ToString()];
    string[] curl = ["-s", "-f", "-o", curlOut, url];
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
    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }
    double tv = Median(vornTimes), tc = Median(curlTimes);
    Console.WriteLine($"{mib} MiB from the resource server on loopback, {runs} runs each, alternating, from process start to exit:");
    Console.WriteLine($"  game (hash check on): median {tv:F3} s, {mib / tv:F0} MiB/s   [{string.Join(" ", vornTimes.Select(t => t.ToString("F3")))}]");
    Console.WriteLine($"  curl:                 median {tc:F3} s, {mib / tc:F0} MiB/s   [{string.Join(" ", curlTimes.Select(t => t.ToString("F3")))}]");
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
    var clock = Stopwatch.StartNew();
    bool trace = Environment.GetEnvironmentVariable("VORN_BENCH_TRACE") != null;
    using var engine = new GameEngine(new HeadlessPlatform(64, 64));
    Runloop.Instance();
    bool done = false;
    Error? error = null;
    var task = new HttpDownloadTask
    {
        SavePath = target,
        ExpectedHash = xx,
        ExpectedSha256 = sha,
        ExpectedSize = size,
        OnTaskFinish = (_, e) => { error = e; done = true; },
    };
    double started = clock.Elapsed.TotalSeconds;
    task.Start(new HttpRequest(url));
    while (!done)
    {
        engine.Tick();
        Thread.Sleep(1);
    }
    if (trace)
        Console.Error.WriteLine($"process start to download start {started + (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds - clock.Elapsed.TotalSeconds:F3} s, download {clock.Elapsed.TotalSeconds - started:F3} s");
    if (error != null)
    {
        Console.Error.WriteLine(error.Description);
        return 1;
    }
    return 0;
}
