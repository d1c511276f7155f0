/*
 * Exercises DataSqlite and SQLiteConnection on database files: read-only opening, reopening after
 * a pause, keys, failures, and the copy taken out of an installed package. DataSqlite holds one
 * static connection in DB and its path in s_path, so the constructor and Dispose both close it,
 * and Dispose also restores the static PathHelper folders. MakeDb writes a single Level row whose
 * Id tells which file was really opened. The package tests set up with InstallPackage and open
 * with OpenAsBoot, which searches for the file afresh. LogCapture collects the lines that are
 * compared.
 */
namespace Vorn.Tests;

/// <summary>The settings database over the real engine (SQLite, SQLCipher build) on temporary files.</summary>
public sealed class DataSqliteTests : IDisposable
{
    private const string KEY = "t0p-secret-test-key";

    /// <summary>
    /// A new folder for each instance keeps the databases of different tests apart.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "vorn-db-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body and the test, so these hold the folders
    /// as they were before InstallPackage changes them.
    /// </summary>
    private readonly string m_oldWritable = PathHelper.PersistentDataPath, m_oldPackage = PathHelper.InstallPath;

    public DataSqliteTests()
    {
        Directory.CreateDirectory(m_dir);
        DataSqlite.Close();
        DataSqlite.s_path = "";
    }

    public void Dispose()
    {
        // The connection and the package are closed before the folder is deleted, because an open
        // file can block the deletion. The path cache is purged after the folders are restored, so
        // no entry keeps pointing into the deleted folder.
        DataSqlite.Close();
        PackagedFileReader.Close();
        PathHelper.SetPlatformFolders(m_oldWritable, m_oldPackage);
        PathHelper.Init(EnumI18nType.kDefault);
        PathHelper.PurgeCachedEntries();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Creates the file and its table, and closes the connection on return so that the caller can
    /// open, read or delete the file. The name must be new in the folder: on an existing database
    /// CREATE TABLE would fail.
    /// </summary>
    private string MakeDb(string name, string? key = null, int level = 1)
    {
        string path = Path.Combine(m_dir, name);
        using var c = new SQLiteConnection(path, null, storeDateTimeAsTicks: false);
        // SQLCipher needs the key before the first statement that touches the file. Set later, it
        // would not cover what had already been written.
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
        // ExecuteScalar returns plain objects, text as string and integers as long, which is why
        // the counts and Ids in these tests are compared with values such as 1L.
        Assert.Equal("meadow", db.ExecuteScalar("SELECT Name FROM Level WHERE Id = 1"));
        var e = Assert.Throws<SQLiteException>(() => db.Execute("INSERT INTO Level VALUES (2, 'cave')"));
        Assert.Equal(SQLiteResult.ReadOnly, e.Result);
        Assert.Equal(1L, db.ExecuteScalar("SELECT count(*) FROM Level"));

        Assert.Equal("DEV1 dataSqlitePath: " + path, log.Lines[0]);
        Assert.Equal("DEV1 dataSqliteFinalPath: " + path, log.Lines[1]);
        // The measured cost varies, so the line is checked at its start and for its closing space.
        Assert.StartsWith("WARNF Sqlite open data PATH: " + path + " cost :", log.Lines[2]);
        Assert.EndsWith(" ", log.Lines[2]);
    }

    [Fact]
    public void Closes_and_reopens_around_a_pause()
    {
        string path = MakeDb("config.db");
        DataSqlite.Init(path);
        // Keeps the old connection so that its own state can be checked after DB has become null.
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
        // Level 7 shows that the replaced file was read and nothing of the old connection was
        // kept.
        Assert.Equal(7L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
    }

    [Fact]
    public void A_second_init_while_open_changes_nothing()
    {
        string path = MakeDb("config.db");
        DataSqlite.Init(path);
        var db = DataSqlite.DB;
        using var log = new LogCapture();
        // While a connection is open, both the new path and the new key are ignored without a log
        // line. To change databases, Close has to come first.
        DataSqlite.Init(MakeDb("other.db"), "whatever");
        Assert.Same(db, DataSqlite.DB);
        Assert.Equal(path, DataSqlite.s_path);
        Assert.Empty(log.Lines);
    }

    // a real installed package: the database under assets/ and "meta.json" listing its hash
    private void WritePackage(string package, byte[] db, bool listRightHash = true)
    {
        // Create mode needs a path that does not exist yet, and File.Delete accepts a missing
        // file.
        File.Delete(package);
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create))
        {
            // In Create mode a zip holds one open entry at a time, so this stream must be closed
            // before the manifest entry is created.
            using (var s = zip.CreateEntry("assets/" + DataSqlite.SETTINGS_DB).Open())
                s.Write(db);
            // Flipping the lowest bit gives a hash that surely differs while the listed size stays
            // right, so the refusal rests on the hash alone.
            uint hash = System.IO.Hashing.XxHash32.HashToUInt32(db) ^ (listRightHash ? 0u : 1u);
            using var m = zip.CreateEntry(PackageCheck.META_ENTRY).Open();
            m.Write(System.Text.Encoding.UTF8.GetBytes(MetaJson(hash, db.Length)));
        }
        // the reader keeps a package open and indexed; a rewritten one is looked at afresh
        PackagedFileReader.Close();
    }

