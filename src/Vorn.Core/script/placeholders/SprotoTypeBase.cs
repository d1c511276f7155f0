namespace Sproto;

/// <summary>
/// Placeholder of the message base type script messages derive from, so the script host can
/// register its adaptor. Script messages override its three operations; the base ones write
/// nothing and return 0. The networking work replaces this file with the real type.
/// </summary>
public abstract class SprotoTypeBase
{
    /// <summary>Writes the message to <paramref name="stream"/>; the number of bytes written.</summary>
    public virtual int encode(Stream stream) => 0;

    public virtual void decode() { }

    public virtual int Tag() => 0;

    public override string ToString() => Vorn.ScriptBridge.Describe(this) ?? base.ToString()!;
}
