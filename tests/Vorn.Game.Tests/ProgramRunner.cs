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

    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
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
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Fail($"the program did not finish within {timeout.TotalSeconds} s");
        }
        return new Result(process.ExitCode,
            await stdout.WaitAsync(TimeSpan.FromSeconds(10)),
            await stderr.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
