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
    private static async Task<ProgramRunner.Result> WinLevel1(TempDir tmp, string server) =>
        await ProgramRunner.RunAsync(["--headless", "--replay", ReplayTests.Fixture("level01-won.vrpl"), "--data-dir", tmp["data"], "--game-server", server],
            TimeSpan.FromSeconds(120));

    private static string Line(ProgramRunner.Result r, string start)
    {
        Assert.True(r.ExitCode == 0, r.ToString());
        return r.Stdout.Split('\n').SingleOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))?.TrimEnd() ?? $"(no '{start}' line)\n{r}";
    }

    [Fact]
    public async Task Winning_level_1_sends_the_time_and_the_rank_comes_back()
    {
        using var tmp = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(tmp["board.db"]);
        store.Submit(1, "someone-faster", "Quick", 1000);
        await using var server = GameServer.Start(store);
        var r = await WinLevel1(tmp, $"127.0.0.1:{server.EndPoint.Port}");
        Assert.EndsWith(" ok", Line(r, "replay: "));
        Assert.Equal("leaderboard: Rank 2 of 2 on the leaderboard", Line(r, "leaderboard: "));
        var top = store.Top(1, 5);
        Assert.Equal(2, top.Count);
        Assert.StartsWith("Player ", top[1].Name);
        Assert.InRange(top[1].TimeMs, 1001, 600_000);
    }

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
        await using var server = GameServer.Start(store, fault: GameMain.ParseFault(fault)!.Value);
        var r = await WinLevel1(tmp, $"127.0.0.1:{server.EndPoint.Port}");
        Assert.EndsWith(" ok", Line(r, "replay: "));
        Assert.StartsWith("leaderboard: " + expected, Line(r, "leaderboard: "));
    }

    [Fact]
    public async Task A_server_that_is_not_there_ends_in_a_connect_notice()
    {
        int port;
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
