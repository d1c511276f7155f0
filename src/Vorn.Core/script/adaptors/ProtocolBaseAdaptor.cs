using Vorn;

namespace Sproto;

/// <summary>Lets script protocols derive from <see cref="ProtocolBase"/>.</summary>
public sealed class ProtocolBaseAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(ProtocolBase);
}
