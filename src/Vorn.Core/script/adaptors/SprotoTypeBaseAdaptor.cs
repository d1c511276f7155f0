using Vorn;

namespace Sproto;

/// <summary>Lets script messages derive from <see cref="SprotoTypeBase"/> and override <c>encode</c>, <c>decode</c> and <c>Tag</c>.</summary>
public sealed class SprotoTypeBaseAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(SprotoTypeBase);
}
