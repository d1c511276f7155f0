namespace Vorn;

/// <summary>Lets script classes implement enumerators of objects (routines; defined, not registered).</summary>
public sealed class RoutineAdapter : HotfixAdaptor
{
    public override Type BaseType => typeof(IEnumerator<object>);
}
