using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>
/// xxHash32 of a 64 MiB file: our file digest against the xxhsum tool on the same file in the same
/// run. The tool's figure includes starting a process, so its start-up alone (an empty file) is
/// measured too; subtract it for the tool's hashing time.
/// </summary>
[MemoryDiagnoser]
public class XXHashBenchmarks
{
    private const int SIZE = 64 << 20;
    private string m_dir = "";
    private string m_file = "";
    private string m_empty = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vorn-bench-").FullName;
        m_file = Path.Combine(m_dir, "big.bin");
        m_empty = Path.Combine(m_dir, "empty.bin");
        var data = new byte[SIZE];
        new Random(1).NextBytes(data);
        File.WriteAllBytes(m_file, data);
        File.WriteAllBytes(m_empty, []);
        if (FileHelper.XXHash(m_file) != Xxhsum(m_file))
            throw new InvalidOperationException("FileHelper.XXHash and xxhsum disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, recursive: true);

    [Benchmark]
    public string FileHelperXXHash() => FileHelper.XXHash(m_file);

    [Benchmark(Baseline = true)]
    public string XxhsumTool() => Xxhsum(m_file);

    [Benchmark]
    public string XxhsumToolStartupOnly() => Xxhsum(m_empty);

    private static string Xxhsum(string file)
    {
        var psi = new ProcessStartInfo("xxhsum") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-H0");
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return line.Split(' ')[0];
    }
}
