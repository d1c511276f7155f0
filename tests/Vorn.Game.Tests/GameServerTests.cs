/*
 * Runs the game server and its SQLite store inside the test process and talks to them over
 * loopback, through GameClient or, where the bytes must be wrong, a bare TcpClient. The server
 * tests follow one order: temporary folder, store, server, client. Disposal runs backwards, so the
 * server stops before the store it was given closes and before the folder goes. The port is read
 * from the started server's EndPoint. The command line test needs no server: it calls the
 * program's Main and reads what it wrote to the error stream.
 */
using Game;
using Vorn.Servers.Game;

namespace Vorn.Game.Tests;

/// <summary>The game server over loopback with its SQLite leaderboard.</summary>
public sealed class GameServerTests
{
    [Fact]
    public async Task Results_get_ranks_and_the_top_list_keeps_each_players_best_across_restarts()
    {
        using var dir = new TempDir();
        var db = dir["board/leaderboard.db"];
        // The block ends the server and then the store, so the second OpenSqlite below can only
        // know the results through the file.
        using (var store = SqlLeaderboardStore.OpenSqlite(db))
        {
            await using var server = GameServer.Start(store);
            using var c = new GameClient("127.0.0.1", server.EndPoint.Port);
            // The tuple is rank, best time in ms and number of ranked players: the first result is
            // 1st of 1, Bob's faster one 1st of 2, Cy's slower one 3rd of 3.
            Assert.Equal((1L, 30000L, 1L), Rank(c.Submit(1, "p-ann", "Ann", 30000)));
            Assert.Equal((1L, 20000L, 2L), Rank(c.Submit(1, "p-bob", "Bob", 20000)));
            Assert.Equal((3L, 40000L, 3L), Rank(c.Submit(1, "p-cy", "Cy", 40000)));
            // a slower run keeps the best; a faster one replaces it
            Assert.Equal((2L, 30000L, 3L), Rank(c.Submit(1, "p-ann", "Ann", 50000)));
            // Cy goes from 40000 to 10000 and passes Bob (20000) and Ann (30000). The total stays
            // 3 because a player counts once per level.
            Assert.Equal((1L, 10000L, 3L), Rank(c.Submit(1, "p-cy", "Cy", 10000)));
            // levels are apart
            Assert.Equal((1L, 99000L, 1L), Rank(c.Submit(2, "p-ann", "Ann", 99000)));
            Assert.NotNull(c.Heartbeat().time);
        }
        using (var store = SqlLeaderboardStore.OpenSqlite(db))
        {
            await using var server = GameServer.Start(store);
            using var c = new GameClient("127.0.0.1", server.EndPoint.Port);
            var top = c.Top(1, 5).entries!;
            // Ann is listed with 30000, not her later 50000, and her level 2 time does not appear.
            Assert.Equal(["1 Cy 10000", "2 Bob 20000", "3 Ann 30000"], top.Select(e => $"{e.rank} {e.name} {e.time_ms}"));
            Assert.Equal(["1 Cy 10000"], c.Top(1, 1).entries!.Select(e => $"{e.rank} {e.name} {e.time_ms}"));
        }
    }

    private static (long, long, long) Rank(SubmitReply r)
    {
        // The error is checked first, so a refused result fails with the server's reason and not
        // with a missing value on the next line.
        Assert.Null(r.error);
        return (r.rank!.Value, r.best_ms!.Value, r.total!.Value);
    }

    [Theory]
    [InlineData(0, "p", "Ann", 1000, "level must be")]
    [InlineData(1, "", "Ann", 1000, "player id must be")]
    [InlineData(1, "p", "", 1000, "name must be")]
    [InlineData(1, "p", "a name far longer than thirty-two characters", 1000, "name must be")]
    [InlineData(1, "p", "Ann", -5, "time must be")]
    public async Task A_result_that_makes_no_sense_is_refused_with_the_reason(int level, string player, string name, long time, string reason)
    {
        using var dir = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(dir["l.db"]);
        await using var server = GameServer.Start(store);
        using var c = new GameClient("127.0.0.1", server.EndPoint.Port);
        // Each row spoils one field and keeps the others valid, so the reason must name that
        // field. The same client then still gets an answer to Top.
        Assert.Contains(reason, c.Submit(level, player, name, time).error);
        Assert.Empty(c.Top(1).entries!);
    }

