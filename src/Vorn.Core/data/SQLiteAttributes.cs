// The attributes row classes of the settings database carry. The mapping honours PrimaryKey and
// Ignore; names always come from the class and its members, and the rest are accepted without
// effect, so row classes written for a fuller mapper still compile. They sit in the global
// namespace, where the row classes look for them.

[AttributeUsage(AttributeTargets.Class)]
public class TableAttribute(string name) : Attribute
{
    public string Name { get; set; } = name;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class ColumnAttribute(string name) : Attribute
{
    public string Name { get; set; } = name;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class PrimaryKeyAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class AutoIncrementAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class IgnoreAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class NotNullAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true)]
public class IndexedAttribute : Attribute
{
    public IndexedAttribute() { }

    public IndexedAttribute(string name, int order)
    {
        Name = name;
        Order = order;
    }

    public string? Name { get; set; }
    public int Order { get; set; }
    public virtual bool Unique { get; set; }
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class UniqueAttribute : IndexedAttribute
{
    public override bool Unique
    {
        get => true;
        set { }
    }
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class MaxLengthAttribute(int length) : Attribute
{
    public int Value { get; } = length;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public class CollationAttribute(string collation) : Attribute
{
    public string Value { get; } = collation;
}
