namespace Vorn;

/// <summary>Lets script classes implement equality comparers of objects.</summary>
public sealed class IEqualityComparerAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IEqualityComparer<object>);
}
