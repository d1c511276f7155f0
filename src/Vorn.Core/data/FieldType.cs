namespace Vorn;

/// <summary>The value kinds a binary data table can hold; the codes are part of the file format's tooling.</summary>
public enum FieldType
{
    None = 0,
    Int32 = 1,
    Int64 = 2,
    UInt32 = 3,
    UInt64 = 4,
    Float = 5,
    String = 6,
    Bool = 7,
    Enum = 8,
    Struct = 9,
}
