/*
 * Keeps one best time per player and level in a SQL table and computes ranks from it when asked.
 * Submit and Top both pass their work to Run, which supplies the connection: the single shared one
 * under a lock for SQLite, or a pooled one per call for PostgreSQL. The constructor creates the
 * table, so a store is ready for use once it is returned. Dispose takes the same lock, and calls
 * begun after it throw ObjectDisposedException.
 */
using Game;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vorn.Servers.Game;

/// <summary>
/// BestMs is the time on record after the submission, which can be lower than the time just sent;
/// Rank belongs to that record.
/// </summary>
public sealed record SubmitResult(long Rank, long BestMs, long Total);

public sealed record LeaderboardEntry(string Name, long TimeMs, long Rank);

/// <summary>Where the leaderboard lives: each player's best time per level. Implementations are safe to call from many connections at once.</summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>Keeps the time when it beats the player's best; the player's rank (1 = fastest) among the level's players.</summary>
    SubmitResult Submit(int level, string player, string name, long timeMs);

    /// <summary>
    /// Fastest first, at most count entries; a level without scores gives an empty list.
    /// </summary>
    IReadOnlyList<LeaderboardEntry> Top(int level, int count);
}

/// <summary>
/// The leaderboard in SQL, one statement set for both engines: SQLite (the embedded default, one
/// file, one connection behind a lock) and PostgreSQL (pooled connections, so several game
/// servers can answer one leaderboard). Every value goes in as a parameter.
/// </summary>
public sealed class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>
    /// The primary key allows one row per player and level, and the ON CONFLICT clause in Submit
    /// depends on it.
    /// </summary>
    private const string SCHEMA =
        "CREATE TABLE IF NOT EXISTS scores (level INTEGER NOT NULL, player TEXT NOT NULL, name TEXT NOT NULL, " +
        "time_ms BIGINT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (level, player))";

    private readonly Func<DbConnection> m_open;
    private readonly DbConnection? m_shared;   // SQLite's one connection
    private readonly NpgsqlDataSource? m_source;
    private readonly object m_lock = new();
    /// <summary>
    /// Set under m_lock, so SQLite work sees it either before it starts or not until it has
    /// finished.
    /// </summary>
    private bool m_disposed;

    private SqlLeaderboardStore(DbConnection? shared, NpgsqlDataSource? source)
    {
        m_shared = shared;
        m_source = source;
        m_open = shared != null ? () => shared : () => source!.OpenConnection();
        // Creating a data source does not connect by itself, so for PostgreSQL this statement is
        // also what makes an unreachable database fail at opening and not at the first request.
        Run(c => Exec(c, SCHEMA));
    }

    public static SqlLeaderboardStore OpenSqlite(string file)
    {
        SQLitePCL.Batteries_V2.Init();
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null)
            Directory.CreateDirectory(dir);
        // Without pooling, disposing the connection really closes the file instead of keeping its
        // handle for reuse.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        Exec(c, "PRAGMA journal_mode=WAL");
        return new SqlLeaderboardStore(c, null);
    }

    /// <summary>A PostgreSQL leaderboard from a connection string ("Host=…;Port=…;Username=…;Database=…").</summary>
    public static SqlLeaderboardStore OpenPostgres(string connectionString) => new(null, NpgsqlDataSource.Create(connectionString));

    /// <summary>
    /// One transaction holds the write and the three reads, and disposing it without a commit rolls
    /// the write back if any of them throws.
    /// </summary>
    public SubmitResult Submit(int level, string player, string name, long timeMs) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        // With 5000 stored, sending 4000 replaces the whole row, while 5000 or 6000 leaves it
        // untouched, including the name and the moment it was set.
        Exec(c, "INSERT INTO scores (level, player, name, time_ms, at) VALUES (@l, @p, @n, @t, @a) " +
                "ON CONFLICT (level, player) DO UPDATE SET name = excluded.name, time_ms = excluded.time_ms, at = excluded.at " +
                "WHERE excluded.time_ms < scores.time_ms",
            tx, ("@l", level), ("@p", player), ("@n", name), ("@t", timeMs), ("@a", DateTime.UtcNow.Ticks));
        // Read back because the upsert may have kept an older, faster time than timeMs.
        long best = Scalar(c, "SELECT time_ms FROM scores WHERE level = @l AND player = @p", tx, ("@l", level), ("@p", player));
        // Counts strictly faster rows, so ties share a rank: with times 4000, 5000 and 5000, both
        // slower players have one row ahead and get rank 2.
        long better = Scalar(c, "SELECT COUNT(*) FROM scores WHERE level = @l AND time_ms < @t", tx, ("@l", level), ("@t", best));
        long total = Scalar(c, "SELECT COUNT(*) FROM scores WHERE level = @l", tx, ("@l", level));
        tx.Commit();
        return new SubmitResult(better + 1, best, total);
    });

    public IReadOnlyList<LeaderboardEntry> Top(int level, int count) => Run(c =>
    {
        // Among equal times the one set earlier comes first, which also decides who makes the cut
        // at the limit.
        using var cmd = Command(c, "SELECT name, time_ms FROM scores WHERE level = @l ORDER BY time_ms, at LIMIT @n", null, ("@l", level), ("@n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<LeaderboardEntry>();
        // Times 4000, 5000, 5000, 6000 get ranks 1, 2, 2, 4, agreeing with Submit. The start value
        // -1 matches no positive time, so the first row takes list.Count + 1 = 1.
        long lastTime = -1, lastRank = 0;
        while (r.Read())
        {
            long t = r.GetInt64(1);
            // equal times share a rank
            long rank = t == lastTime ? lastRank : list.Count + 1;
            list.Add(new LeaderboardEntry(r.GetString(0), t, rank));
            (lastTime, lastRank) = (t, rank);
        }
        return (IReadOnlyList<LeaderboardEntry>)list;
    });

    /// <summary>
    /// The connection is valid only while work runs, so work must read its results fully before
    /// returning. For SQLite the lock spans all of work, which keeps another caller's statements
    /// out of an open transaction.
    /// </summary>
    private T Run<T>(Func<DbConnection, T> work)
    {
        if (m_shared != null)
        {
            lock (m_lock)
            {
                ObjectDisposedException.ThrowIf(m_disposed, this);
                return work(m_shared);
            }
        }
        ObjectDisposedException.ThrowIf(m_disposed, this);
        using var c = m_open();
        return work(c);
    }

    /// <summary>
    /// Wraps work without a result in a dummy 0 so that it follows the same locking and disposal
    /// path.
    /// </summary>
    private void Run(Action<DbConnection> work) => Run(c => { work(c); return 0; });

    /// <summary>
    /// The caller owns the returned command and disposes it.
    /// </summary>
    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static void Exec(DbConnection c, string sql, DbTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// An aggregate always yields a row; the time_ms query relies on the upsert before it, since a
    /// missing row would come back as 0.
    /// </summary>
    private static long Scalar(DbConnection c, string sql, DbTransaction? tx, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // under the lock: a connection's task may still be inside a statement
    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            m_shared?.Dispose();
            m_source?.Dispose();
        }
    }
}
