using System.Text;
using SQLitePCL;

namespace Vorn;

/// <summary>
/// One open database of the engine (SQLite in its SQLCipher build). Opening checks the file at once,
/// so a missing file, a file that is not a database or a wrong key fails here with
/// "Could not open database file: {path} ({code})" rather than at the first query. The key is handed
/// to the engine and never kept or logged. Main thread only: the settings database is opened
/// without the engine's own mutex.
/// </summary>
public partial class SQLiteConnection : IDisposable
{
    private const int DEFAULT_MAX_READ_STRING_SIZE = 1_048_576;

    internal readonly Random _rand;
    internal readonly List<object> _bindObjects;
    internal int _maxReadStringSize;
    internal int _readStringSize;
    internal bool _open;
    internal bool _lastExeNoNull;
    private TimeSpan m_busyTimeout;

    static SQLiteConnection()
    {
        Batteries_V2.Init();
    }

    public SQLiteConnection(string databasePath, string? password, bool storeDateTimeAsTicks)
        : this(databasePath, password, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks) { }

    public SQLiteConnection(string databasePath, string? password, SQLiteOpenFlags openFlags, bool storeDateTimeAsTicks)
    {
        _rand = new Random();
        _bindObjects = new List<object>();
        _maxReadStringSize = DEFAULT_MAX_READ_STRING_SIZE;
        if (string.IsNullOrEmpty(databasePath))
            throw new ArgumentException("Must be specified", nameof(databasePath));
        DatabasePath = databasePath;

        int rc = raw.sqlite3_open_v2(databasePath, out var db, (int)openFlags, null);
        if (rc != raw.SQLITE_OK)
            throw OpenFailure(db, rc);
        if (!string.IsNullOrEmpty(password))
        {
            // the key goes over as its UTF-8 bytes, so a key outside ASCII is not cut short
            byte[] key = Encoding.UTF8.GetBytes(password);
            rc = raw.sqlite3_key(db, key);
            Array.Clear(key);
            if (rc != raw.SQLITE_OK)
                throw OpenFailure(db, rc);
        }
        // the engine opens lazily: read the schema now so a foreign file or a wrong key fails here
        rc = raw.sqlite3_exec(db, "SELECT count(*) FROM sqlite_master;");
        if (rc != raw.SQLITE_OK)
            throw OpenFailure(db, rc);

        Handle = db;
        _open = true;
        StoreDateTimeAsTicks = storeDateTimeAsTicks;
        BusyTimeout = TimeSpan.FromSeconds(0.1);
    }

    /// <summary>The engine's handle; null once closed.</summary>
    public sqlite3? Handle { get; private set; }

    public string DatabasePath { get; }

    public bool StoreDateTimeAsTicks { get; }

    public bool IsOpen => _open;

    /// <summary>How long the engine waits on a locked database; set on the open handle in whole milliseconds.</summary>
    public TimeSpan BusyTimeout
    {
        get => m_busyTimeout;
        set
        {
            m_busyTimeout = value;
            if (Handle != null)
                raw.sqlite3_busy_timeout(Handle, (int)m_busyTimeout.TotalMilliseconds);
        }
    }

    public bool LastExeColNoNull() => _lastExeNoNull;

    public void SetLastExeColNoNull(bool v) => _lastExeNoNull = v;

    /// <summary>
    /// Counts text read out of the database (UTF-16 units). Past the limit the removable interned
    /// strings are dropped, which bounds what the readers keep alive.
    /// </summary>
    public void addReadStringSize(int size)
    {
        _readStringSize += size;
        if (_readStringSize > _maxReadStringSize)
        {
            Log.InfoFormat("DataBase read string size :{0}", _readStringSize);
            _readStringSize = 0;
            UniqueString.Clear();
        }
    }

    /// <summary>Closes the engine handle; the connection is closed afterwards even when the engine reports a failure.</summary>
    public void Close()
    {
        var db = Handle;
        try
        {
            if (_open && db != null)
            {
                int rc = raw.sqlite3_close_v2(db);
                if (rc != raw.SQLITE_OK)
                    throw new SQLiteException(rc, raw.sqlite3_errmsg(db).utf8_to_string() ?? ((SQLiteResult)rc).ToString());
            }
        }
        finally
        {
            Handle = null;
            _open = false;
        }
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs statements that return no rows; gives the rows changed.</summary>
    internal int Execute(string sql)
    {
        var db = RequireOpen();
        int rc = raw.sqlite3_exec(db, sql, null, null, out string? errmsg);
        if (rc != raw.SQLITE_OK)
            throw new SQLiteException(rc, (errmsg ?? ((SQLiteResult)rc).ToString()) + " " + sql);
        return raw.sqlite3_changes(db);
    }

    /// <summary>The first column of the first row of a query, or null.</summary>
    internal object? ExecuteScalar(string sql)
    {
        var db = RequireOpen();
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
            throw new SQLiteException(rc, raw.sqlite3_errmsg(db).utf8_to_string() + " " + sql);
        using (stmt)
        {
            rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_DONE)
                return null;
            if (rc != raw.SQLITE_ROW)
                throw new SQLiteException(rc, raw.sqlite3_errmsg(db).utf8_to_string() + " " + sql);
            return raw.sqlite3_column_type(stmt, 0) switch
            {
                raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, 0),
                raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, 0),
                raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, 0).utf8_to_string(),
                raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, 0).ToArray(),
                _ => null,
            };
        }
    }

    private sqlite3 RequireOpen() =>
        Handle ?? throw new SQLiteException(SQLiteResult.Misuse, "the connection to " + DatabasePath + " is closed");

    private SQLiteException OpenFailure(sqlite3? db, int rc)
    {
        string engine = db != null ? raw.sqlite3_errmsg(db).utf8_to_string() ?? "" : "";
        // a failed open still allocates a handle; release it so nothing keeps the file
        if (db != null)
            raw.sqlite3_close_v2(db);
        return new SQLiteException(rc, string.Format("Could not open database file: {0} ({1})", DatabasePath, (SQLiteResult)(rc & 0xff)))
        {
            EngineMessage = engine,
        };
    }
}
