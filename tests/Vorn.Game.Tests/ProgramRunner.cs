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

    /// <summary>As above; <paramref name="onStarted"/> runs with the child's process id once it has printed its first line.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env, Action<int>? onStarted)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(ProgramPath);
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
