using System.Text;
using SQLitePCL;

namespace Vorn.Content;

/// <summary>
/// Makes the settings database ("Settings/config.db") from the SQL scripts of a folder: every
/// "*.sql" file, in ordinal name order, runs into a fresh database inside one transaction. The
/// database is written beside the output and moved over it only when every script succeeded, so a
/// failing script (reported with its file and line) leaves the previous database whole. With a key
/// the database is encrypted (the game must then open it with the same key).
/// </summary>
public static class SettingsDbBuilder
{
    private static readonly Lazy<bool> s_engine = new(() =>
    {
        Batteries_V2.Init();
        return true;
    });

    public static void Build(string sqlFolder, string outputPath, string? key = null)
    {
        if (!Directory.Exists(sqlFolder))
            throw new DataBuildException(sqlFolder + ": the folder of settings scripts does not exist");
        var scripts = Directory.GetFiles(sqlFolder, "*.sql").OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
        if (scripts.Count == 0)
            throw new DataBuildException(sqlFolder + ": no *.sql scripts to build the settings database from");
        _ = s_engine.Value;

        string temp = AtomicFile.TempFor(outputPath);
        sqlite3? db = null;
        try
        {
            int rc = raw.sqlite3_open_v2(temp, out db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
            Check(db, rc, temp);
            if (!string.IsNullOrEmpty(key))
                Check(db, raw.sqlite3_key(db, Encoding.UTF8.GetBytes(key)), temp);
            Check(db, raw.sqlite3_exec(db, "BEGIN;"), temp);
            foreach (var script in scripts)
                RunScript(db, script);
            Check(db, raw.sqlite3_exec(db, "COMMIT;"), temp);
            rc = raw.sqlite3_close_v2(db);
            db = null;
            if (rc != raw.SQLITE_OK)
                throw new DataBuildException(temp + ": the database did not close (" + raw.sqlite3_errstr(rc).utf8_to_string() + ")");
            AtomicFile.Commit(temp, outputPath);
        }
        catch
        {
            if (db != null)
                raw.sqlite3_close_v2(db);
            AtomicFile.Discard(temp);
            throw;
        }
    }

    private static void RunScript(sqlite3 db, string script)
    {
        string name = Path.GetFileName(script);
        byte[] sql;
        try
        {
            sql = Encoding.UTF8.GetBytes(File.ReadAllText(script));
        }
        catch (IOException e)
        {
            throw new DataBuildException(script + ": cannot read the script: " + e.Message, e);
        }
        int offset = 0;
        while (offset < sql.Length)
        {
            ReadOnlySpan<byte> rest = sql.AsSpan(offset);
            int rc = raw.sqlite3_prepare_v2(db, rest, out var stmt, out var tail);
            int used = rest.Length - tail.Length;
            if (rc != raw.SQLITE_OK)
                throw Failure(db, name, sql, offset);
            using (stmt)
            {
                if (stmt.IsInvalid)
                    break; // only blanks and comments were left
                do
                    rc = raw.sqlite3_step(stmt);
                while (rc == raw.SQLITE_ROW);
                if (rc != raw.SQLITE_DONE)
                    throw Failure(db, name, sql, offset);
            }
            offset += used;
        }
    }

    private static DataBuildException Failure(sqlite3 db, string name, byte[] sql, int offset) =>
        new(string.Format("{0}:{1}: {2}", name, LineOf(sql, offset), raw.sqlite3_errmsg(db).utf8_to_string()));

    /// <summary>The line where the statement starting at <paramref name="offset"/> begins, past blanks and comment lines.</summary>
    private static int LineOf(byte[] sql, int offset)
    {
        int i = offset;
        while (i < sql.Length)
        {
            if (sql[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
                i++;
            else if (sql[i] == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                while (i < sql.Length && sql[i] != '\n')
                    i++;
            }
            else
                break;
        }
        int line = 1;
        for (int k = 0; k < i && k < sql.Length; k++)
        {
            if (sql[k] == '\n')
                line++;
        }
        return line;
    }

    private static void Check(sqlite3 db, int rc, string path)
    {
        if (rc != raw.SQLITE_OK)
            throw new DataBuildException(path + ": " + (raw.sqlite3_errmsg(db).utf8_to_string() ?? raw.sqlite3_errstr(rc).utf8_to_string()));
    }
}
