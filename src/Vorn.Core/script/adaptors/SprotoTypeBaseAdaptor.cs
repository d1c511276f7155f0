using Vorn;

namespace Sproto;

/// <summary>Lets script messages derive from <see cref="SprotoTypeBase"/>: <c>encode</c>, <c>decode</c> and <c>Tag</c> call the script's methods.</summary>
public sealed class SprotoTypeBaseAdaptor : HotfixAdaptor
{
    public SprotoTypeBaseAdaptor() : base(new ScriptStep("encode", 1), new ScriptStep("decode", 0), new ScriptStep("Tag", 0)) { }

    public override Type BaseType => typeof(SprotoTypeBase);
}
