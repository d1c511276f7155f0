/*
 * Tests the leaderboard from the game's side in two ways. The in-process tests boot the script
 * module with ModuleRun, tick its frames and read the labels of its windows. The others start the
 * program headless through WinLevel1, which replays a recorded win of level 1 against a given
 * address, and pick lines out of its standard output with Line. The server address of the
 * in-process tests is a static setting, so a test that sets it must clear it again.
 */
using Game;
using Vorn.Servers.Game;

namespace Vorn.Game.Tests;

/// <summary>
/// The real program against the real game server on loopback: a won level sends its time and the
/// rank comes back before the run ends; every way the server can misbehave ends in a notice, the
/// level's outcome and state hash untouched, within bounded time.
/// </summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class LeaderboardTests
{
    private const string SELECT = "LevelSelectWindow(Clone)";
    private const string RESULT = "ResultWindow(Clone)";
    private readonly ScriptPackage m_package;

    public LeaderboardTests(ScriptPackage package) => m_package = package;

    // frames against real time, for answers that come over the network
    private static void Until(ModuleRun run, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        using var pause = new ManualResetEventSlim();
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen within 15 s");
            run.H.Engine.Tick();
            pause.Wait(2);
        }
    }

    /// <summary>
    /// A missing window, node or label gives an empty string, so Until can poll for a text before
    /// its window exists.
    /// </summary>
    private static string Text(string window, string path) =>
        Vorn.Engine.SceneObject.Find(window)?.Node.Find(path)?.SceneObject.GetComponent<Vorn.Engine.Label>()?.Text ?? "";

    [Fact]
    public async Task The_level_select_shows_the_top_five_and_the_win_panel_the_rank()
    {
        using var tmp = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(tmp["board.db"]);
        // Six players for a list of five: P6 with 60 s must not be shown, yet still counts in the
        // total of the rank.
        for (int i = 1; i <= 6; i++)
            store.Submit(1, "p" + i, "P" + i, 10_000L * i);
        await using var server = GameServer.Start(store);
        try
        {
            using var run = new ModuleRun(m_package, beforeBoot: () => GameServerSettings.SetServer($"127.0.0.1:{server.EndPoint.Port}"));
            run.H.RunFrames(30);
            run.ToLevelSelect();
            Until(run, () => Text(SELECT, "Top").StartsWith("Best times level 1:"), "the top five");
            // Times are stored in milliseconds and shown in seconds with one decimal, so 10000
            // reads 10.0 s.
            Assert.Equal("Best times level 1: 1. P1 10.0 s  ·  2. P2 20.0 s  ·  3. P3 30.0 s  ·  4. P4 40.0 s  ·  5. P5 50.0 s", Text(SELECT, "Top"));

            run.Click(SELECT, "Levels/Level01");
            run.H.Until(() => LevelSession.IsActive, 600, "level 1 started");
            run.H.RunFrames(10);
            // The win is published about ten frames into the level, so its time beats P1's 10 s:
            // rank 1, and the six stored players become seven.
            LevelEvents.PublishResult(true);
            run.H.RunFrames(1);
            Until(run, () => Text(RESULT, "Panel/Rank").StartsWith("Rank"), "the rank");
            Assert.Equal("Rank 1 of 7 on the leaderboard", Text(RESULT, "Panel/Rank"));
            Assert.Empty(run.Errors());
        }
        finally
        {
            // Without this the address would outlive the test, and the next one expects that no
            // server is set.
            GameServerSettings.SetServer(null);
        }
    }

    [Fact]
    public void Without_a_server_the_level_select_says_so_in_one_line()
    {
        using var run = new ModuleRun(m_package);
        run.H.RunFrames(30);
        run.ToLevelSelect();
        Assert.Equal("No game server set: times stay on this device", Text(SELECT, "Top"));
    }

    /// <summary>
    /// The data folder lies in the test's own temporary folder, so no run sees another's save. The
    /// program gets 120 s to finish.
    /// </summary>
    private static async Task<ProgramRunner.Result> WinLevel1(TempDir tmp, string server) =>
        await ProgramRunner.RunAsync(["--headless", "--replay", ReplayTests.Fixture("level01-won.vrpl"), "--data-dir", tmp["data"], "--game-server", server],
            TimeSpan.FromSeconds(120));

    private static string Line(ProgramRunner.Result r, string start)
    {
        // A failed run shows its whole result here, before a search for a line could hide the
        // cause.
        Assert.True(r.ExitCode == 0, r.ToString());
        // At most one line may have this start, as SingleOrDefault throws on a second. If there is
        // none, the returned text carries the full output into the caller's failing assertion.
        return r.Stdout.Split('\n').SingleOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))?.TrimEnd() ?? $"(no '{start}' line)\n{r}";
    }

    [Fact]
    public async Task Winning_level_1_sends_the_time_and_the_rank_comes_back()
    {
        using var tmp = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(tmp["board.db"]);
        // One second is faster than the recorded run, so the player must come second of two.
        store.Submit(1, "someone-faster", "Quick", 1000);
        await using var server = GameServer.Start(store);
        var r = await WinLevel1(tmp, $"127.0.0.1:{server.EndPoint.Port}");
        Assert.EndsWith(" ok", Line(r, "replay: "));
        Assert.Equal("leaderboard: Rank 2 of 2 on the leaderboard", Line(r, "leaderboard: "));
        var top = store.Top(1, 5);
        Assert.Equal(2, top.Count);
        Assert.StartsWith("Player ", top[1].Name);
        // The stored time has to lie behind the seeded 1000 ms and within ten minutes, so no exact
        // duration is tied to the recording.
        Assert.InRange(top[1].TimeMs, 1001, 600_000);
    }

    /// <summary>
    /// Pairs a fault's name with the start of the text the program must print. The rows that expect
    /// a rank say 1 of 1 because each case starts with an empty board.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "size-one", "Leaderboard unavailable: receive error: frame size 1 is too small for a message id" },
        { "cut-frame", "Leaderboard unavailable: receive error: the connection ended inside a frame" },
        { "silent", "Leaderboard unavailable: receive error: nothing received for 5000 ms" },
        { "oversize", "Leaderboard unavailable: damaged message: packed data cut off" },
        { "unknown-tag", "Leaderboard unavailable: request for unknown protocol 99" },
        // junk before the answer: the rank still comes
        { "flood", "Rank 1 of 1 on the leaderboard" },
        { "low-ids", "Rank 1 of 1 on the leaderboard" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_server_fault_ends_in_a_notice_and_the_level_ends_as_recorded(string fault, string expected)
    {
        using var tmp = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(tmp["board.db"]);
        // A name that ParseFault answers with null throws here, so a misspelt row cannot pass as a
        // run without a fault.
        await using var server = GameServer.Start(store, fault: GameMain.ParseFault(fault)!.Value);
        var r = await WinLevel1(tmp, $"127.0.0.1:{server.EndPoint.Port}");
        // The replay line is checked apart from the leaderboard line: whatever the server does,
        // the recorded level must still end with ok.
        Assert.EndsWith(" ok", Line(r, "replay: "));
        Assert.StartsWith("leaderboard: " + expected, Line(r, "leaderboard: "));
    }

    [Fact]
    public async Task A_server_that_is_not_there_ends_in_a_connect_notice()
    {
        int port;
        // Port 0 lets the system pick a free port. Disposing the listener gives it up again, so
        // the program then connects to a port where this test no longer listens.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var tmp = new TempDir();
        var r = await WinLevel1(tmp, $"127.0.0.1:{port}");
        Assert.EndsWith(" ok", Line(r, "replay: "));
        Assert.StartsWith("leaderboard: Leaderboard unavailable: connect error", Line(r, "leaderboard: "));
    }
}
