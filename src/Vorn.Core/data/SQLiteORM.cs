using System.Globalization;
using System.Text;

namespace Vorn;

/// <summary>
/// A query over one row class of the settings database, built by chaining: select, conditions,
/// order, group, limit, then one running operation (<see cref="ExecuteList{T}"/> and its kin)
/// that turns the rows into row objects (<see cref="SQLiteConnection.ORM{T}"/> makes one).
/// Every value goes to the engine as a bound parameter and every name is a column of the row
/// class, written as a quoted identifier, so no outside text ever becomes SQL. A fault in the
/// chain (an unknown column, say) is kept in <see cref="Error"/> and the chain goes on; running
/// such a query, or one the engine fails part-way, throws <see cref="SQLiteException"/> rather
/// than handing back some of the rows. One builder per query; main thread only.
/// </summary>
public class SQLiteORM
{
    private const string SELECT = "SELECT ", SELECT_MAX = "SELECT Max(", SELECT_MIN = "SELECT MIN(", SELECT_COUNT = "SELECT COUNT(*) ";
    private const string SELECT_ALL = "SELECT * ", FROM = " FROM ", WHERE = " WHERE ", GROUP_BY = " GROUP BY ";
    private const string GROUP_RANDOM = " GROUP BY RANDOM() LIMIT 1", ORDER_BY = " ORDER BY ", DESC = " DESC", ASC = " ASC";
    private const string LIMIT = " LIMIT ", OFFSET = " OFFSET ", AND_ = " AND ", OR_ = " OR ";
    private const string END = ";", COMMA = ",", OPEN = "(", CLOSE = ")", PARAM = "?";

    private static readonly string[] s_ops = [" > ", " >= ", " < ", " <= ", " = ", " != ", " IN (", " NOT IN (", " LIKE ", " BETWEEN "];

    internal readonly SQLiteConnection _conn;
    internal TableMapping _mapType;
    internal readonly List<object> m_cmdList = new(8);
    internal List<object?>? _bindings;
    // 0: no condition yet; 1: a condition was written (the next joins with AND); 2: a joint or an
    // opening bracket was written, so the next condition follows it directly
    internal int _state;
    private bool m_limited;

    /// <summary>The SQL text once built (or given to <see cref="Execute(string)"/>).</summary>
    public string? CommandText;

    /// <summary>Unused; kept for callers that read it.</summary>
    public string strValue = "";

    public SQLiteORM(SQLiteConnection conn, TableMapping mapping)
    {
        _conn = conn;
        _mapType = mapping;
    }

    /// <summary>The first fault of the chain, or null; a query with one does not run.</summary>
    public string? Error { get; private set; }

    public TableMapping Mapping => _mapType;

    /// <summary>The values bound to the placeholders, in order.</summary>
    public IReadOnlyList<object?> Bindings => (IReadOnlyList<object?>?)_bindings ?? [];

    // ---- select ----

    public virtual SQLiteORM SelectAll() => Add(SELECT_ALL).From();

    public virtual SQLiteORM SelectMax(string col) => SelectOf(SELECT_MAX, col, CLOSE);

    public virtual SQLiteORM SelectMin(string col) => SelectOf(SELECT_MIN, col, CLOSE);

    public virtual SQLiteORM SelectCount(string? col = null) => Add(SELECT_COUNT).From();

    public virtual SQLiteORM SelectCol(string col) => SelectOf(SELECT, col, null);

    public virtual SQLiteORM SelectCols(params string[] cols)
    {
        Add(SELECT);
        for (int i = 0; i < cols.Length; i++)
        {
            if (i > 0)
                Add(COMMA);
            if (Col(cols[i]) is not { } c)
                return this;
            Add(Quote(c.Name));
        }
        return From();
    }

    // ---- conditions ----

    /// <summary>A condition on <paramref name="col"/>; <paramref name="value2"/> is the second value of IN, NOT IN and BETWEEN.</summary>
    public virtual SQLiteORM Where(SQLExp exp, string col, object? value, object? value2 = null)
    {
        if (Col(col) is not { } c)
            return this;
        Joint();
        Add(Quote(c.Name));
        Add(s_ops[(int)exp]);
        Param(value);
        if (exp is SQLExp.IN or SQLExp.NotIn)
        {
            Add(COMMA);
            Param(value2);
            Add(CLOSE);
        }
        else if (exp == SQLExp.BeTween)
        {
            Add(AND_);
            Param(value2);
        }
        _state = 1;
        return this;
    }

