using System.Collections;

namespace Vorn;

/// <summary>Lets script classes implement the untyped enumerable interface.</summary>
public sealed class IEnumerableAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IEnumerable);
}
