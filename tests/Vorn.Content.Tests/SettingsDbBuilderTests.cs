/*
 * Builds settings databases from folders of SQL scripts and reads them back to check content,
 * script order, encryption and error reports. Each test works in a TempDir of its own: it writes
 * scripts or takes the shipped ones, calls SettingsDbBuilder.Build, then opens the result through
 * DataSqlite or a read-only SQLiteConnection and queries it with Scalar. One test also passes the
 * database to LevelListCheck, which examines the waves of each level. DataSqlite holds its open
 * database statically, so the test that uses it must close it again.
 */
using SQLitePCL;

namespace Vorn.Content.Tests;

public class SettingsDbBuilderTests
{
    /// <summary>
    /// Returns the first column of the first row, or null when there is no row. Integers come back
    /// as a boxed long, so expected values are written 12L, and other types as text, which is why
    /// the drop chance is compared with "0.35". The statement is finalized on each way out.
    /// </summary>
    private static object? Scalar(SQLiteConnection c, string sql)
    {
        Assert.Equal(raw.SQLITE_OK, raw.sqlite3_prepare_v2(c.Handle!, sql, out var stmt));
        using (stmt)
        {
            if (raw.sqlite3_step(stmt) != raw.SQLITE_ROW)
                return null;
            return raw.sqlite3_column_type(stmt, 0) == raw.SQLITE_INTEGER
                ? raw.sqlite3_column_int64(stmt, 0)
                : raw.sqlite3_column_text(stmt, 0).utf8_to_string();
        }
    }

    /// <summary>
    /// Opens the database through DataSqlite, as the game does, so a file the builder can write but
    /// the game cannot open would fail here.
    /// </summary>
    [Fact]
    public void The_shipped_scripts_build_the_settings_database_the_game_opens()
    {
        using var tmp = new TempDir();
        string output = tmp.File("Settings/config.db");
        SettingsDbBuilder.Build(RepoPaths.Content("settings"), output);

        DataSqlite.Init(output);
        try
        {
            var db = DataSqlite.DB!;
            Assert.Equal(12L, Scalar(db, "SELECT count(*) FROM LevelConfig"));
            Assert.Equal("Level03", Scalar(db, "SELECT Scene FROM LevelConfig WHERE Id = 3"));
            Assert.Equal("0.35", Scalar(db, "SELECT Value FROM GameSetting WHERE Key = 'CoinDropChance'"));
            Assert.Equal("zh_ch", Scalar(db, "SELECT TextColumn FROM I18nLanguage WHERE Type = " + (int)EnumI18nType.kZh_cn));
            // every level's waves are JSON the bridge reads
            using var waves = rapidjson.Document.Parse((string)Scalar(db, "SELECT Waves FROM LevelConfig WHERE Id = 5")!);
            // The pointer counts from 0, so /5 is the sixth wave of level 5. A missing entry gives
            // the empty default, which fails the comparison.
            Assert.Equal("SlimeCarrier", waves.Root.GetValueByPointer("/5/monster", ""));
        }
        finally
        {
            DataSqlite.Close();
        }
        // Looked at after the close: the database must be the one file in its folder, with no
        // temporary or journal file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    /// <summary>
    /// Row 1 has an empty list and row 5 a NULL, and both pass. Row 2 passes because BruteSplitter
    /// is looked up as monster_brute_splitter. Row 3 breaks three rules, each reported separately,
    /// and row 4 is an object where a list is due.
    /// </summary>
    [Fact]
    public void The_level_lists_waves_must_name_monster_kinds_that_have_templates()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.File("sql"));
        File.WriteAllText(tmp.File("sql/a.sql"), "CREATE TABLE LevelConfig (Id INTEGER PRIMARY KEY, Waves TEXT);\n"
            + "INSERT INTO LevelConfig VALUES (1, '[]'), (2, '[{\"at\": 20, \"monster\": \"BruteSplitter\", \"count\": 2}]'), "
            + "(3, '[{\"at\": 5, \"monster\": \"Bat\", \"count\": 4}, {\"at\": -1, \"monster\": \"Slime\", \"count\": 15}]'), (4, '{\"at\": 1}'), (5, NULL);");
        string db = tmp.File("config.db");
        SettingsDbBuilder.Build(tmp.File("sql"), db);
        var faults = LevelListCheck.Check(db, name => name is "monster_brute_splitter" or "monster_slime");
        // Compares the whole list, so the order counts too (by row, then by wave) and an extra
        // fault fails the test as much as a missing one.
        Assert.Equal([
            "LevelConfig row 3: Waves[0].monster: the kind 'Bat' has no template (creatures/monster_bat.template)",
            "LevelConfig row 3: Waves[1].at: a wave comes at 0 s or later",
            "LevelConfig row 3: Waves[1].count: a wave brings 1 to 14 monsters",
            "LevelConfig row 4: Waves: not a JSON list",
        ], faults);

