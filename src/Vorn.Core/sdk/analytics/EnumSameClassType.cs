namespace Vorn;

/// <summary>Which of a screen-flow class's records is meant (its first or second action).</summary>
public enum EnumSameClassType
{
    kOne = 1,
    kTwo = 2,
    kThree = 3,
}
