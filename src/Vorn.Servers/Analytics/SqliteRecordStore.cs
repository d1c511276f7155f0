/*
 * Keeps collected records in a local SQLite file over one open connection. The constructor makes
 * the folder, opens the file, sets the journal options and creates the table, so an instance is
 * ready for use at once. The asynchronous operations share the connection and take turns through a
 * semaphore, reads as well as writes. Duplicate ids are caught by the table's unique column.
 */
using Microsoft.Data.Sqlite;

namespace Vorn.Servers;

/// <summary>The embedded store: one SQLite file, written by one collector at a time (writes are serialised here).</summary>
public sealed class SqliteRecordStore : IRecordStore
{
    /// <summary>
    /// A SqliteConnection does not support concurrent use, so after construction it is used only
    /// while m_gate is held, until disposal.
    /// </summary>
    private readonly SqliteConnection m_db;
    /// <summary>
    /// A semaphore and not a lock, because the guarded sections contain awaits.
    /// </summary>
    private readonly SemaphoreSlim m_gate = new(1, 1);

    /// <summary>
    /// Sets up the native SQLite provider once, before the first connection is made.
    /// </summary>
    static SqliteRecordStore() => SQLitePCL.Batteries_V2.Init();

    public SqliteRecordStore(string file)
    {
        // Resolving the path first gives a bare name such as "records.db" a folder to create and
        // open in.
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Without pooling, disposing the connection really closes the file instead of keeping its
        // handle for reuse.
        m_db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        m_db.Open();
        // Write-ahead logging comes with extra files beside the database, and the promise made for
        // the next setting depends on it.
        Exec("PRAGMA journal_mode = WAL");
        // a commit reaches the log file at once and the disk at the next checkpoint: a crash of the machine may lose the last moments, never corrupt the file
        Exec("PRAGMA synchronous = NORMAL");
        Exec("""
            CREATE TABLE IF NOT EXISTS records (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                rid TEXT UNIQUE,
                kind TEXT NOT NULL,
                action_id TEXT,
                module_id TEXT,
                body TEXT NOT NULL,
                received TEXT NOT NULL)
            """);
    }

    public async Task<bool> AddAsync(string? recordId, string kind, string? actionId, string? moduleId, string body, CancellationToken ct)
    {
        // Waits outside the try: a cancelled wait has not taken the gate, so the finally must not
        // release it.
        await m_gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var cmd = m_db.CreateCommand();
            // A null rid never conflicts, so records without an id are all inserted; a known id
            // changes no row and gives false.
            cmd.CommandText = "INSERT INTO records (rid, kind, action_id, module_id, body, received) VALUES ($rid, $kind, $a, $m, $body, $t) ON CONFLICT(rid) DO NOTHING";
            cmd.Parameters.AddWithValue("$rid", (object?)recordId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$a", (object?)actionId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$m", (object?)moduleId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$body", body);
            // The round-trip format in UTC keeps the full precision and the offset, and AllAsync
            // parses it back with the invariant culture.
            cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToString("O"));
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
        }
        finally
        {
            m_gate.Release();
        }
    }

    public async Task<IReadOnlyList<CollectedRecord>> AllAsync(CancellationToken ct = default)
    {
        // Held until the last row is read, so new records wait while a large table is loaded.
        await m_gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var cmd = m_db.CreateCommand();
            cmd.CommandText = "SELECT seq, rid, kind, action_id, module_id, body, received FROM records ORDER BY seq";
            // The reader is disposed on leaving the try block, before the gate opens for the next
            // user of the connection.
            using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var list = new List<CollectedRecord>();
            while (await r.ReadAsync(ct).ConfigureAwait(false))
                list.Add(new CollectedRecord(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                    r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), DateTimeOffset.Parse(r.GetString(6), System.Globalization.CultureInfo.InvariantCulture)));
            return list;
        }
        finally
        {
            m_gate.Release();
        }
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await m_gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var cmd = m_db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM records";
            // SQLite integers arrive as boxed longs, so the direct unboxing fits.
            return (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }
        finally
        {
            m_gate.Release();
        }
    }

    /// <summary>
    /// Called only from the constructor, before other threads can see the object, so it needs no
    /// gate.
    /// </summary>
    private void Exec(string sql)
    {
        using var cmd = m_db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Does not wait for the gate: callers must have finished their operations first.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        m_db.Dispose();
        m_gate.Dispose();
        return ValueTask.CompletedTask;
    }
}
