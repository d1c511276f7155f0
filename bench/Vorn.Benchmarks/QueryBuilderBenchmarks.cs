/*
 * Fills a temporary SQLite file once, then times reads of it through the query builder and through
 * direct engine calls. Setup writes the table over one connection and reopens the file read-only
 * for the benchmarks. Both sides produce LevelRow objects, and the two single-row benchmarks step
 * through keys with the same counter.
 */
using BenchmarkDotNet.Attributes;
using SQLitePCL;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>
/// The settings database's query builder against the same reads written by hand over the engine
/// (prepare, bind, step, read each column by index): every row of a 10,000-row level table, and
/// one row by its key. The hand-written reads are the peer: what the builder costs on top.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class QueryBuilderBenchmarks
{
    public const int ROWS = 10_000;

    public sealed class LevelRow
    {
        [PrimaryKey]
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public string Scene { get; set; } = "";
        public string Steer { get; set; } = "";
        public int HeroHp { get; set; }
        public double TimeLimit { get; set; }
    }

    /// <summary>
    /// The process id keeps benchmark processes running side by side off each other's file.
    /// </summary>
    private readonly string m_path = Path.Combine(Path.GetTempPath(), $"vorn-bench-orm-{Environment.ProcessId}.db");
    private SQLiteConnection m_db = null!;
    /// <summary>
    /// Last key read; it starts at 0, so the first lookup asks for key 1.
    /// </summary>
    private int m_key;

    [GlobalSetup]
    public void Setup()
    {
        File.Delete(m_path);
        using (var w = new SQLiteConnection(m_path, null, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, false))
        {
            // One transaction around all the inserts spares a separate commit for each row.
            var sql = new System.Text.StringBuilder("CREATE TABLE LevelRow (Id INTEGER PRIMARY KEY, Name TEXT, Scene TEXT, Steer TEXT, HeroHp INTEGER, TimeLimit REAL); BEGIN;");
            for (int i = 1; i <= ROWS; i++)
                sql.Append($"INSERT INTO LevelRow VALUES ({i}, 'level_{i}_name', 'Level{i:00000}', '{(i % 2 == 0 ? "draw" : "joystick")}', {100 + i % 80}, {i % 300}.5);");
            sql.Append("COMMIT;");
            raw.sqlite3_exec(w.Handle, sql.ToString());
        }
        m_db = new SQLiteConnection(m_path, null, SQLiteOpenFlags.ReadOnly, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_db.Dispose();
        File.Delete(m_path);
    }

    [Benchmark]
    public int BuilderAllRows() => m_db.ORM<LevelRow>().SelectAll().OrderByPK().ExecuteList<LevelRow>().Count;

    [Benchmark(Baseline = true)]
    public int ByHandAllRows()
    {
        var list = new List<LevelRow>();
        raw.sqlite3_prepare_v2(m_db.Handle, "SELECT * FROM \"LevelRow\" ORDER BY \"Id\" ASC", out var stmt);
        // Disposing the statement finalizes it, which the connection needs before it can close
        // fully.
        using (stmt)
            while (raw.sqlite3_step(stmt) == raw.SQLITE_ROW)
                list.Add(Read(stmt));
        return list.Count;
    }

    [Benchmark]
    public string BuilderOneRowByKey()
    {
        // Cycles through 1 to ROWS, with 10,000 followed by 1, so each lookup hits a row Setup
        // wrote and successive calls ask for different keys.
        m_key = m_key % ROWS + 1;
        return m_db.ORM<LevelRow>().SelectAllWherePK(m_key).ExecuteRow<LevelRow>()!.Scene;
    }

    [Benchmark]
    public string ByHandOneRowByKey()
    {
        m_key = m_key % ROWS + 1;
        raw.sqlite3_prepare_v2(m_db.Handle, "SELECT * FROM \"LevelRow\" WHERE \"Id\" = ? LIMIT 1", out var stmt);
        using (stmt)
        {
            // Parameters are numbered from 1, while the columns in Read are numbered from 0.
            raw.sqlite3_bind_int(stmt, 1, m_key);
            raw.sqlite3_step(stmt);
            return Read(stmt).Scene;
        }
    }

    /// <summary>
    /// The indexes follow the column order of CREATE TABLE, which SELECT * returns, so a change
    /// there must be matched here. Interning makes equal texts share one instance, such as the two
    /// Steer values, though each is still decoded first.
    /// </summary>
    private static LevelRow Read(sqlite3_stmt s) => new()
    {
        Id = raw.sqlite3_column_int(s, 0),
        Name = string.Intern(raw.sqlite3_column_text(s, 1).utf8_to_string()),
        Scene = string.Intern(raw.sqlite3_column_text(s, 2).utf8_to_string()),
        Steer = string.Intern(raw.sqlite3_column_text(s, 3).utf8_to_string()),
        HeroHp = raw.sqlite3_column_int(s, 4),
        TimeLimit = raw.sqlite3_column_double(s, 5),
    };
}
