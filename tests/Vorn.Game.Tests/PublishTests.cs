/*
 * Publishes the game project in Release into a temporary folder, checks which files came out, then
 * starts the published executable for 60 headless frames and reads its exit code and output. Both
 * steps go through one helper, which runs a child process under a time limit and returns its exit
 * code with stdout followed by stderr.
 */
using System.Diagnostics;

namespace Vorn.Game.Tests;

/// <summary>The shipping build: the published folder runs the game by itself.</summary>
public sealed class PublishTests
{
    private static async Task<(int Code, string Output)> Run(string exe, IEnumerable<string> args, string workDir, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, because a child that fills an unread pipe
        // blocks and would not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed so that processes the child started do not outlive the
            // test.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{exe} did not finish within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    [Fact]
    public async Task ThePublishedFolderHoldsThePackageAndRunsTheTitleHeadless()
    {
        using var tmp = new TempDir();
        string dir = tmp["published"];
        // The project path is relative, so the command has to start in the repository root.
        var (code, output) = await Run("dotnet", ["publish", "src/Vorn.Game", "-c", "Release", "-o", dir, "-nologo"], ScriptPackage.RepoRoot(), TimeSpan.FromMinutes(5));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(dir, "package.zip")), output);
        // the content build and the script module are build tools here, not parts of the game
        Assert.Empty(Directory.GetFiles(dir, "Vorn.Content*"));
        Assert.Empty(Directory.GetFiles(dir, "Vorn.Hotfix*"));

        // run from elsewhere: everything it needs is in its own folder
        var (runCode, runOutput) = await Run(Path.Combine(dir, "Vorn.Game"), ["--headless", "--frames", "60", "--data-dir", tmp["data"]], tmp.Path, TimeSpan.FromSeconds(60));
        Assert.True(runCode == GameHost.EXIT_OK, runOutput);
        Assert.DoesNotContain("Load DLL error", runOutput);
        Assert.DoesNotContain("[ERROR ", runOutput);
        Assert.Contains("Hotfix interpreter mode", runOutput);
    }
}