    public SQLiteORM WhereEqual(string col, object? value) => Where(SQLExp.Equal, col, value);
    public SQLiteORM WhereGreaterThan(string col, object? value) => Where(SQLExp.GreaterThan, col, value);
    public SQLiteORM WhereGreaterThanOrEqual(string col, object? value) => Where(SQLExp.GreaterThanOrEqual, col, value);
    public SQLiteORM WhereLessThan(string col, object? value) => Where(SQLExp.LessThan, col, value);
    public SQLiteORM WhereLessThanOrEqual(string col, object? value) => Where(SQLExp.LessThanOrEqual, col, value);
    public SQLiteORM WhereNotEqual(string col, object? value) => Where(SQLExp.NotEqual, col, value);
    public SQLiteORM LIKE(string col, object? value) => Where(SQLExp.Like, col, value);
    public SQLiteORM IN(string col, object? min, object? max) => Where(SQLExp.IN, col, min, max);
    public SQLiteORM NotIn(string col, object? min, object? max) => Where(SQLExp.NotIn, col, min, max);
    public SQLiteORM BeTween(string col, object? min, object? max) => Where(SQLExp.BeTween, col, min, max);

    /// <summary>A != condition; joins like any other, so it may also come first.</summary>
    public virtual SQLiteORM NotEqual(string col, object? value) => Where(SQLExp.NotEqual, col, value);

    public virtual SQLiteORM WherePK(object? pk)
    {
        if (_mapType.PK is not { } pkCol)
            return Fail($"the row class {_mapType.TableName} has no primary key");
        return Where(SQLExp.Equal, pkCol.Name, pk);
    }

    public virtual SQLiteORM SelectAllWherePK(object? pk) => SelectAll().WherePK(pk).Limit(1);

    public virtual SQLiteORM AND()
    {
        Add(AND_);
        _state = 2;
        return this;
    }

    public virtual SQLiteORM OR()
    {
        Add(OR_);
        _state = 2;
        return this;
    }

    public virtual SQLiteORM StartBox()
    {
        Joint();
        Add(OPEN);
        _state = 2;
        return this;
    }

    public virtual SQLiteORM EndBox()
    {
        Add(CLOSE);
        _state = 1;
        return this;
    }

    /// <summary>A condition that <paramref name="col"/> is among what <paramref name="subQuery"/> selects; its values come along.</summary>
    public virtual SQLiteORM WhereIn(string col, SQLiteORM subQuery)
    {
        if (Col(col) is not { } c)
            return this;
        Joint();
        Add(Quote(c.Name));
        Add(s_ops[(int)SQLExp.IN]);
        Add(subQuery.PendingText());
        Add(CLOSE);
        Adopt(subQuery);
        _state = 1;
        return this;
    }

    /// <summary>" IN (", the text of <paramref name="subQuery"/>, ")"; its values come along.</summary>
    public virtual SQLiteORM INOhter(SQLiteORM subQuery)
    {
        Add(s_ops[(int)SQLExp.IN]);
        Add(subQuery.PendingText());
        Add(CLOSE);
        Adopt(subQuery);
        return this;
    }

    // ---- order, group, limit ----

    public virtual SQLiteORM OrderByPK(bool isDesc = false)
    {
        if (_mapType.PK is not { } pkCol)
            return Fail($"the row class {_mapType.TableName} has no primary key");
        return OrderByExp(pkCol.Name, isDesc);
    }

    public virtual SQLiteORM OrderByExp(string col, bool isDesc = false)
    {
        if (Col(col) is not { } c)
            return this;
        Add(ORDER_BY);
        Add(Quote(c.Name));
        Add(isDesc ? DESC : ASC);
        return this;
    }

    /// <summary>Groups by <paramref name="col"/>; the name is always a quoted identifier, so <paramref name="isKeyword"/> changes nothing.</summary>
    public virtual SQLiteORM GroupByExp(string col, bool isKeyword = false)
    {
        if (Col(col) is not { } c)
            return this;
        Add(GROUP_BY);
        Add(Quote(c.Name));
        return this;
    }

    public virtual SQLiteORM GroupByRandom()
    {
        m_limited = true;
        return Add(GROUP_RANDOM);
    }

    public virtual SQLiteORM Limit(int len)
    {
        m_limited = true;
        Add(LIMIT);
        m_cmdList.Add(len);
        return this;
    }