    /// <summary>
    /// The hash is written as eight lowercase hex digits and the size as a quoted string. The same
    /// form serves the package's manifest and the live one in the data folder.
    /// </summary>
    private static string MetaJson(uint hash, int size) =>
        "{\"version\":1,\"files\":{\"" + DataSqlite.SETTINGS_DB + "\":{\"hash\":\"" + hash.ToString("x8") + "\",\"size\":\"" + size + "\"}}}";

    /// <summary>
    /// Sets up an installation with the zip as the package and "home" as the writable folder.
    /// DataPath and CopyPath are read last because they follow from the folders set here.
    /// </summary>
    private (string Package, string Copy) InstallPackage(int level)
    {
        string package = Path.Combine(m_dir, "package.zip");
        WritePackage(package, File.ReadAllBytes(MakeDb("packaged.db", level: level)));
        PathHelper.SetPlatformFolders(Path.Combine(m_dir, "home"), package);
        PathHelper.Init(EnumI18nType.kDefault);
        PathHelper.PurgeCachedEntries();
        Directory.CreateDirectory(PathHelper.DataPath);
        return (package, DataSqlite.CopyPath);
    }

    // opens through the path search as the boot does: after the first start it finds the copy first
    private static void OpenAsBoot()
    {
        // A cached answer from an earlier search would hide a copy that has appeared since.
        PathHelper.PurgeCachedEntries();
        DataSqlite.Init(PathHelper.FullPathForFileName(DataSqlite.SETTINGS_DB).FullPath);
    }

