/*
 * Runs the query builder against a temporary SQLite file holding four rows and checks both the
 * text it builds and the rows that come back. The constructor creates and fills the table and
 * Dispose removes the file; xUnit makes a new instance for each test, so a change made by one test
 * is not seen by the next. Chains go through the theory, which compares text, bindings and
 * results. The facts cover row mapping, single values, errors kept in a chain, a failure in the
 * middle of a read, and classes from script modules.
 */
using SQLitePCL;
using Vorn.Core.Tests;

namespace Vorn.Tests;

/// <summary>
/// The seed rows store these as 0, 1 and 2 in the Kind column, so the order counts: kB has to stay
/// 1 for the chains to find rows 2 and 3.
/// </summary>
public enum EnumItemKind { kA, kB, kC }

/// <summary>
/// Mixes properties and public fields on purpose, because the mapping has to fill both. The table's
/// Extra column has no member here, so SELECT * also returns a column that the mapping must pass
/// over.
/// </summary>
public class Item
{
    /// <summary>
    /// OrderByPK and SelectAllWherePK are given no column name; this attribute is how they arrive
    /// at "Id" in the expected texts.
    /// </summary>
    [PrimaryKey]
    public int Id { get; set; }
    public string? Name { get; set; }
    public int Stars;
    public double Price;
    public bool Flag;
    public EnumItemKind Kind;
    /// <summary>
    /// Held as JSON text in the column: '["red"]' reads as a list of one, and NULL as null.
    /// </summary>
    public List<string>? Tags;
    /// <summary>
    /// Each seeded row has 'n' in its Note column, so the initial "kept" survives only while the
    /// mapping leaves this member out.
    /// </summary>
    [Ignore]
    public string Note = "kept";
}

