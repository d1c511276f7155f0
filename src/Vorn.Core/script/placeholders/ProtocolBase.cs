namespace Sproto;

/// <summary>
/// Placeholder of the protocol holder the script module's protocols derive from, so the script
/// host can register its adaptor; the networking work replaces this file with the real type.
/// </summary>
public class ProtocolBase
{
    public override string ToString() => Vorn.ScriptBridge.Describe(this) ?? base.ToString()!;
}
