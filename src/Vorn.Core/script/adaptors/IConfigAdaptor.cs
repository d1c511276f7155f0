namespace Vorn;

/// <summary>Lets script classes implement <see cref="IConfig"/>.</summary>
public sealed class IConfigAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(IConfig);
}