/// <summary>The query builder over a real database: every chain's text is run by the engine.</summary>
public sealed class SQLiteORMTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own file, so test classes or runs working at the same time
    /// cannot share a table.
    /// </summary>
    private readonly string m_path = Path.Combine(Path.GetTempPath(), "vorn-orm-" + Guid.NewGuid().ToString("N") + ".db");
    private readonly SQLiteConnection m_db;

    public SQLiteORMTests()
    {
        m_db = new SQLiteConnection(m_path, null, storeDateTimeAsTicks: false);
        // The rows differ enough for a wrong condition to show: Stars are 3, 1, 2, 3, Flag
        // alternates 1, 0, and the prices are all different, so sorting by price has only one
        // right order.
        m_db.Execute("""
            CREATE TABLE Item (Id INTEGER PRIMARY KEY, Name TEXT, Stars INTEGER, Price REAL, Flag INTEGER, Kind INTEGER, Tags TEXT, Note TEXT, Extra TEXT);
            INSERT INTO Item VALUES
              (1, 'apple', 3, 1.5, 1, 0, '["red"]',   'n', 'x'),
              (2, 'pear',  1, 2.0, 0, 1, '["green"]', 'n', 'x'),
              (3, 'plum',  2, 0.5, 1, 1, NULL,        'n', 'x'),
              (4, 'fig',   3, 3.0, 0, 2, '[]',        'n', 'x');
            """);
    }

    public void Dispose()
    {
        // The connection closes first, since Windows refuses to delete a file that is still open.
        m_db.Dispose();
        File.Delete(m_path);
    }

    /// <summary>
    /// A property rather than a field: it asks the connection for a builder on each read, so a
    /// chain starts without the conditions, bindings or error of the one before it.
    /// </summary>
    private SQLiteORM Q => m_db.ORM<Item>();

    /// <summary>
    /// Each row gives a name, the chain, the exact text without its closing semicolon, and the
    /// expected numbers in order: Ids for SELECT *, otherwise the values of the first column. For
    /// "offset with a row count" the prices in descending order give Ids 4, 2, 1, 3; skipping one
    /// and taking two leaves 2, 1. For "a box first, then AND" the box keeps 1, 2 and 4, and Flag =
    /// 1 then leaves only 1.
    /// </summary>
    public static TheoryData<string, Func<SQLiteORM, SQLiteORM>, string, int[]> Chains => new()
    {
        { "equal and limit", q => q.SelectAll().WhereEqual("Id", 3).Limit(1), "SELECT *  FROM \"Item\" WHERE \"Id\" = ? LIMIT 1", [3] },
        { "two conditions join with AND", q => q.SelectAll().WhereGreaterThan("Stars", 1).WhereLessThan("Price", 3.0), "SELECT *  FROM \"Item\" WHERE \"Stars\" > ? AND \"Price\" < ?", [1, 3] },
        { "OR then a condition", q => q.SelectAll().WhereEqual("Name", "pear").OR().WhereEqual("Name", "fig"), "SELECT *  FROM \"Item\" WHERE \"Name\" = ? OR \"Name\" = ?", [2, 4] },
        { "a box first, then AND", q => q.SelectAll().StartBox().WhereEqual("Stars", 3).OR().WhereEqual("Stars", 1).EndBox().WhereEqual("Flag", true),
            "SELECT *  FROM \"Item\" WHERE (\"Stars\" = ? OR \"Stars\" = ?) AND \"Flag\" = ?", [1] },
        { "a box after a condition", q => q.SelectAll().WhereEqual("Flag", false).StartBox().WhereEqual("Kind", EnumItemKind.kB).OR().WhereGreaterThanOrEqual("Price", 3).EndBox(),
            "SELECT *  FROM \"Item\" WHERE \"Flag\" = ? AND (\"Kind\" = ? OR \"Price\" >= ?)", [2, 4] },
        { "a leading NotEqual", q => q.SelectAll().NotEqual("Kind", EnumItemKind.kB), "SELECT *  FROM \"Item\" WHERE \"Kind\" != ?", [1, 4] },
        { "AND written out", q => q.SelectAll().WhereLessThanOrEqual("Stars", 2).AND().NotEqual("Id", 2), "SELECT *  FROM \"Item\" WHERE \"Stars\" <= ? AND \"Id\" != ?", [3] },
        { "offset with a row count", q => q.SelectAll().OrderByExp("Price", true).Offset(1, 2), "SELECT *  FROM \"Item\" ORDER BY \"Price\" DESC LIMIT 2 OFFSET 1", [2, 1] },
        { "offset alone", q => q.SelectAll().OrderByPK().Offset(2, 0), "SELECT *  FROM \"Item\" ORDER BY \"Id\" ASC LIMIT -1 OFFSET 2", [3, 4] },
        { "offset after a limit", q => q.SelectAll().OrderByPK().Limit(1).Offset(3, 7), "SELECT *  FROM \"Item\" ORDER BY \"Id\" ASC LIMIT 1 OFFSET 3", [4] },
        { "between", q => q.SelectAll().BeTween("Price", 1.0, 2.0).OrderByPK(), "SELECT *  FROM \"Item\" WHERE \"Price\" BETWEEN ? AND ? ORDER BY \"Id\" ASC", [1, 2] },
        { "in", q => q.SelectAll().IN("Id", 2, 4), "SELECT *  FROM \"Item\" WHERE \"Id\" IN (?,?)", [2, 4] },
        { "not in", q => q.SelectAll().NotIn("Id", 2, 4), "SELECT *  FROM \"Item\" WHERE \"Id\" NOT IN (?,?)", [1, 3] },
        { "like, newest first", q => q.SelectAll().LIKE("Name", "p%").OrderByPK(true), "SELECT *  FROM \"Item\" WHERE \"Name\" LIKE ? ORDER BY \"Id\" DESC", [3, 2] },
        { "by primary key", q => q.SelectAllWherePK(2), "SELECT *  FROM \"Item\" WHERE \"Id\" = ? LIMIT 1", [2] },
        { "where in a sub-query with its own value", q => q.SelectAll().WhereIn("Id", new SQLiteORM(q._conn, q.Mapping).SelectCol("Id").WhereEqual("Stars", 3)).WhereEqual("Flag", false),
            "SELECT *  FROM \"Item\" WHERE \"Id\" IN (SELECT \"Id\" FROM \"Item\" WHERE \"Stars\" = ?) AND \"Flag\" = ?", [4] },
        { "in another built query", q => q.SelectAll().WhereEqual("Flag", true).INOhter(Sub(q, 2)),
            "SELECT *  FROM \"Item\" WHERE \"Flag\" = ? IN (SELECT \"Flag\" FROM \"Item\" WHERE \"Id\" = ?)", [2, 4] },
        { "one column, grouped", q => q.SelectCol("Stars").GroupByExp("Stars", true).OrderByExp("Stars"), "SELECT \"Stars\" FROM \"Item\" GROUP BY \"Stars\" ORDER BY \"Stars\" ASC", [1, 2, 3] },
        { "two columns", q => q.SelectCols("Id", "Name").WhereEqual("Name", "plum"), "SELECT \"Id\",\"Name\" FROM \"Item\" WHERE \"Name\" = ?", [3] },
        { "count", q => q.SelectCount("Id").WhereEqual("Stars", 3), "SELECT COUNT(*)  FROM \"Item\" WHERE \"Stars\" = ?", [2] },
        { "max", q => q.SelectMax("Stars"), "SELECT Max(\"Stars\") FROM \"Item\"", [3] },
        { "min", q => q.SelectMin("Stars").WhereGreaterThan("Id", 1), "SELECT MIN(\"Stars\") FROM \"Item\" WHERE \"Id\" > ?", [1] },
        { "one at random", q => q.SelectCount().GroupByRandom(), "SELECT COUNT(*)  FROM \"Item\" GROUP BY RANDOM() LIMIT 1", [1] },
    };

    /// <summary>
    /// Makes the inner query for the INOhter chain, which puts IN straight after a finished
    /// comparison. SQLite reads that as (Flag = 1) IN (the Flag of row id). Row 2 has Flag 0, so
    /// the rows whose comparison gives 0 are kept: 2 and 4.
    /// </summary>
    private static SQLiteORM Sub(SQLiteORM q, int id)
    {
        // Takes the connection and mapping from the outer query, so both resolve column names
        // against the same table.
        var sub = new SQLiteORM(q._conn, q.Mapping).SelectCol("Flag").WhereEqual("Id", id);
        // Built before it is handed over, and with the argument that gives text without a closing
        // semicolon, because the text ends up inside brackets. The WhereIn chain, by contrast,
        // passes its sub-query unbuilt.
        sub.Build(true);
        return sub;
    }

    /// <summary>
    /// Goes from cheap to costly: a kept error first, then the text, then the number of bound
    /// values, and only then a run on the database. A refused column is therefore reported as such
    /// and not as a puzzling difference in text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void EveryChainBuildsTextTheEngineRunsWithItsValuesBound(string what, Func<SQLiteORM, SQLiteORM> chain, string sql, int[] expected)
    {
        var q = chain(Q);
        Assert.Null(q.Error);
        Assert.Equal(sql, q.Build(true));
        Assert.Equal(sql + ";", q.CommandText);
        // One value per placeholder, counted from the expected text. The count says nothing about
        // order; the results do. In the WhereIn chain the inner 3 must be bound ahead of the outer
        // false, or the sub-query would look for Stars = 0 and find nothing.
        Assert.Equal(sql.Count(c => c == '?'), q.Bindings.Count);
        // SELECT * is mapped to whole items and reduced to Ids; other selects are read as a list
        // of ints from the first column. "two columns" therefore yields 3, its Id, and COUNT(*)
        // takes the second branch because its text does not start with "SELECT *".
        int[] got = sql.StartsWith("SELECT *", StringComparison.Ordinal)
            ? q.ExecuteList<Item>().Select(i => i.Id).ToArray()
            : q.ExecuteColList<int>().ToArray();
        // SequenceEqual makes the order count, and the message names the chain, which the bare
        // comparison would not do.
        Assert.True(expected.SequenceEqual(got), $"{what}: got [{string.Join(",", got)}]");
    }

    /// <summary>
    /// Reads the same table through ExecuteList, ExecuteRow, ExecuteTable and ExecuteCount, and
    /// checks how NULL, an ignored member and bad JSON end up in the item.
    /// </summary>
    [Fact]
    public void RowsFillTheirMembersFromTheColumnsTheyHave()
    {
        using var log = new LogCapture();
        // Spoils one row only, so the other three show that a value that cannot be parsed does not
        // stop the rest of the read.
        m_db.Execute("UPDATE Item SET Tags = 'not json' WHERE Id = 4");
        var rows = Q.SelectAll().OrderByPK().ExecuteList<Item>();
        Assert.Equal(["apple", "pear", "plum", "fig"], rows.Select(r => r.Name));
        var apple = rows[0];
        Assert.Equal((3, 1.5, true, EnumItemKind.kA), (apple.Stars, apple.Price, apple.Flag, apple.Kind));
        Assert.Equal(["red"], apple.Tags!);
        Assert.Null(rows[2].Tags); // NULL
        Assert.All(rows, r => Assert.Equal("kept", r.Note)); // ignored, though the table has the column
        // unparsable JSON reads as null with one error line naming the query and the text
        Assert.Null(rows[3].Tags);
        // Single fails on none and on two, so the bad value has to be logged exactly once.
        var bad = Assert.Single(log.Lines, l => l.StartsWith("ERRORF", StringComparison.Ordinal));
        Assert.Contains("not json", bad);
        Assert.Contains("SELECT *", bad);

        // A key that exists gives the item, and key 9, which no row has, gives null instead of an
        // exception.
        Assert.Equal("pear", Q.SelectAllWherePK(2).ExecuteRow<Item>()!.Name);
        Assert.Null(Q.SelectAllWherePK(9).ExecuteRow<Item>());
        // Take(2) leaves the sequence after two of the four rows; the count that follows shows the
        // connection still answers after such an early stop.
        Assert.Equal([1, 2], Q.SelectAll().OrderByPK().ExecuteTable<Item>().Take(2).Select(i => i.Id));
        Assert.Equal(4, Q.SelectCount().ExecuteCount());
    }

    /// <summary>
    /// A default result is ambiguous: 0 may be stored or may mean that no row matched.
    /// LastExeColNoNull answers for the latest single-value read on the connection, so it has to be
    /// asked before the next query runs.
    /// </summary>
    [Fact]
    public void ASingleValueSaysWhetherItWasThere()
    {
        Assert.Equal(0, Q.SelectCol("Stars").WhereEqual("Id", 9).ExecuteCol<int>());
        Assert.False(m_db.LastExeColNoNull());
        Assert.Equal(3.0, Q.SelectMax("Price").ExecuteCol<double>());
        Assert.True(m_db.LastExeColNoNull());
        // Row 3 exists but its Tags are NULL. The flag is false here as well, so it tells whether
        // a value was there, not whether a row was.
        Assert.Null(Q.SelectCol("Tags").WhereEqual("Id", 3).ExecuteCol<List<string>>());
        Assert.False(m_db.LastExeColNoNull());
        Assert.Empty(Q.SelectCol("Id").WhereEqual("Id", 9).ExecuteColList<int>());
        // a whole text with its own placeholders
        Assert.Equal("plum", Q.Execute("SELECT Name FROM Item WHERE Price < ? AND Flag = ?").Bind(1.0).Bind(true).ExecuteCol<string>());
    }

    /// <summary>
    /// The builder records a fault in Error and lets the chain continue; the exception comes when
    /// the query is run. Callers can thus write a chain without checking each step, but must expect
    /// SQLiteException from the Execute methods.
    /// </summary>
    [Fact]
    public void AFaultInTheChainIsKeptAndTheQueryDoesNotRun()
    {
        using var log = new LogCapture();
        // an unknown column: the chain goes on (no null in the middle of it) and running fails with the reason
        var q = Q.SelectAll().WhereEqual("Nope", 1).Limit(1);
        // Error is already set at this point, before anything has run, and the same reason has
        // gone to the log.
        Assert.Contains("can't find the sqlite column Nope", q.Error);
        Assert.Contains(log.Lines, l => l == "ERRORF can't find the sqlite column Nope");
        // The exception repeats the column name, so the fault can be found from the message alone.
        Assert.Contains("Nope", Assert.Throws<SQLiteException>(() => q.ExecuteList<Item>()).Message);

        // names never come from outside text: what is not a column is refused, never written
        foreach (var chain in new Func<SQLiteORM, SQLiteORM>[]
        {
            x => x.SelectAll().OrderByExp("Name; DROP TABLE Item"),
            x => x.SelectAll().GroupByExp("1) OR (1", true),
            x => x.SelectAll().WhereIn("Id\" OR 1=1 --", Q.SelectCol("Id")),
            x => x.SelectAll().WhereIn("Id", Q.SelectCol("Bad")),
            x => x.SelectCols("Id", "Name FROM sqlite_master --"),
        })
        {
            // Each chain puts the bad name into a different place: sorting, grouping, the column
            // of WhereIn, its inner query, and a column list. With the inner query, the fault of
            // the sub-query has to reach the outer one.
            var bad = chain(Q);
            Assert.NotNull(bad.Error);
            Assert.Throws<SQLiteException>(() => bad.ExecuteList<Item>());
        }
        // The table still has its four rows, so none of the refused texts reached the database.
        Assert.Equal(4, Q.SelectCount().ExecuteCount());

        // a value is always bound, never written into the text
        var quote = Q.SelectAll().WhereEqual("Name", "x' OR '1'='1");
        // The whole string is compared as one name and matches nothing. Written into the text, its
        // OR '1'='1' would be true for each row and return all four.
        Assert.Empty(quote.ExecuteList<Item>());
        Assert.DoesNotContain("OR '1'", quote.CommandText);

        // A value type the binding does not know and a statement the engine cannot parse both
        // surface as SQLiteException, each with its own reason in the message.
        Assert.Contains("Cannot store type", Assert.Throws<SQLiteException>(() => Q.SelectAll().WhereEqual("Id", new object()).ExecuteList<Item>()).Message);
        Assert.Contains("syntax error", Assert.Throws<SQLiteException>(() => Q.Execute("SELEC nothing").ExecuteList<Item>()).Message);
    }

    /// <summary>
    /// A read that breaks after some rows must throw and not return the rows it has so far, since a
    /// shortened list looks like a complete answer.
    /// </summary>
    [Fact]
    public void AnEngineFailurePartWayThroughTheRowsFailsTheQuery()
    {
        // a function that fails on the third row stands for a page the engine cannot read
        raw.sqlite3_create_function(m_db.Handle, "fails_at", 1, null, (ctx, _, args) =>
        {
            // Returning 1 lets a row pass the WHERE. For Id 3 the error ends the step, by which
            // time rows 1 and 2 have already been delivered.
            if (raw.sqlite3_value_int(args[0]) == 3)
                raw.sqlite3_result_error(ctx, "page 3 is damaged");
            else
                raw.sqlite3_result_int(ctx, 1);
        });
        // Id is the integer primary key, so ORDER BY Id follows the table's own order and needs no
        // sorting pass. Rows arrive one by one, which is why ExecuteRow below can return row 1
        // without ever touching row 3.
        var q = Q.Execute("SELECT * FROM Item WHERE fails_at(Id) ORDER BY Id");
        var e = Assert.Throws<SQLiteException>(() => q.ExecuteList<Item>());
        Assert.Contains("page 3 is damaged", e.Message);
        // ToList walks the whole sequence, so an error that is raised only during enumeration is
        // caught too.
        Assert.Throws<SQLiteException>(() => Q.Execute("SELECT * FROM Item WHERE fails_at(Id) ORDER BY Id").ExecuteTable<Item>().ToList());
        Assert.Throws<SQLiteException>(() => Q.Execute("SELECT Id FROM Item WHERE fails_at(Id) ORDER BY Id").ExecuteColList<int>());
        // the first row alone is fine
        Assert.Equal(1, Q.Execute("SELECT * FROM Item WHERE fails_at(Id) ORDER BY Id").ExecuteRow<Item>()!.Id);
    }

    /// <summary>
    /// Uses a row class that exists only in a loaded script module, so it is passed as a Type and
    /// its fields are read by name.
    /// </summary>
    [Fact]
    public void ScriptRowClassesAreMadeAndTheirMappingsGoWithTheModule()
    {
        using var modules = new ScriptModules();
        var type = modules.Type("CoreFixture.Item");
        var rows = m_db.ORM(type).SelectAll().WhereGreaterThan("Id", 2).ExecuteList<object>();
        Assert.Equal(["plum", "fig"], rows.Select(r => ScriptModules.Field<string>(r, "Name")));
        Assert.All(rows, r => Assert.Same(type, r.GetType()));
        // Q is not used in this test, so the one mapping counted is that of the script class.
        Assert.Equal(1, m_db.MappingCount);

        var old = DataSqlite.DB;
        // Reload is to reach this test's connection through the static DataSqlite.DB. The finally
        // puts the former one back even if Reload throws, so later tests do not get a closed
        // connection.
        DataSqlite.DB = m_db;
        try
        {
            HotfixManager.Instance.Reload();
        }
        finally
        {
            DataSqlite.DB = old;
        }
        // The count goes from 1 to 0: a mapping that stayed would still refer to the class of the
        // module that was unloaded.
        Assert.Equal(0, m_db.MappingCount);
    }
}
