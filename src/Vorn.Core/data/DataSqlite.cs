using System.Diagnostics;

namespace Vorn;

/// <summary>
/// Owns the read-only settings database ("Settings/config.db") for the run: boot opens it, the
/// shell closes it when the application pauses and opens it again on resume, and the script module
/// reaches the connection through <see cref="DB"/>. A database inside the installed package cannot
/// be opened in place, so it is copied to the writable data folder first (at every open, so the
/// packaged one always wins over an earlier copy). Failures are logged and leave <see cref="DB"/> null.
/// </summary>
public static class DataSqlite
{
    public const string SETTINGS_DB = "Settings/config.db";

    public static SQLiteConnection? DB;

    // lets tests see the order in which the shell opens and closes the database
    internal static Action<string>? s_onCall;

    public static string s_path = "";

    /// <summary>Opens the settings database read-only; does nothing while one is open.</summary>
    public static void Init(string path, string? password = null)
    {
        s_onCall?.Invoke("Init " + path);
        if (DB != null)
            return;
        Log.DEV1("dataSqlitePath: " + path);
        string finalPath = path ?? "";
        if (finalPath.Length > 0 && SettingsFileSeam.IsPackaged(finalPath))
        {
            string dataPath = SettingsFileSeam.DataPath();
            SettingsFileSeam.CreateFolder(dataPath + "Settings");
            finalPath = dataPath + SETTINGS_DB;
            if (!SettingsFileSeam.CopyFile(path!, finalPath))
            {
                // an older copy may lie there; opening it would pass stale settings off as current
                Log.Error("Sqlite open failed: cannot copy " + path + " to " + finalPath);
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
            Log.Error("Sqlite open failed: " + e.Message + (e.EngineMessage.Length > 0 ? ": " + e.EngineMessage : ""));
            return;
        }
        catch (ArgumentException e)
        {
            Log.Error("Sqlite open failed: " + e.Message);
            return;
        }
        Log.WarnFormat("Sqlite open data PATH: {0} cost :{1} ", s_path, (float)watch.Elapsed.TotalSeconds);
    }

    /// <summary>Closes the settings database; does nothing when none is open.</summary>
    public static void Close()
    {
        s_onCall?.Invoke("Close");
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
}
