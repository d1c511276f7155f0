namespace Sproto;

/// <summary>
/// Placeholder of the message base type script messages derive from, so the script host can
/// register its adaptor. Its three operations ask the script type first; without a script method
/// they write nothing and return 0. The networking work replaces this file with the real type.
/// </summary>
public abstract class SprotoTypeBase
{
    private Vorn.ScriptForwarder? m_script;

    protected Vorn.ScriptForwarder Script => Vorn.ScriptForwarder.Of(this, ref m_script);

    /// <summary>Writes the message to <paramref name="stream"/>; the number of bytes written.</summary>
    public virtual int encode(Stream stream) => Script.TryCall<int>(nameof(encode), new object?[] { stream }, out var n) ? n : 0;

    public virtual void decode() => Script.TryCall(nameof(decode));

    public virtual int Tag() => Script.TryCall<int>(nameof(Tag), null, out var t) ? t : 0;

    public override string ToString() => Vorn.ScriptBridge.Describe(this) ?? base.ToString()!;
}
