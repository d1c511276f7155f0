using System.Diagnostics;

namespace Vorn.Game.Tests;

/// <summary>Starts the built program (the copy beside the test assembly) as a child process, bounded in time.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string ProgramPath
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "Vorn.Game.dll");
            Assert.True(File.Exists(path), $"the program is not beside the tests: {path} (build tests/Vorn.Game.Tests)");
            return path;
        }
    }

    public static Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null) =>
        RunAsync(args, timeout, env, null);

    /// <summary>
    /// A copy of the program (everything beside the tests but the package) in <paramref name="folder"/>,
    /// for runs that need another package or none; returns the copy's program path.
    /// </summary>
    public static string CopyProgram(string folder)
    {
        string from = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, file);
            // the program's own files and libraries, not the test framework's
            bool keep = rel.StartsWith("runtimes", StringComparison.Ordinal)
                || new[] { "Vorn.", "Raylib", "SQLitePCLRaw", "Stb", "System.IO.Hashing", "Jitter2", "NetTopologySuite", "SharpGLTF" }.Any(p => rel.StartsWith(p, StringComparison.Ordinal));
            if (!keep || rel.Contains("Tests", StringComparison.Ordinal))
                continue;
            string to = Path.Combine(folder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return Path.Combine(folder, "Vorn.Game.dll");
    }

    /// <summary>As above; <paramref name="onStarted"/> runs with the child's process id once it has printed its first line.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env, Action<int>? onStarted, string? program = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(program ?? ProgramPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
                psi.Environment[k] = v;

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            string first = "";
            if (onStarted != null)
            {
                first = await process.StandardOutput.ReadLineAsync(cts.Token) ?? "";
                onStarted(process.Id);
                first += "\n";
            }
            var stdout = process.StandardOutput.ReadToEndAsync(cts.Token);
            await process.WaitForExitAsync(cts.Token);
            return new Result(process.ExitCode, first + await stdout, await stderr.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Fail($"the program did not finish within {timeout.TotalSeconds} s");
            throw;
        }
    }
}