        // the shipped list passes against the shipped creatures
        string shipped = tmp.File("shipped.db");
        SettingsDbBuilder.Build(RepoPaths.Content("settings"), shipped);
        // Here the lookup goes to the real template files, so a level list naming a monster
        // without a template fails this test.
        Assert.Empty(LevelListCheck.Check(shipped, name => File.Exists(RepoPaths.Content($"bundles/creatures/{name}.template"))));
    }

    [Fact]
    public void Scripts_run_in_name_order_and_a_key_encrypts_the_result()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.File("sql"));
        // Written before a.sql on purpose: run in order of creation, the insert would find no
        // table. A sum of 3 means both scripts ran, a.sql first. The text file would be a syntax
        // error if it were taken for a script, and the closing comment in a.sql holds no statement
        // to run.
        File.WriteAllText(tmp.File("sql/b.sql"), "INSERT INTO t VALUES (2);");
        File.WriteAllText(tmp.File("sql/a.sql"), "-- first\nCREATE TABLE t (x INTEGER);\nINSERT INTO t VALUES (1);\n-- trailing comment only\n");
        File.WriteAllText(tmp.File("sql/notes.txt"), "not a script");
        string output = tmp.File("config.db");
        SettingsDbBuilder.Build(tmp.File("sql"), output, "build-key");

        using (var c = new SQLiteConnection(output, "build-key", SQLiteOpenFlags.ReadOnly, false))
            Assert.Equal(3L, Scalar(c, "SELECT sum(x) FROM t"));
        // The error comes from the constructor, so the key is tested on opening and not at the
        // first query. Opening with no key must fail as well, which shows the file is not plain
        // SQLite.
        var e = Assert.Throws<SQLiteException>(() => new SQLiteConnection(output, "other-key", SQLiteOpenFlags.ReadOnly, false));
        Assert.Equal(SQLiteResult.NotADatabase, e.Result);
        Assert.Throws<SQLiteException>(() => new SQLiteConnection(output, null, SQLiteOpenFlags.ReadOnly, false));
    }

    /// <summary>
    /// Makes a good database, then has two rebuilds fail in the second script. By then the first
    /// script has already run, so the old file can only stay the same if the work is done elsewhere
    /// and put in place on success.
    /// </summary>
    [Fact]
    public void A_failing_script_names_file_and_line_and_leaves_the_old_database()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.File("sql"));
        File.WriteAllText(tmp.File("sql/1.sql"), "CREATE TABLE t (x INTEGER PRIMARY KEY);\n");
        string output = tmp.File("config.db");
        SettingsDbBuilder.Build(tmp.File("sql"), output);
        byte[] before = File.ReadAllBytes(output);

        File.WriteAllText(tmp.File("sql/2.sql"), "INSERT INTO t VALUES (1);\n\n-- oops\nINSERT INTO t VALUES (1);\n");
        var e = Assert.Throws<DataBuildException>(() => SettingsDbBuilder.Build(tmp.File("sql"), output));
        Assert.Equal("2.sql:4: UNIQUE constraint failed: t.x", e.Message);
        File.WriteAllText(tmp.File("sql/2.sql"), "INSERT INTO nowhere VALUES (1);");
        e = Assert.Throws<DataBuildException>(() => SettingsDbBuilder.Build(tmp.File("sql"), output));
        Assert.Equal("2.sql:1: no such table: nowhere", e.Message);

        // The bytes are compared after both failures. The listing covers only the top folder,
        // where the database must be alone; the scripts are in a subfolder and do not count.
        Assert.Equal(before, File.ReadAllBytes(output));
        Assert.Single(Directory.GetFiles(tmp.Path));
        Assert.Throws<DataBuildException>(() => SettingsDbBuilder.Build(tmp.File("missing"), output));
        Assert.Throws<DataBuildException>(() => SettingsDbBuilder.Build(tmp.Path, output)); // no scripts there
    }
}
