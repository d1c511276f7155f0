using System.Reflection;

namespace Vorn;

/// <summary>
/// How one row class meets its table: the table is named after the class, and each public
/// instance property, then each public instance field, is a column named after the member
/// (members marked <see cref="IgnoreAttribute"/> left out). The column marked
/// <see cref="PrimaryKeyAttribute"/> is the key (the last one when several are).
/// </summary>
public sealed class TableMapping
{
    private readonly Dictionary<string, Column> m_byName = new(StringComparer.OrdinalIgnoreCase);

    public TableMapping(Type type)
    {
        MappedType = type;
        TableName = type.Name;
        var columns = new List<Column>();
        const BindingFlags PUBLIC = BindingFlags.Public | BindingFlags.Instance;
        foreach (var p in type.GetProperties(PUBLIC))
            if (p.CanWrite && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(IgnoreAttribute), true))
                columns.Add(new Column(p));
        foreach (var f in type.GetFields(PUBLIC))
            if (!f.IsInitOnly && !f.IsDefined(typeof(IgnoreAttribute), true))
                columns.Add(new Column(f));
        Columns = columns.ToArray();
        foreach (var c in Columns)
        {
            m_byName[c.Name] = c;
            if (c.IsPK)
                PK = c;
        }
    }

    public Type MappedType { get; }
    public string TableName { get; }
    public Column[] Columns { get; }
    public Column? PK { get; }

    /// <summary>The column of that name (the engine compares names without case), or null.</summary>
    public Column? FindColumn(string name) => m_byName.GetValueOrDefault(name);

    /// <summary>One member of the row class as a column.</summary>
    public sealed class Column
    {
        private readonly PropertyInfo? m_prop;
        private readonly FieldInfo? m_field;

        internal Column(PropertyInfo p)
        {
            m_prop = p;
            Name = p.Name;
            ColumnType = p.PropertyType;
            IsPK = p.IsDefined(typeof(PrimaryKeyAttribute), true);
        }

        internal Column(FieldInfo f)
        {
            m_field = f;
            Name = f.Name;
            ColumnType = f.FieldType;
            IsPK = f.IsDefined(typeof(PrimaryKeyAttribute), true);
            IsField = true;
        }

        public string Name { get; }
        public Type ColumnType { get; }
        public bool IsPK { get; }
        public bool IsField { get; }

        public void SetValue(object obj, object? val)
        {
            if (m_field != null)
                m_field.SetValue(obj, val);
            else
                m_prop!.SetValue(obj, val);
        }
    }
}
