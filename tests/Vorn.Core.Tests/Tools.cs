using System.Diagnostics;
using System.Reflection;

namespace Vorn.Core.Tests;

/// <summary>Runs the command-line tools the interop tests compare against, each bounded in time.</summary>
public static class Tools
{
    public sealed record Result(int ExitCode, byte[] Stdout, string Stderr);

    public static async Task<Result> Run(string exe, IEnumerable<string> args, byte[]? stdin = null, string? workDir = null)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workDir != null)
            psi.WorkingDirectory = workDir;
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + exe);
        var timeout = TimeSpan.FromSeconds(60);
        var outTask = ReadAll(p.StandardOutput.BaseStream);
        var errTask = p.StandardError.ReadToEndAsync();
        if (stdin != null)
            await p.StandardInput.BaseStream.WriteAsync(stdin).AsTask().WaitAsync(timeout);
        p.StandardInput.Close();
        await p.WaitForExitAsync().WaitAsync(timeout);
        return new Result(p.ExitCode, await outTask.WaitAsync(timeout), await errTask.WaitAsync(timeout));
    }

    /// <summary>Runs a tool and fails the test with its error output when it does not exit 0.</summary>
    public static async Task<byte[]> Check(string exe, IEnumerable<string> args, byte[]? stdin = null, string? workDir = null)
    {
        var r = await Run(exe, args, stdin, workDir);
        Assert.True(r.ExitCode == 0, $"{exe} {string.Join(' ', args)} exited {r.ExitCode}: {r.Stderr}");
        return r.Stdout;
    }

    /// <summary>Builds a zip archive of <paramref name="folder"/>'s content with the zip command.</summary>
    public static Task Zip(string archive, string folder, string what = "assets") =>
        Check("zip", ["-q", "-r", archive, what], workDir: folder);

    private static async Task<byte[]> ReadAll(Stream s)
    {
        using var ms = new MemoryStream();
        await s.CopyToAsync(ms);
        return ms.ToArray();
    }

    public static string Hex(byte[] b) => Convert.ToHexString(b).ToLowerInvariant();

    /// <summary>The thread that ran the last frame of <see cref="UntilAsync"/>: the main thread of the test.</summary>
    public static int TickThread { get; private set; } = -1;

    /// <summary>
    /// Steps frames until the condition holds, giving worker threads real time between frames;
    /// fails after <paramref name="seconds"/>. Headless frames take no time of their own, so a bound
    /// in frames alone would race the worker pool.
    /// </summary>
    public static async Task UntilAsync(Vorn.Engine.Tests.EngineHarness h, Func<bool> condition, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, $"'{what}' did not hold within {seconds} s");
            await Task.Delay(2);
            TickThread = Environment.CurrentManagedThreadId;
            h.RunFrames(1);
        }
    }

    /// <summary>
    /// The run loop stops taking posts once an engine that held it is disposed; every test that makes
    /// a new engine needs it taking posts again, and it must be made on the main thread.
    /// </summary>
    public static void FreshRunloop()
    {
        // a new engine's run loop takes messages again, whatever an earlier engine's did
        Runloop.Instance();
    }
}

/// <summary>
/// A writable folder and an installed package (a real zip made by the zip command) in a temporary
/// folder, with the path service pointed at them. Files are staged below Stage/assets first.
/// </summary>
public sealed class TempInstall : IDisposable
{
    public TempInstall()
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N")[..10]).Replace('\\', '/');
        Writable = Root + "/data";
        Stage = Root + "/stage";
        Package = Root + "/package.zip";
        Directory.CreateDirectory(Writable);
        Directory.CreateDirectory(Stage + "/assets");
        PathHelper.SetPlatformFolders(Writable, Package);
    }

    public string Root { get; }
    public string Writable { get; }
    public string Stage { get; }
    public string Package { get; }

    /// <summary>Stages a file below assets/ of the package to be built.</summary>
    public TempInstall Asset(string name, string content)
    {
        var path = Stage + "/assets/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return this;
    }

    /// <summary>Writes a file below the writable folder (folders made on the way) and returns its path.</summary>
    public string WritableFile(string relative, string content)
    {
        var path = Writable + "/" + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Zips the staged files into the package and indexes it; then builds the search list.</summary>
    public async Task Build(EnumI18nType lang = EnumI18nType.kDefault)
    {
        await Tools.Zip(Package, Stage);
        PackagedFileReader.Init();
        PathHelper.Init(lang);
    }

    public string Jar(string name) => "jar:file://" + Package + "!/assets/" + name;

    public void Dispose()
    {
        PackagedFileReader.Close();
        ApkReader.Instance.Close();
        PathHelper.PurgeCachedEntries();
        PathHelper.SetEditorPlatformName("StandaloneLinux/");
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
