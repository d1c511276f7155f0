/*
 * Keeps collected records in a PostgreSQL table through an Npgsql data source. OpenAsync is the
 * only way to get an instance, and it makes sure the table exists before returning one. Each
 * operation runs its own command on a connection from the data source, so this class holds no lock
 * and leaves competing inserts to the table's unique constraint.
 */
using Npgsql;

namespace Vorn.Servers;

/// <summary>The shared store: a PostgreSQL table that several collectors write at once; the record id's uniqueness is the database's, so two collectors never keep one record twice.</summary>
public sealed class PostgresRecordStore : IRecordStore
{
    private readonly NpgsqlDataSource m_source;

    private PostgresRecordStore(NpgsqlDataSource source) => m_source = source;

    public static async Task<PostgresRecordStore> OpenAsync(string connectionString, CancellationToken ct = default)
    {
        // Creating the source does not connect yet; a wrong address or password shows at the first
        // command below.
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new PostgresRecordStore(source);
        await using var cmd = source.CreateCommand("""
            CREATE TABLE IF NOT EXISTS records (
                seq BIGSERIAL PRIMARY KEY,
                rid TEXT UNIQUE,
                kind TEXT NOT NULL,
                action_id TEXT,
                module_id TEXT,
                body TEXT NOT NULL,
                received TIMESTAMPTZ NOT NULL DEFAULT now())
            """);
        // IF NOT EXISTS does not exclude a simultaneous creator: both can pass the check and one
        // then hits a unique violation in the system catalogue. Other errors go to the caller.
        try
        {
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // two collectors making the table at the same moment: the other one won
        }
        return store;
    }

    public async Task<bool> AddAsync(string? recordId, string kind, string? actionId, string? moduleId, string body, CancellationToken ct)
    {
        // Parameters are matched by position, so the calls below must follow the order of the
        // column list. A null rid never conflicts, because UNIQUE treats nulls as distinct.
        await using var cmd = m_source.CreateCommand("INSERT INTO records (rid, kind, action_id, module_id, body) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (rid) DO NOTHING");
        cmd.Parameters.AddWithValue((object?)recordId ?? DBNull.Value);
        cmd.Parameters.AddWithValue(kind);
        cmd.Parameters.AddWithValue((object?)actionId ?? DBNull.Value);
        cmd.Parameters.AddWithValue((object?)moduleId ?? DBNull.Value);
        cmd.Parameters.AddWithValue(body);
        // One row means inserted, zero means the id was already there. A skipped insert still uses
        // up a sequence number, so seq may have gaps.
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    public async Task<IReadOnlyList<CollectedRecord>> AllAsync(CancellationToken ct = default)
    {
        // The reader below takes columns by index, so this list and those indexes must change
        // together. The whole table is loaded into memory.
        await using var cmd = m_source.CreateCommand("SELECT seq, rid, kind, action_id, module_id, body, received FROM records ORDER BY seq");
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<CollectedRecord>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
            list.Add(new CollectedRecord(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.GetString(5), r.GetFieldValue<DateTimeOffset>(6)));
        return list;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var cmd = m_source.CreateCommand("SELECT COUNT(*) FROM records");
        // COUNT(*) is a bigint, which arrives as a boxed long and can be unboxed directly.
        return (long)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <summary>Empties the table (for tests that share one database).</summary>
    public async Task ClearAsync()
    {
        // The sequence is not reset, so later records go on from higher seq values.
        await using var cmd = m_source.CreateCommand("DELETE FROM records");
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => m_source.DisposeAsync();
}
