/*
 * Plays recordings through the built program as a child process and judges each run by its exit
 * code and its output. The playback tests take the fixtures as they are; others first write an
 * altered copy to a temporary folder and expect a failed exit with a reason on stderr.
 * ReplayFixtures produces those same recordings with a bot, and RecordFixturesFactAttribute keeps
 * it skipped unless it is asked for. The file names and outcomes listed in the two classes have to
 * agree.
 */
namespace Vorn.Game.Tests;

/// <summary>
/// Recorded levels played back by the real program, headless: each must end as it was recorded,
/// with the same state hash at every check and at the end. A change to gameplay that alters what
/// happens fails here; when the change is meant, record the fixtures again (set VORN_REBLESS=1
/// and run <see cref="ReplayFixtures.RecordTheFixtures"/>).
/// </summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class ReplayTests
{
    /// <summary>
    /// Each row is a recording and the outcome its summary line must name. A row added here needs a
    /// matching entry in RecordTheFixtures, or it cannot be recorded again.
    /// </summary>
    public static readonly TheoryData<string, string> FIXTURES = new()
    {
        { "level01-won.vrpl", "won" },
        { "level08-won.vrpl", "won" },
        { "level10-lost.vrpl", "lost" },
    };

    /// <summary>
    /// This is the copy beside the test assembly, while RecordTheFixtures writes to the
    /// repository's folder; a new recording is seen here only once it has been copied over.
    /// </summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    [Theory]
    [MemberData(nameof(FIXTURES))]
    public async Task TheProgramPlaysARecordingBackToItsOutcomeAndHash(string file, string outcome)
    {
        using var tmp = new TempDir();
        var r = await ProgramRunner.RunAsync(["--headless", "--replay", Fixture(file), "--data-dir", tmp["data"]], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Single also fails the test when the summary line is missing or printed twice.
        var line = r.Stdout.Split('\n').Single(l => l.StartsWith("replay: ", StringComparison.Ordinal));
        Assert.Contains($"outcome={outcome} ", line);
        Assert.EndsWith(" ok", line.TrimEnd());
        var recorded = Vorn.Engine.ReplayReader.Read(Fixture(file), out var error);
        Assert.True(recorded != null, error);
        // The expected hash and number of checks come from the recording itself, so recording the
        // fixtures again needs no edit here. The hash is compared as 16 lowercase hex digits with
        // leading zeros, and the checks must read as all passed, such as 5/5 for five.
        Assert.Contains($"hash={recorded!.End!.Value.Hash:x16}", line);
        Assert.Contains($"checks={recorded.Checks.Count}/{recorded.Checks.Count}", line);
    }

    // the window plays in real time: the short recordings, a win steered with the joystick and a
    // loss among chasers in the largest arena (the won later level lasts near two minutes)
    [WindowFact]
    [Trait("Category", "Window")]
    public async Task TheWindowPlaysARecordingBackToTheSameHashAsHeadless()
    {
        foreach (var (file, outcome) in new[] { ("level01-won.vrpl", "won"), ("level10-lost.vrpl", "lost") })
        {
            using var tmp = new TempDir();
            string[] args = ["--replay", Fixture(file), "--data-dir", tmp["data"]];
            var r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(120));
            // A machine may have no usable graphics driver. Only when the window could not be
            // opened is the run repeated, with Mesa told to render in software; any other failure
            // stands.
            if (r.ExitCode != 0 && r.Stderr.Contains("could not be opened"))
                r = await ProgramRunner.RunAsync(args, TimeSpan.FromSeconds(120), new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
            Assert.True(r.ExitCode == 0, file + ": " + r);
            Assert.Contains($"outcome={outcome} ", r.Stdout);
            Assert.Contains(" ok", r.Stdout);
        }
    }

    [Fact]
    public async Task AReplayThatEndsOtherwiseThanRecordedFailsTheRun()
    {
        // the won recording of level 1 played with another seed: the drops differ, so the hash must
        using var tmp = new TempDir();
        var original = Vorn.Engine.ReplayReader.Read(Fixture("level01-won.vrpl"), out var error)!;
        Assert.True(original != null, error);
        string changed = tmp["other-seed.vrpl"];
        // Only the seed differs: the frames, checks and end below are copied unchanged, so the
        // file still promises the hash of the first seed. The block disposes the writer before the
        // program opens the file.
        using (var w = new Vorn.Engine.ReplayWriter(changed, new Vorn.Engine.ReplayHeader
        {
            Level = original.Header.Level,
            Seed = original.Header.Seed + 1,
            Width = original.Header.Width,
            Height = original.Header.Height,
            PointerBefore = original.Header.PointerBefore,
            ButtonsBefore = original.Header.ButtonsBefore,
            KeysBefore = original.Header.KeysBefore,
        }))
        {
            foreach (var f in original.Frames)
                w.WriteFrame(f);
            foreach (var c in original.Checks)
                w.WriteCheck(c);
            w.Finish(original.End!.Value);
        }
        var r = await ProgramRunner.RunAsync(["--headless", "--replay", changed, "--data-dir", tmp["data"]], TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        Assert.Contains("the replay", r.Stderr);
    }

    [Fact]
    public async Task StartingInALevelThatIsNotThereIsAFailedStart()
    {
        using var tmp = new TempDir();
        var r = await ProgramRunner.RunAsync(["--headless", "--level", "99", "--data-dir", tmp["data"]], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        // The message carries the number of levels, so adding or removing a level changes this
        // text.
        Assert.Contains("there is no level 99; the game has levels 1 to 12", r.Stderr);
    }

    [Fact]
    public async Task ADamagedRecordingIsRefusedWithItsReason()
    {
        using var tmp = new TempDir();
        var bytes = File.ReadAllBytes(Fixture("level01-won.vrpl"));
        // XOR with a value other than zero is sure to change the byte. This one is next to last,
        // so the damage lies at the very end of the file.
        bytes[^2] ^= 0x55;
        File.WriteAllBytes(tmp["bad.vrpl"], bytes);
        var r = await ProgramRunner.RunAsync(["--headless", "--replay", tmp["bad.vrpl"], "--data-dir", tmp["data"]], TimeSpan.FromSeconds(60));
        Assert.Equal(GameHost.EXIT_FAILED, r.ExitCode);
        Assert.Contains("bad.vrpl", r.Stderr);
        Assert.Contains("damaged", r.Stderr);
    }

    [Theory]
    [InlineData("cut", "cut off")]
    [InlineData("flip", "damaged")]
    public async Task ACutOrEarlyDamagedRecordingIsRefusedBeforeAnythingPlays(string damage, string reason)
    {
        // The cut keeps the first 300 bytes and the flip changes the byte at index 556, so the
        // fixture has to stay longer than that when it is recorded again. The last assertion looks
        // for the prefix of the summary line, which must be absent because nothing was played.
        using var tmp = new TempDir();
        var bytes = File.ReadAllBytes(Fixture("level01-won.vrpl"));
        if (damage == "cut")
            bytes = bytes[..300];
        else
            bytes[556] ^= 0xFF;
        File.WriteAllBytes(tmp["bad.vrpl"], bytes);
        var r = await ProgramRunner.RunAsync(["--headless", "--replay", tmp["bad.vrpl"], "--data-dir", tmp["data"]], TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        Assert.Contains("bad.vrpl", r.Stderr);
        Assert.Contains(reason, r.Stderr);
        Assert.DoesNotContain("replay: ", r.Stdout);
    }
}

/// <summary>Makes the recorded fixtures with the bot; runs only when asked (VORN_REBLESS=1), as it rewrites files in the repository.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class ReplayFixtures
{
    private readonly ScriptPackage m_package;

    public ReplayFixtures(ScriptPackage package) => m_package = package;

    [RecordFixturesFact]
    public void RecordTheFixtures()
    {
        // The target is the source tree and not the build output, so the new recordings show up as
        // changed files in the repository.
        string dir = Path.Combine(ScriptPackage.RepoRoot(), "tests", "Vorn.Game.Tests", "Replays");
        Directory.CreateDirectory(dir);
        foreach (var (level, idle, name) in new[] { (1, false, "level01-won.vrpl"), (8, false, "level08-won.vrpl"), (10, true, "level10-lost.vrpl") })
        {
            // The run is disposed at the end of each pass, before the next level's run starts. An
            // idle bot is the one expected to lose, which gives the level 10 recording its
            // outcome.
            using var run = new BotRun(m_package, level, Path.Combine(dir, name), idle).Play();
            Assert.True(run.Failure == null, run.Failure);
            Assert.Contains(idle ? "outcome=lost" : "outcome=won", run.Summary);
        }
    }
}

public sealed class RecordFixturesFactAttribute : FactAttribute
{
    public RecordFixturesFactAttribute()
    {
        // Only the exact value 1 enables the test; unset, empty or "true" leaves it skipped. Skip
        // is set in the constructor because xunit reads it from the attribute before running the
        // test.
        if (Environment.GetEnvironmentVariable("VORN_REBLESS") != "1")
            Skip = "records the replay fixtures anew; set VORN_REBLESS=1 to run it";
    }
}
