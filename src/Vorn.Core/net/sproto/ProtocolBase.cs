namespace Sproto;

/// <summary>
/// The holder of one protocol set: the script module derives from it and registers each
/// protocol's request and response types on <see cref="Protocol"/>.
/// </summary>
public class ProtocolBase
{
    public ProtocolFunctionDictionary Protocol { get; } = new();

    // a module's message class shows its own type's name, as the host's objects do
    public override string ToString() => Vorn.Engine.ScriptDomain.OwnerOf(GetType()) != null ? GetType().FullName! : base.ToString()!;
}