    /// <summary>
    /// Skips <paramref name="row"/> rows. The engine takes an offset only after a limit: without one
    /// so far, <paramref name="num"/> of 1 or more becomes the limit, anything less means no limit.
    /// </summary>
    public virtual SQLiteORM Offset(int row, int num = 0)
    {
        if (!m_limited)
            Limit(num >= 1 ? num : -1);
        Add(OFFSET);
        m_cmdList.Add(row);
        return this;
    }

    // ---- text and values given whole ----

    /// <summary>Takes a whole SQL text with "?" placeholders (values through <see cref="Bind"/>).</summary>
    public virtual SQLiteORM Execute(string query)
    {
        CommandText = query;
        return this;
    }

    public virtual SQLiteORM Bind(object? val)
    {
        (_bindings ??= new List<object?>()).Add(val);
        return this;
    }

    /// <summary>Binds the builder to another row class.</summary>
    public virtual SQLiteORM MapType(Type type)
    {
        _mapType = _conn.GetMapping(type);
        return this;
    }

    /// <summary>
    /// Joins the pending fragments into <see cref="CommandText"/> (with ";") and gives the text
    /// without ";" when <paramref name="createsql"/> is set; once built (or given), nothing changes
    /// and the result is "".
    /// </summary>
    public virtual string Build(bool createsql)
    {
        if (CommandText != null)
            return "";
        string text = PendingText();
        m_cmdList.Clear();
        CommandText = text + END;
        m_cmdList.Add(END);
        return createsql ? text : "";
    }

    public override string ToString() => CommandText ?? PendingText();

    // ---- running ----

    public virtual int ExecuteNonQuery() => _conn.RunNonQuery(this);

    /// <summary>The first column of the first row as a whole number; 0 without a row or for null.</summary>
    public virtual int ExecuteCount() => _conn.RunCount(this);

    public virtual List<T> ExecuteList<T>() => _conn.RunRows<T>(this, int.MaxValue);

    /// <summary>The rows one by one as they are read; the statement ends with the sequence (read to its end or abandoned).</summary>
    public virtual IEnumerable<T> ExecuteTable<T>() => _conn.RunTable<T>(this);

    public virtual T? ExecuteRow<T>() where T : class
    {
        var rows = _conn.RunRows<T>(this, 1);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>The first column of the first row as <typeparamref name="T"/>, or the default; sets the connection's last-value flag.</summary>
    public virtual T? ExecuteCol<T>() => _conn.RunCol<T>(this);

    /// <summary>The first column of every row; empty without rows.</summary>
    public virtual List<T?> ExecuteColList<T>() => _conn.RunColList<T>(this);

    // ---- inside ----

    internal string PendingText()
    {
        if (CommandText != null)
            return CommandText.TrimEnd().TrimEnd(';');
        var sb = new StringBuilder();
        foreach (var f in m_cmdList)
            sb.Append(f is IFormattable n ? n.ToString(null, CultureInfo.InvariantCulture) : f.ToString());
        return sb.ToString();
    }

    internal void ThrowIfFaulty()
    {
        if (Error != null)
            throw new SQLiteException(SQLiteResult.Error, Error);
    }

    private SQLiteORM From()
    {
        Add(FROM);
        Add(Quote(_mapType.TableName));
        return this;
    }

    private SQLiteORM SelectOf(string head, string col, string? tail)
    {
        if (Col(col) is not { } c)
            return this;
        Add(head);
        Add(Quote(c.Name));
        if (tail != null)
            Add(tail);
        return From();
    }

    private void Joint()
    {
        if (_state == 0)
            Add(WHERE);
        else if (_state == 1)
            Add(AND_);
    }

    private void Param(object? value)
    {
        Add(PARAM);
        Bind(value);
    }

    private void Adopt(SQLiteORM sub)
    {
        if (sub._bindings != null)
            foreach (var b in sub._bindings)
                Bind(b);
        if (sub.Error != null)
            Fail(sub.Error);
    }

    private SQLiteORM Add(string fragment)
    {
        m_cmdList.Add(fragment);
        return this;
    }

    private TableMapping.Column? Col(string col)
    {
        var c = _mapType.FindColumn(col ?? "");
        if (c == null)
        {
            Log.ErrorFormat("can't find the sqlite column {0}", col);
            Fail($"can't find the sqlite column {col} in {_mapType.TableName}");
        }
        return c;
    }

    private SQLiteORM Fail(string error)
    {
        Error ??= error;
        return this;
    }

    internal static string Quote(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";
}