    [Fact]
    public void A_packaged_database_is_copied_from_the_package_at_every_open()
    {
        var (package, copy) = InstallPackage(level: 3);
        OpenAsBoot();
        // The package entry is not opened in place: the open path is the copy in the writable
        // folder.
        Assert.Equal(copy, DataSqlite.s_path);
        Assert.Equal(3L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        DataSqlite.Close();

        // the search now finds the copy before the package; a newer packaged database still wins
        PathHelper.PurgeCachedEntries();
        Assert.Equal(copy, PathHelper.FullPathForFileName(DataSqlite.SETTINGS_DB).FullPath);
        // MakeDb cannot create its table in a file that already has one.
        File.Delete(Path.Combine(m_dir, "packaged.db"));
        WritePackage(package, File.ReadAllBytes(MakeDb("packaged.db", level: 4)));
        OpenAsBoot();
        // The search found the old copy with level 3, yet level 4 is read, so the package was
        // consulted again at this open.
        Assert.Equal(4L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        DataSqlite.Close();

        // a packaged file that is not what the package lists is refused by name; the copy is not opened
        var before = File.ReadAllBytes(copy);
        WritePackage(package, File.ReadAllBytes(Path.Combine(m_dir, "packaged.db")), listRightHash: false);
        using var log = new LogCapture();
        OpenAsBoot();
        Assert.Null(DataSqlite.DB);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR packaged file ", StringComparison.Ordinal) && l.Contains("assets/Settings/config.db has the hash"));
        Assert.StartsWith("Sqlite open failed: cannot copy", DataSqlite.LastError);
        // The refused package must leave the existing copy byte for byte as it was, even though
        // that copy is not opened either.
        Assert.Equal(before, File.ReadAllBytes(copy));
    }

    [Theory]
    [InlineData("flipped bytes")]
    [InlineData("truncated")]
    [InlineData("text")]
    [InlineData("empty")]
    [InlineData("foreign database")]
    public void A_damaged_copy_is_replaced_from_the_package(string damage)
    {
        var (_, copy) = InstallPackage(level: 6);
        OpenAsBoot();
        DataSqlite.Close();
        // Read after Close, as the reference for the comparison at the end.
        var good = File.ReadAllBytes(copy);
        // Flipping starts at byte 0 and hits every 97th byte, so the file header is damaged too.
        // The last case is a valid database with level 99: it would open without an error, so only
        // a comparison of content can tell that it is the wrong one.
        byte[] bad = damage switch
        {
            "flipped bytes" => good.Select((b, i) => i % 97 == 0 ? (byte)~b : b).ToArray(),
            "truncated" => good[..(good.Length / 3)],
            "text" => System.Text.Encoding.UTF8.GetBytes("not a database at all\n"),
            "empty" => [],
            _ => File.ReadAllBytes(MakeDb("foreign.db", level: 99)),
        };
        File.WriteAllBytes(copy, bad);

        OpenAsBoot();
        Assert.Equal(6L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        Assert.Equal(good, File.ReadAllBytes(copy));
    }

    [Fact]
    public void A_downloaded_database_listed_in_the_live_manifest_is_opened_where_it_lies()
    {
        var (_, copy) = InstallPackage(level: 2);
        var patch = File.ReadAllBytes(MakeDb("patch.db", level: 8));
        // Nothing has been opened yet, so the folder of the copy may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, patch);
        // The matching hash and size in this manifest set the patch apart from the foreign
        // database above, which is overwritten. The package holds level 2, so reading 8 shows that
        // the patch was kept.
        File.WriteAllText(PathHelper.DataPath + "meta.json",
            MetaJson(System.IO.Hashing.XxHash32.HashToUInt32(patch), patch.Length));
        OpenAsBoot();
        Assert.Equal(8L, DataSqlite.DB!.ExecuteScalar("SELECT Id FROM Level"));
        Assert.Equal(patch, File.ReadAllBytes(copy));
    }

    [Fact]
    public void Open_failures_are_logged_and_leave_no_connection()
    {
        string notADb = Path.Combine(m_dir, "junk.db");
        File.WriteAllText(notADb, "this is not a database file, just text long enough to have a header.");
        using var log = new LogCapture();

        // The three calls can follow one another without Close because a failed open leaves no
        // connection. If one stayed, the next Init would return silently and an error line would
        // be missing.
        DataSqlite.Init("");
        DataSqlite.Init(Path.Combine(m_dir, "missing.db"));
        DataSqlite.Init(notADb);

        Assert.Null(DataSqlite.DB);
        var errors = log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Must be specified", errors[0]);
        Assert.Contains("Could not open database file: " + Path.Combine(m_dir, "missing.db") + " (CannotOpen)", errors[1]);
        Assert.Contains("Could not open database file: " + notADb + " (NotADatabase)", errors[2]);

        // The constructor itself throws for an empty path, while DataSqlite.Init logs the failure
        // and returns.
        var e = Assert.Throws<ArgumentException>(() => new SQLiteConnection("", null, SQLiteOpenFlags.ReadOnly, false));
        Assert.Equal("databasePath", e.ParamName);
    }

    [Fact]
    public void An_encrypted_database_opens_only_with_its_key()
    {
        string path = MakeDb("secret.db", KEY, level: 5);
        // An unencrypted SQLite file stores the text of its CREATE TABLE statement, so its absence
        // shows that the content is encrypted.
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
        // With a wrong key the decrypted first page makes no sense, so the engine reports the same
        // result as for a junk file and cannot tell the two apart.
        Assert.Equal(SQLiteResult.NotADatabase, wrong.Result);
        Assert.Equal("Could not open database file: " + path + " (NotADatabase)", wrong.Message);
        Assert.Equal("file is not a database", wrong.EngineMessage);
        // The two lines come from the failed Init calls with the wrong key and with null. The
        // constructor called directly throws and adds no line.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("(NotADatabase)", StringComparison.Ordinal)));
        // Neither the right nor the wrong key may appear in the log.
        Assert.DoesNotContain(log.Lines, l => l.Contains(KEY, StringComparison.Ordinal) || l.Contains("wrong-key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_outside_ascii_is_used_whole()
    {
        string path = Path.Combine(m_dir, "utf8key.db");
        using (var c = new SQLiteConnection(path, "ключ-密钥", storeDateTimeAsTicks: false))
            c.Execute("CREATE TABLE t (x); INSERT INTO t VALUES (1);");
        // The key has 7 characters but 4 * 2 + 1 + 2 * 3 = 15 bytes in UTF-8. The key tried below
        // differs in the last byte alone, so if the character count were passed as the length,
        // both would be cut to the same 7 bytes and the wrong one would open the file.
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

        // Exactly 1,048,576 is still within the limit: nothing is logged and the removable string
        // stays.
        c.addReadStringSize(1_048_576);
        Assert.Empty(log.Lines);
        Assert.NotNull(UniqueString.IsInterned(s));
        // One more passes the limit, which logs the sum 1,048,577 and clears the removable
        // strings.
        c.addReadStringSize(1);
        Assert.Equal(["INFO DataBase read string size :1048577"], log.Lines);
        Assert.Null(UniqueString.IsInterned(s));
        c.addReadStringSize(1_048_576); // the count started again
        // Had the count gone on from the old sum, this addition would have logged a second line.
        Assert.Single(log.Lines);
    }
}