    [Fact]
    public async Task Many_clients_at_once_are_all_answered()
    {
        using var dir = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(dir["l.db"]);
        await using var server = GameServer.Start(store);
        // Client i sends 1000 * i, so the expected bests are known beforehand, and P1 to P5 must
        // be the top five whatever order the clients finish in.
        var bests = OnThreads(24, i =>
        {
            using var c = new GameClient("127.0.0.1", server.EndPoint.Port);
            return c.Submit(3, "p" + i, "P" + i, 1000 * i).best_ms;
        });
        Assert.Equal(Enumerable.Range(1, 24).Select(i => (long?)(1000 * i)), bests);
        using var check = new GameClient("127.0.0.1", server.EndPoint.Port);
        Assert.Equal(["P1", "P2", "P3", "P4", "P5"], check.Top(3).entries!.Select(e => e.name));
    }

    /// <summary>
    /// Runs <paramref name="n"/> blocking clients (1…n) at once, each on a thread of its own: on
    /// pool threads they could hold every thread the server's own work waits for.
    /// </summary>
    internal static T[] OnThreads<T>(int n, Func<int, T> work)
    {
        var results = new T[n];
        // An exception that escapes a thread's own method ends the whole process, so each is kept
        // in its client's slot and asserted after the joins.
        var errors = new Exception?[n];
        var threads = Enumerable.Range(0, n).Select(i => new Thread(() =>
        {
            try
            {
                results[i] = work(i + 1);
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // One deadline covers all the joins: if the first takes 50 s, the rest share the remaining
        // 10 s. Once it has passed, Join gets zero and just asks whether the thread has ended, as
        // a negative span would throw.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        foreach (var t in threads)
            Assert.True(t.Join(deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero), "a client did not finish within 60 s");
        Assert.All(errors, e => Assert.Null(e));
        return results;
    }

    [Fact]
    public async Task A_client_sending_damage_is_dropped_and_the_server_goes_on()
    {
        using var dir = new TempDir();
        using var store = SqlLeaderboardStore.OpenSqlite(dir["l.db"]);
        await using var server = GameServer.Start(store);
        // Each byte sequence gets a connection of its own, so every one of them has to cause a
        // drop by itself.
        foreach (var damage in new byte[][] { [0x01, 0x00, 0x64, 0x00], [0x05, 0x00, 0x64, 0x00, 0xFF, 0x00, 0x01], [0x10, 0x00] })
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync("127.0.0.1", server.EndPoint.Port).WaitAsync(TimeSpan.FromSeconds(10));
            var stream = tcp.GetStream();
            stream.Write(damage);
            // Only the sending half is closed: the server sees the end of the input, while this
            // side can still read and notice the server closing.
            tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            // A server that keeps the connection open makes Read throw after 10 s instead of
            // hanging the test.
            tcp.ReceiveTimeout = 10000;
            Assert.Equal(0, stream.Read(new byte[16]));   // closed by the server, nothing answered
        }
        using var c = new GameClient("127.0.0.1", server.EndPoint.Port);
        Assert.Equal(1, c.Submit(1, "p", "Ann", 5000).rank);
    }

    [Theory]
    [InlineData(new[] { "game", "--port", "0" }, "--db")]
    [InlineData(new[] { "game", "--port", "x", "--db", "f" }, "--port needs")]
    [InlineData(new[] { "game", "--port", "0", "--db", "f", "--fault", "loud" }, "--fault needs")]
    public async Task A_bad_command_line_exits_2_with_the_reason(string[] args, string reason)
    {
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // assertion fails.
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, await Vorn.Servers.Program.Main(args));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains(reason, err.ToString());
    }
}
