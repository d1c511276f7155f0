namespace Vorn;

/// <summary>The comparisons a query builder condition can make.</summary>
public enum SQLExp
{
    GreaterThan = 0,
    GreaterThanOrEqual = 1,
    LessThan = 2,
    LessThanOrEqual = 3,
    Equal = 4,
    NotEqual = 5,
    IN = 6,
    NotIn = 7,
    Like = 8,
    BeTween = 9,
}
