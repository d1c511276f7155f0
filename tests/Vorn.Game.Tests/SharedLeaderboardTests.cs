/*
 * Checks that two servers over separate stores give one consistent ranking when players submit to
 * both at once. The run gets a schema of its own, created before the stores open and dropped after
 * the clients, servers and stores are disposed. Forty parallel submissions are followed by single
 * ones whose ranks and totals can be worked out by hand.
 */
using Npgsql;
using Game;
using Vorn.Servers.Game;

namespace Vorn.Game.Tests;

/// <summary>Two game servers answering one leaderboard in PostgreSQL, each with its own connections as two machines would have.</summary>
public sealed class SharedLeaderboardTests
{
    [PostgresFact]
    public async Task Two_game_servers_answer_one_leaderboard()
    {
        var baseConnection = Environment.GetEnvironmentVariable(PostgresFactAttribute.VARIABLE)!;
        // A random name keeps runs against the same database apart.
        var schema = "vorn_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(baseConnection))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        try
        {
            // The search path sends unqualified table names to this run's schema, so both stores
            // meet in the same tables.
            var connection = baseConnection + ";Search Path=" + schema;
            using var storeA = SqlLeaderboardStore.OpenPostgres(connection);
            using var storeB = SqlLeaderboardStore.OpenPostgres(connection);
            await using var a = GameServer.Start(storeA);
            await using var b = GameServer.Start(storeB);

            // 40 players at once, each sending to one server or the other
            var replies = GameServerTests.OnThreads(40, i =>
            {
                // Even numbers go to A and odd ones to B.
                using var c = new GameClient("127.0.0.1", (i % 2 == 0 ? a : b).EndPoint.Port);
                return c.Submit(1, "p" + i, "P" + i, 1000L * i);
            });
            Assert.All(replies, r => Assert.Null(r.error));

            using var ca = new GameClient("127.0.0.1", a.EndPoint.Port);
            using var cb = new GameClient("127.0.0.1", b.EndPoint.Port);
            // a faster time through A is seen through B
            Assert.Equal(1, ca.Submit(1, "p40", "P40", 500).rank);
            // P40's 500 beats P1's 1000. Player p0 sent a time of 0, which brings no error but no
            // place in the list either.
            var viaB = cb.Top(1, 5).entries!.Select(e => $"{e.rank} {e.name}").ToArray();
            Assert.Equal(["1 P40", "2 P1", "3 P2", "4 P3", "5 P4"], viaB);
            // The total is p1 to p39 plus p40; sending again for p39 adds no second entry.
            Assert.Equal(40, cb.Submit(1, "p39", "P39", 999_999).total);
            // p39 was already slowest with 39000, so 39 players stand ahead of it.
            Assert.Equal(39 + 1, cb.Submit(1, "p39", "P39", 999_999).rank);
        }
        finally
        {
            // The using declarations inside the try have been disposed by now, so the servers no
            // longer use the schema.
            await using var admin = new NpgsqlConnection(baseConnection);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
