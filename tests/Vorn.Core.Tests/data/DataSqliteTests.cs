namespace Vorn.Tests;

/// <summary>The settings database over the real engine (SQLite, SQLCipher build) on temporary files.</summary>
public sealed class DataSqliteTests : IDisposable
{
    private const string KEY = "t0p-secret-test-key";

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "vorn-db-" + Guid.NewGuid().ToString("N"));
    private readonly Func<string> m_dataPath = SettingsFileSeam.DataPath;
    private readonly Func<string, string, bool> m_copy = SettingsFileSeam.CopyFile;

    public DataSqliteTests()
    {
        Directory.CreateDirectory(m_dir);
        DataSqlite.Close();
        DataSqlite.s_path = "";
    }

    public void Dispose()
    {
        DataSqlite.Close();
        SettingsFileSeam.DataPath = m_dataPath;
        SettingsFileSeam.CopyFile = m_copy;
        Directory.Delete(m_dir, recursive: true);
    }

    private string MakeDb(string name, string? key = null, int level = 1)
    {
        string path = Path.Combine(m_dir, name);
        using var c = new SQLiteConnection(path, null, storeDateTimeAsTicks: false);
        if (key != null)
            c.Execute("PRAGMA key = '" + key + "';");
        c.Execute("CREATE TABLE Level (Id INTEGER PRIMARY KEY, Name TEXT); INSERT INTO Level VALUES (" + level + ", 'meadow');");
        return path;
    }

    [Fact]
    public void Opens_read_only_and_a_write_through_the_connection_fails()
    {
        string path = MakeDb("config.db");
        using var log = new LogCapture();
        DataSqlite.Init(path, null);

        var db = DataSqlite.DB!;
        Assert.Equal(path, DataSqlite.s_path);
        Assert.True(db.IsOpen);
        Assert.Equal(TimeSpan.FromMilliseconds(100), db.BusyTimeout);
        Assert.Equal("meadow", db.ExecuteScalar("SELECT Name FROM Level WHERE Id = 1"));
        var e = Assert.Throws<SQLiteException>(() => db.Execute("INSERT INTO Level VALUES (2, 'cave')"));
        Assert.Equal(SQLiteResult.ReadOnly, e.Result);
        Assert.Equal(1L, db.ExecuteScalar("SELECT count(*) FROM Level"));

        Assert.Equal("DEV1 dataSqlitePath: " + path, log.Lines[0]);
        Assert.Equal("DEV1 dataSqliteFinalPath: " + path, log.Lines[1]);
        Assert.StartsWith("WARNF Sqlite open data PATH: " + path + " cost :", log.Lines[2]);
        Assert.EndsWith(" ", log.Lines[2]);
    }

    [Fact]
    public void Closes_and_reopens_around_a_pause()
    {
        string path = MakeDb("config.db");
        DataSqlite.Init(path);
        var first = DataSqlite.DB!;

        using (var log = new LogCapture())
        {
            DataSqlite.Close(); // pausing
            DataSqlite.Close(); // a second close does nothing
            Assert.Single(log.Lines);
            Assert.StartsWith("WARNF Sqlite close data PATH: " + path + " cost:", log.Lines[0]);
        }
        Assert.Null(DataSqlite.DB);
        Assert.Null(first.Handle);
        Assert.False(first.IsOpen);
        Assert.Throws<SQLiteException>(() => first.ExecuteScalar("SELECT 1"));

        // while paused the file is free: a hot update may replace it
        File.Delete(path);
        MakeDb("config.db", level: 7);

        DataSqlite.Init(path); // resuming
        Assert.NotSame(first, DataSqlite.DB);
        Assert.Equal(7L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
    }

    [Fact]
    public void A_second_init_while_open_changes_nothing()
    {
        string path = MakeDb("config.db");
        DataSqlite.Init(path);
        var db = DataSqlite.DB;
        using var log = new LogCapture();
        DataSqlite.Init(MakeDb("other.db"), "whatever");
        Assert.Same(db, DataSqlite.DB);
        Assert.Equal(path, DataSqlite.s_path);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_packaged_database_is_copied_to_the_data_folder_at_every_open()
    {
        string package = Path.Combine(m_dir, "package");
        Directory.CreateDirectory(Path.Combine(package, "Settings"));
        File.Copy(MakeDb("packaged.db", level: 3), Path.Combine(package, "Settings", "config.db"));
        string dataPath = Path.Combine(m_dir, "data") + "/";
        Directory.CreateDirectory(dataPath);
        SettingsFileSeam.DataPath = () => dataPath;
        // stands in for the packaged reader: the part after "!/assets/" names a file of the package folder
        SettingsFileSeam.CopyFile = (src, dst) =>
        {
            File.Copy(Path.Combine(package, src[(src.IndexOf("!/assets/", StringComparison.Ordinal) + 9)..]), dst, true);
            return true;
        };

        string packaged = "jar:file://" + m_dir + "/game.apk!/assets/Settings/config.db";
        DataSqlite.Init(packaged);
        Assert.Equal(dataPath + "Settings/config.db", DataSqlite.s_path);
        Assert.Equal(3L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        DataSqlite.Close();

        File.Delete(Path.Combine(package, "Settings", "config.db"));
        File.Copy(MakeDb("packaged2.db", level: 4), Path.Combine(package, "Settings", "config.db"));
        DataSqlite.Init(packaged);
        Assert.Equal(4L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        DataSqlite.Close();

        // a copy that fails opens nothing, not the stale copy left from before
        SettingsFileSeam.CopyFile = (_, _) => false;
        using var log = new LogCapture();
        DataSqlite.Init(packaged);
        Assert.Null(DataSqlite.DB);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR Sqlite open failed: cannot copy", StringComparison.Ordinal));
    }

    [Fact]
    public void Open_failures_are_logged_and_leave_no_connection()
    {
        string notADb = Path.Combine(m_dir, "junk.db");
        File.WriteAllText(notADb, "this is not a database file, just text long enough to have a header.");
        using var log = new LogCapture();

        DataSqlite.Init("");
        DataSqlite.Init(Path.Combine(m_dir, "missing.db"));
        DataSqlite.Init(notADb);

        Assert.Null(DataSqlite.DB);
        var errors = log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Must be specified", errors[0]);
        Assert.Contains("Could not open database file: " + Path.Combine(m_dir, "missing.db") + " (CannotOpen)", errors[1]);
        Assert.Contains("Could not open database file: " + notADb + " (NotADatabase)", errors[2]);

        var e = Assert.Throws<ArgumentException>(() => new SQLiteConnection("", null, SQLiteOpenFlags.ReadOnly, false));
        Assert.Equal("databasePath", e.ParamName);
    }

    [Fact]
    public void An_encrypted_database_opens_only_with_its_key()
    {
        string path = MakeDb("secret.db", KEY, level: 5);
        Assert.DoesNotContain("CREATE TABLE", File.ReadAllText(path)); // nothing readable on disk
        using var log = new LogCapture();

        DataSqlite.Init(path, KEY);
        Assert.Equal(5L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        DataSqlite.Close();

        DataSqlite.Init(path, "wrong-key");
        Assert.Null(DataSqlite.DB);
        DataSqlite.Init(path, null);
        Assert.Null(DataSqlite.DB);

        var wrong = Assert.Throws<SQLiteException>(() => new SQLiteConnection(path, "wrong-key", SQLiteOpenFlags.ReadOnly, false));
        Assert.Equal(SQLiteResult.NotADatabase, wrong.Result);
        Assert.Equal("Could not open database file: " + path + " (NotADatabase)", wrong.Message);
        Assert.Equal("file is not a database", wrong.EngineMessage);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("(NotADatabase)", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Contains(KEY, StringComparison.Ordinal) || l.Contains("wrong-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_outside_ascii_is_used_whole()
    {
        string path = Path.Combine(m_dir, "utf8key.db");
        using (var c = new SQLiteConnection(path, "ключ-密钥", storeDateTimeAsTicks: false))
            c.Execute("CREATE TABLE t (x); INSERT INTO t VALUES (1);");
        using (var ok = new SQLiteConnection(path, "ключ-密钥", SQLiteOpenFlags.ReadOnly, false))
            Assert.Equal(1L, ok.ExecuteScalar("SELECT x FROM t"));
        // the same number of characters but different bytes must not open it
        Assert.Throws<SQLiteException>(() => new SQLiteConnection(path, "ключ-密钒", SQLiteOpenFlags.ReadOnly, false));
    }

    [Fact]
    public void Text_volume_accounting_drops_removable_strings_past_the_limit()
    {
        using var c = new SQLiteConnection(MakeDb("config.db"), null, SQLiteOpenFlags.ReadOnly, false);
        using var log = new LogCapture();
        string s = "removable-" + Guid.NewGuid().ToString("N");
        UniqueString.Intern(s, true);

        c.addReadStringSize(1_048_576);
        Assert.Empty(log.Lines);
        Assert.NotNull(UniqueString.IsInterned(s));
        c.addReadStringSize(1);
        Assert.Equal(["INFO DataBase read string size :1048577"], log.Lines);
        Assert.Null(UniqueString.IsInterned(s));
        c.addReadStringSize(1_048_576); // the count started again
        Assert.Single(log.Lines);
    }
}
