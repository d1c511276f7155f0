namespace Vorn;

/// <summary>The kind of a JSON value as the document bridge reports it.</summary>
public enum JsonType
{
    Null = 0,
    False = 1,
    True = 2,
    Object = 3,
    Array = 4,
    String = 5,
    Number = 6,
}
