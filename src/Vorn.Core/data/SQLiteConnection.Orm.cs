using System.Globalization;
using System.Text.Json;
using SQLitePCL;

namespace Vorn;

// the query builder's side of the connection: row-class mappings, statements and reading values
public partial class SQLiteConnection
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Reads JSON text into a type of the script module (null when it cannot); the script host
    /// sets its reader here, whose type caches let a released module go. Core types are read
    /// with the framework's serializer, whose caches keep the types they have seen.
    /// </summary>
    public static Func<string, Type, object?>? s_scriptJsonReader;

    // keyed by the type itself, not its name: a reloaded script module brings a new type of the
    // same name, and a mapping of the old one would keep the old module alive and fill nothing
    private readonly Dictionary<Type, TableMapping> m_mappings = new();

    /// <summary>A query builder over the row class <typeparamref name="T"/>.</summary>
    public SQLiteORM ORM<T>() => ORM(typeof(T));

    /// <summary>A query builder over the row class <paramref name="type"/> (a core class or one of the script module).</summary>
    public SQLiteORM ORM(Type type) => new(this, GetMapping(type));

    public TableMapping GetMapping(Type type)
    {
        if (!m_mappings.TryGetValue(type, out var m))
            m_mappings[type] = m = new TableMapping(type);
        return m;
    }

    /// <summary>Forgets the mappings of the row classes <paramref name="drop"/> names (all without one): the script host calls it when it releases a module.</summary>
    public void DropMappings(Func<Type, bool>? drop = null)
    {
        foreach (var t in m_mappings.Keys.ToArray())
            if (drop == null || drop(t))
                m_mappings.Remove(t);
    }

    internal int MappingCount => m_mappings.Count;

    // ---- running a builder ----

    internal int RunNonQuery(SQLiteORM q)
    {
        using var stmt = Prepare(q);
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_DONE)
            return raw.sqlite3_changes(Handle);
        if (rc == raw.SQLITE_CONSTRAINT && raw.sqlite3_extended_errcode(Handle) == 1299)
            throw new SQLiteException(rc, "NOT NULL constraint failed: " + Message(q));
        if (rc == raw.SQLITE_ERROR)
            throw new SQLiteException(rc, Message(q));
        throw new SQLiteException(rc, ((SQLiteResult)(rc & 0xff)).ToString() + " " + q.CommandText);
    }

    internal int RunCount(SQLiteORM q)
    {
        using var stmt = Prepare(q);
        int rc = First(stmt, q);
        return rc == raw.SQLITE_ROW && raw.sqlite3_column_type(stmt, 0) != raw.SQLITE_NULL ? raw.sqlite3_column_int(stmt, 0) : 0;
    }

    internal T? RunCol<T>(SQLiteORM q)
    {
        using var stmt = Prepare(q);
        int rc = First(stmt, q);
        RequireMappedFirstColumn(stmt, q);
        object? v = rc == raw.SQLITE_ROW ? ReadCol(stmt, 0, typeof(T), q) : null;
        _lastExeNoNull = v != null;
        return v is T t ? t : default;
    }

    internal List<T?> RunColList<T>(SQLiteORM q)
    {
        var list = new List<T?>();
        using var stmt = Prepare(q);
        int rc = First(stmt, q);
        while (rc == raw.SQLITE_ROW)
        {
            list.Add(ReadCol(stmt, 0, typeof(T), q) is T t ? t : default);
            rc = raw.sqlite3_step(stmt);
        }
        if (rc != raw.SQLITE_DONE)
            throw new SQLiteException(rc, Message(q));
        return list;
    }

    internal List<T> RunRows<T>(SQLiteORM q, int max)
    {
        var list = new List<T>();
        using var stmt = Prepare(q);
        var cols = MatchColumns(stmt, q);
        int rc;
        while (list.Count < max && (rc = raw.sqlite3_step(stmt)) != raw.SQLITE_DONE)
        {
            // an engine failure part-way (a damaged page, say) fails the query: the rows read so far are not the answer
            if (rc != raw.SQLITE_ROW)
                throw new SQLiteException(rc, Message(q));
            list.Add((T)ReadRow(stmt, cols, q));
        }
        return list;
    }

    internal IEnumerable<T> RunTable<T>(SQLiteORM q)
    {
        using var stmt = Prepare(q);
        var cols = MatchColumns(stmt, q);
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) != raw.SQLITE_DONE)
        {
            if (rc != raw.SQLITE_ROW)
                throw new SQLiteException(rc, Message(q));
            yield return (T)ReadRow(stmt, cols, q);
        }
    }

    // ---- statements ----

    private sqlite3_stmt Prepare(SQLiteORM q)
    {
        var db = RequireOpen();
        q.ThrowIfFaulty();
        q.Build(false);
        int rc = raw.sqlite3_prepare_v2(db, q.CommandText!, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SQLiteException(rc, Message(q));
        }
        try
        {
            var values = q.Bindings;
            for (int i = 0; i < values.Count; i++)
                BindValue(stmt, i + 1, values[i]);
        }
        catch
        {
            stmt.Dispose();
            throw;
        }
        return stmt;
    }

    private void BindValue(sqlite3_stmt stmt, int index, object? value)
    {
        int rc = value switch
        {
            null => raw.sqlite3_bind_null(stmt, index),
            int or byte or ushort or sbyte or short => raw.sqlite3_bind_int(stmt, index, Convert.ToInt32(value, CultureInfo.InvariantCulture)),
            bool b => raw.sqlite3_bind_int(stmt, index, b ? 1 : 0),
            uint or long => raw.sqlite3_bind_int64(stmt, index, Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            float or double or decimal => raw.sqlite3_bind_double(stmt, index, Convert.ToDouble(value, CultureInfo.InvariantCulture)),
            TimeSpan ts => raw.sqlite3_bind_int64(stmt, index, ts.Ticks),
            DateTime dt => StoreDateTimeAsTicks
                ? raw.sqlite3_bind_int64(stmt, index, dt.Ticks)
                : raw.sqlite3_bind_text(stmt, index, dt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)),
            DateTimeOffset dto => raw.sqlite3_bind_int64(stmt, index, dto.UtcTicks),
            Enum e => raw.sqlite3_bind_int(stmt, index, Convert.ToInt32(e, CultureInfo.InvariantCulture)),
            byte[] blob => raw.sqlite3_bind_blob(stmt, index, blob),
            Guid g => raw.sqlite3_bind_text(stmt, index, g.ToString()),
            string s => raw.sqlite3_bind_text(stmt, index, s),
            _ => throw new SQLiteException(SQLiteResult.Mismatch, "Cannot store type: " + value.GetType()),
        };
        if (rc != raw.SQLITE_OK)
            throw new SQLiteException(rc, raw.sqlite3_errmsg(Handle).utf8_to_string() ?? ((SQLiteResult)rc).ToString());
    }

    // the first step of a single-value query: a row or the end, anything else is the engine's failure
    private int First(sqlite3_stmt stmt, SQLiteORM q)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE)
            throw new SQLiteException(rc, Message(q));
        return rc;
    }

    private void RequireMappedFirstColumn(sqlite3_stmt stmt, SQLiteORM q)
    {
        if (raw.sqlite3_column_count(stmt) == 0)
            return;
        string name = raw.sqlite3_column_name(stmt, 0).utf8_to_string() ?? "";
        // an expression (COUNT(*), Max("x")) has no member; only a plain column must be the row class's
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(ch => char.IsLetterOrDigit(ch) || ch == '_');
        if (plain && q.Mapping.FindColumn(name) == null)
            throw new SQLiteException(SQLiteResult.Error, $"the column {name} of '{q.CommandText}' is not a member of {q.Mapping.TableName}");
    }

    private TableMapping.Column?[] MatchColumns(sqlite3_stmt stmt, SQLiteORM q)
    {
        int n = raw.sqlite3_column_count(stmt);
        var cols = new TableMapping.Column?[n];
        for (int i = 0; i < n; i++)
        {
            string name = raw.sqlite3_column_name(stmt, i).utf8_to_string() ?? "";
            cols[i] = q.Mapping.FindColumn(name);
            if (cols[i] == null)
                Log.DEV1($"the column {name} has no member in {q.Mapping.TableName}; it is skipped");
        }
        return cols;
    }

    private object ReadRow(sqlite3_stmt stmt, TableMapping.Column?[] cols, SQLiteORM q)
    {
        var obj = Activator.CreateInstance(q.Mapping.MappedType)
            ?? throw new SQLiteException(SQLiteResult.Error, "cannot make a row of " + q.Mapping.MappedType);
        for (int i = 0; i < cols.Length; i++)
        {
            if (cols[i] is not { } c)
                continue;
            object? v;
            try
            {
                v = ReadCol(stmt, i, c.ColumnType, q);
            }
            catch (Exception e) when (e is OverflowException or FormatException or InvalidCastException)
            {
                throw new SQLiteException(SQLiteResult.Mismatch, $"the column {c.Name} of {q.Mapping.TableName} does not hold a {c.ColumnType.Name}: {e.Message}");
            }
            if (v != null)
                c.SetValue(obj, v);
        }
        return obj;
    }

    /// <summary>The value of column <paramref name="index"/> as <paramref name="refType"/>: null for a NULL column or unreadable JSON.</summary>
    internal object? ReadCol(sqlite3_stmt stmt, int index, Type refType, SQLiteORM q)
    {
        int type = raw.sqlite3_column_type(stmt, index);
        if (type == raw.SQLITE_NULL)
            return null;
        var t = Nullable.GetUnderlyingType(refType) ?? refType;
        if (t == typeof(string))
            return UniqueString.Intern(raw.sqlite3_column_text(stmt, index).utf8_to_string(), false);
        if (t.IsEnum)
            return Enum.ToObject(t, raw.sqlite3_column_int64(stmt, index));
        // the common kinds straight from the engine; the rest through the checked conversion
        if (t == typeof(int))
            return checked((int)raw.sqlite3_column_int64(stmt, index));
        if (t == typeof(double))
            return raw.sqlite3_column_double(stmt, index);
        if (t == typeof(bool))
            return raw.sqlite3_column_int64(stmt, index) == 1;
        if (t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(byte) || t == typeof(ushort) || t == typeof(short) || t == typeof(sbyte))
            return Convert.ChangeType(raw.sqlite3_column_int64(stmt, index), t, CultureInfo.InvariantCulture);
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal))
            return Convert.ChangeType(raw.sqlite3_column_double(stmt, index), t, CultureInfo.InvariantCulture);
        if (t == typeof(TimeSpan))
            return new TimeSpan(raw.sqlite3_column_int64(stmt, index));
        if (t == typeof(DateTime))
            return StoreDateTimeAsTicks
                ? new DateTime(raw.sqlite3_column_int64(stmt, index))
                : DateTime.Parse(raw.sqlite3_column_text(stmt, index).utf8_to_string() ?? "", CultureInfo.InvariantCulture);
        if (t == typeof(DateTimeOffset))
            return new DateTimeOffset(raw.sqlite3_column_int64(stmt, index), TimeSpan.Zero);
        if (t == typeof(byte[]))
            return raw.sqlite3_column_blob(stmt, index).ToArray();
        if (t == typeof(Guid))
            return Guid.Parse(raw.sqlite3_column_text(stmt, index).utf8_to_string() ?? "");
        return ReadJson(raw.sqlite3_column_text(stmt, index).utf8_to_string(), t, q);
    }

    private object? ReadJson(string? text, Type t, SQLiteORM q)
    {
        text = UniqueString.Intern(text, true);
        if (string.IsNullOrEmpty(text))
            return null;
        addReadStringSize(text.Length);
        object? v;
        if ((t.IsCollectible || q.Mapping.MappedType.IsCollectible) && s_scriptJsonReader is { } reader)
        {
            v = reader(text, t);
            if (v == null)
                Log.ErrorFormat("{0}读取配置表错误:{1}", q.CommandText, text);
            return v;
        }
        try
        {
            v = JsonSerializer.Deserialize(text, t, s_json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.ErrorFormat("{0}读取配置表错误:{1}", q.CommandText, text + "\n" + e);
            return null;
        }
        return v ?? throw new SQLiteException(SQLiteResult.Mismatch, "Don't know how to read " + t);
    }

    private string Message(SQLiteORM q) =>
        string.Format("{0} {1}", raw.sqlite3_errmsg(Handle).utf8_to_string(), q.CommandText);
}
