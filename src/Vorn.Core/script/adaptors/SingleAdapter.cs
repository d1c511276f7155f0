namespace Vorn;

/// <summary>Lets script classes implement enumerators of floats (timing waits; defined, not registered).</summary>
public sealed class SingleAdapter : HotfixAdaptor
{
    public override Type BaseType => typeof(IEnumerator<float>);
}
