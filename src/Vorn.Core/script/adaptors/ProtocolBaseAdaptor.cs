using Vorn;

namespace Sproto;

/// <summary>Lets script protocols derive from <see cref="ProtocolBase"/>; nothing is forwarded but the text description.</summary>
public sealed class ProtocolBaseAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(ProtocolBase);
}
