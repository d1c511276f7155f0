using System.Diagnostics;
using System.Reflection;
using Vorn;
using Vorn.Servers;

// The game's download against curl, process against process: each run starts a fresh process
// (the game's side, or curl), writes a fresh output file (the last one is deleted first) and is
// timed from its start to its exit; the game's run checks the file's xxHash32 and SHA-256 as an
// update does. Both fetch the same file from the resource server on loopback, alternately; then
// both fetch a 1-byte file the same way, which shows what each side costs besides the bytes.
// The game's side is bench/Vorn.DownloadBench.Fetch published as the game is (ReadyToRun), which
// this publishes first; or FETCH, a published one given (another branch's, say).
//   dotnet run -c Release --project bench/Vorn.DownloadBench -- compare [RUNS] [MIB] [FETCH]
// One side by hand: "serve ROOT" prints the server's address and serves until its input ends.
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
        c.Restart();
        using (var digest = new FileDigest())
            digest.AppendAsync(bytes).Wait();
        double d = c.Elapsed.TotalSeconds;
        c.Restart();
        new XxHash32Digest().Append(bytes);
        double own = c.Elapsed.TotalSeconds;
        Console.WriteLine($"xxHash32 (library) {bytes.Length / x / (1 << 20):F0} MiB/s, the download's xxHash32 {bytes.Length / own / (1 << 20):F0} MiB/s, SHA-256 {bytes.Length / h / (1 << 20):F0} MiB/s, the download's digest (both side by side) {bytes.Length / d / (1 << 20):F0} MiB/s");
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
    Console.Error.WriteLine("usage: Vorn.DownloadBench compare [RUNS] [MIB] [FETCH] | serve ROOT | hashes FILE");
    return 2;
}
int runs = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 9;
int mib = args.Length > 2 && int.TryParse(args[2], out int m) && m > 0 ? m : 256;
string? given = args.Length > 3 ? Path.GetFullPath(args[3]) : null;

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
    string fetch = given ?? Publish(Path.Combine(dir, "fetch"));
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
        Time(fetch, vorn);
        Time("curl", curl);
        var vornTimes = new List<double>();
        var curlTimes = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // alternating which goes first, so neither always follows the other
            if (i % 2 == 0)
            {
                vornTimes.Add(Time(fetch, vorn));
                curlTimes.Add(Time("curl", curl));
            }
            else
            {
                curlTimes.Add(Time("curl", curl));
                vornTimes.Add(Time(fetch, vorn));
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

    var (vornTimes, curlTimes) = Pairs([url, vornOut, xx, sha, ((long)mib << 20).ToString()], ["-s", "-f", "-o", curlOut, url]);
    var (vornOne, curlOne) = Pairs([server.Address + "one.bin", vornOut, xx1, sha1, "1"], ["-s", "-f", "-o", curlOut, server.Address + "one.bin"]);
    double tv = Median(vornTimes), tc = Median(curlTimes);
    double ov = Median(vornOne), oc = Median(curlOne);
    Console.WriteLine($"game's side: {fetch}");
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

// the game's side, published as the game is; its project is found where this one was built from
static string Publish(string into)
{
    string project = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "VornFetchProject").Value!;
    Console.Error.WriteLine($"publishing {Path.GetFileName(project)} (Release, ReadyToRun) ...");
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (var a in new[] { "publish", project, "-c", "Release", "-o", into, "-v", "q", "-nologo" })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(600_000) || p.ExitCode != 0)
        throw new InvalidOperationException("publishing the game's side failed: " + output);
    return Path.Combine(into, "Vorn.DownloadBench.Fetch");
}
