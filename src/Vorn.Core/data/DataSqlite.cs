using System.Diagnostics;

namespace Vorn;

/// <summary>
/// Owns the read-only settings database ("Settings/config.db") for the run: boot opens it, the
/// shell closes it when the application pauses and opens it again on resume, and the script module
/// reaches the connection through <see cref="DB"/>. A database inside the installed package cannot
/// be opened in place, so it is copied to the writable data folder first, at every open and always
/// from the package: the path search finds the copy itself before the package, and a copy is never
/// its own source, so a damaged copy is replaced and a newer packaged database wins. Only a file
/// that the live "meta.json" lists with its hash (a downloaded patch) is opened where it lies.
/// Failures are logged (the last in <see cref="LastError"/>) and leave <see cref="DB"/> null.
/// </summary>
public static class DataSqlite
{
    public const string SETTINGS_DB = "Settings/config.db";

    public static SQLiteConnection? DB;

    public static string s_path = "";

    /// <summary>Why the last <see cref="Init"/> left no database open, or null.</summary>
    public static string? LastError { get; private set; }

    /// <summary>Where the packaged database is copied to: the data folder's "Settings/config.db".</summary>
    public static string CopyPath => PathHelper.DataPath + SETTINGS_DB;

    /// <summary>Opens the settings database read-only; does nothing while one is open.</summary>
    public static void Init(string path, string? password = null)
    {
        if (DB != null)
            return;
        LastError = null;
        Log.DEV1("dataSqlitePath: " + path);
        string source = SourceOf(path ?? "");
        string finalPath = source;
        if (finalPath.Length > 0 && FileHelper.IsAndroidStreamingAssets(finalPath))
        {
            string dataPath = PathHelper.DataPath;
            FileHelper.CreateNewFolder(dataPath + "Settings");
            finalPath = CopyPath;
            // the packaged reader checks the bytes against the package's list; the copy replaces the old one whole
            if (!CopyOut(source, finalPath))
            {
                // an older copy may lie there; opening it would pass stale settings off as current
                Fail("Sqlite open failed: cannot copy " + source + " to " + finalPath);
                return;
            }
        }
        s_path = finalPath;
        Log.DEV1("dataSqliteFinalPath: " + s_path);

        var watch = Stopwatch.StartNew();
        try
        {
            DB = new SQLiteConnection(s_path, password, SQLiteOpenFlags.ReadOnly | SQLiteOpenFlags.NoMutex, false);
        }
        catch (SQLiteException e)
        {
            Fail("Sqlite open failed: " + e.Message + (e.EngineMessage.Length > 0 ? ": " + e.EngineMessage : ""));
            return;
        }
        catch (ArgumentException e)
        {
            Fail("Sqlite open failed: " + e.Message);
            return;
        }
        Log.WarnFormat("Sqlite open data PATH: {0} cost :{1} ", s_path, (float)watch.Elapsed.TotalSeconds);
    }

    /// <summary>Closes the settings database; does nothing when none is open.</summary>
    public static void Close()
    {
        var db = DB;
        if (db == null)
            return;
        var watch = Stopwatch.StartNew();
        try
        {
            db.Close();
        }
        catch (SQLiteException e)
        {
            Log.Error("Sqlite close failed: " + s_path + ": " + e.Message);
        }
        finally
        {
            DB = null;
        }
        Log.WarnFormat("Sqlite close data PATH: {0} cost:{1}", s_path, (float)watch.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The file to open or copy for <paramref name="path"/>. The copy in the data folder is the
    /// first hit of the path search, but it is only ever a copy: its source is the package, unless
    /// the live manifest lists that file with its hash, which makes it a downloaded patch.
    /// </summary>
    internal static string SourceOf(string path)
    {
        if (path.Length == 0 || FileHelper.IsAndroidStreamingAssets(path) || PathHelper.DataPath.Length <= 1)
            return path;
        string copy = CopyPath;
        if (!string.Equals(Normalize(path), Normalize(copy), StringComparison.Ordinal) || IsListedDownload(copy))
            return path;
        return PathHelper.AppContentPath + SETTINGS_DB;
    }

    // a downloaded file is listed in the live "meta.json" of the data folder with its hash
    private static bool IsListedDownload(string file)
    {
        try
        {
            string meta = PathHelper.DataPath + "meta.json";
            if (!File.Exists(meta) || !File.Exists(file))
                return false;
            var hashes = PackageCheck.ParseHashes(File.ReadAllBytes(meta), "");
            return hashes.TryGetValue(SETTINGS_DB, out var want)
                && new FileInfo(file).Length == want.Size
                && FileHelper.XXHash(file) == want.Hash.ToString("x8");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static string Normalize(string p)
    {
        try
        {
            return Path.GetFullPath(p).Replace('\\', '/');
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return p;
        }
    }

    // a copy that already holds the packaged bytes is left as it is: rewriting it (with its flush to
    // disk) would cost every start a tenth of a second on a slow disk
    private static bool CopyOut(string source, string target)
    {
        var data = PackagedFileReader.ReadAllBytes(source);
        if (data == null)
            return false;
        try
        {
            var info = new FileInfo(target);
            if (info.Exists && info.Length == data.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(data))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable copy is simply replaced
        }
        Log.InfoFormat("安卓包内文件释放 {0} {1} len:{2}", source, target, data.Length);
        return FileHelper.WriteFile(data, target);
    }

    private static void Fail(string reason)
    {
        LastError = reason;
        Log.Error(reason);
    }
}
