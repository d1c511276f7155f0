namespace Vorn.Game.Tests;

/// <summary>
/// One player, one save: a second copy of the game on a data folder in use is refused before it
/// touches anything, a copy that crashed never blocks the next, and a replay leaves the folder
/// exactly as it was (what it wins is not the player's).
/// </summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class DataFolderTests
{
    private const string TITLE = "script: the title shows content ";

    [Fact]
    public async Task ASecondCopyOnTheSameFolderIsRefusedAndChangesNothing()
    {
        using var tmp = new TempDir();
        string home = tmp["data"];
        // released once, so the copy that runs adds no files of its own while the second starts
        var made = await ProgramRunner.RunAsync(["--headless", "--frames", "30", "--data-dir", home], TimeSpan.FromSeconds(60));
        Assert.True(made.ExitCode == 0, made.ToString());
        using var first = new ChildGame(["--headless", "--data-dir", home]);
        await first.WaitFor(TITLE);
        // the running copy keeps its own files moving (the settings database, its log); the second adds none
        var before = Snapshot(home, withLogs: false, contents: false);

        var second = await ProgramRunner.RunAsync(["--headless", "--frames", "30", "--data-dir", home], TimeSpan.FromSeconds(60));
        Assert.True(second.ExitCode == GameHost.EXIT_FAILED, second.ToString());
        var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"Vorn.Game: Vorn is already running with data folder {home} (quit it first, or choose another with --data-dir)", line);
        Assert.Equal(before, Snapshot(home, withLogs: false, contents: false));
        Assert.Equal(0, await first.Stop());
    }

    [Fact]
    public async Task ACopyThatWasKilledDoesNotBlockTheNextStart()
    {
        using var tmp = new TempDir();
        string home = tmp["data"];
        using (var crashed = new ChildGame(["--headless", "--data-dir", home]))
        {
            await crashed.WaitFor(TITLE);
            crashed.Kill9();
            await crashed.Exit();
        }
        Assert.True(File.Exists(Path.Combine(home, DataFolderLock.FILE_NAME)));
        var next = await ProgramRunner.RunAsync(["--headless", "--frames", "30", "--data-dir", home], TimeSpan.FromSeconds(60));
        Assert.True(next.ExitCode == GameHost.EXIT_OK, next.ToString());
    }

    [Fact]
    public void TheLockIsHeldUntilItsHolderLetsGo()
    {
        using var tmp = new TempDir();
        using (var held = DataFolderLock.Take(tmp.Path, out string reason))
        {
            Assert.True(held != null, reason);
            Assert.Null(DataFolderLock.Take(tmp.Path, out reason));
            Assert.StartsWith("Vorn is already running with data folder " + tmp.Path, reason);
        }
        using var again = DataFolderLock.Take(tmp.Path, out string later);
        Assert.True(again != null, later);
    }

    [Fact]
    public async Task AReplayLeavesTheDataFolderAsItWas()
    {
        using var tmp = new TempDir();
        string home = tmp["data"];
        // a folder that has run once: the settings copied out, the packaged files released
        var first = await ProgramRunner.RunAsync(["--headless", "--frames", "30", "--data-dir", home], TimeSpan.FromSeconds(60));
        Assert.True(first.ExitCode == 0, first.ToString());
        var before = Snapshot(home, withLogs: false);

        var r = await ProgramRunner.RunAsync(["--headless", "--replay", ReplayTests.Fixture("level01-won.vrpl"), "--data-dir", home], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("outcome=won ", r.Stdout);
        // the won level's coins and record went into the copy's save, not into this folder
        Assert.Equal(before, Snapshot(home, withLogs: false));
    }

    public static readonly TheoryData<string, string> DAMAGED = new()
    {
        { "cut to 300 bytes", "is cut off" },
        { "a byte flipped at 556", "" },
    };

    [Theory]
    [MemberData(nameof(DAMAGED))]
    public async Task ADamagedReplayIsRefusedWithItsReason(string damage, string reason)
    {
        using var tmp = new TempDir();
        byte[] bytes = File.ReadAllBytes(ReplayTests.Fixture("level01-won.vrpl"));
        if (damage.StartsWith("cut", StringComparison.Ordinal))
            bytes = bytes[..300];
        else
            bytes[556] ^= 0xFF;
        File.WriteAllBytes(tmp["damaged.vrpl"], bytes);
        var r = await ProgramRunner.RunAsync(["--headless", "--replay", tmp["damaged.vrpl"], "--data-dir", tmp["data"]], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Vorn.Game: the recording '{tmp["damaged.vrpl"]}' ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("replay: ", r.Stdout);
    }

    // every file under the folder with its bytes' hash (the lock file's holder text left out)
    private static string Snapshot(string folder, bool withLogs, bool contents = true) =>
        string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != DataFolderLock.FILE_NAME && (withLogs || !f.Contains("/logs/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(folder, f) + (contents ? " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))) : "")));
}
