namespace Sproto;

/// <summary>
/// The holder of one protocol set: the script module derives from it and registers each
/// protocol's request and response types on <see cref="Protocol"/>.
/// </summary>
public class ProtocolBase
{
    public ProtocolFunctionDictionary Protocol { get; } = new();

    public override string ToString() => Vorn.ScriptBridge.Describe(this) ?? base.ToString()!;
}
