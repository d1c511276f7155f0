using System.Text;

namespace Vorn.Engine;

/// <summary>A named block of bytes from a bundle: a text, a table, the script module.</summary>
public sealed class TextAsset : IBundleObject
{
    private byte[] m_bytes;
    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        m_bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes => m_bytes;
    /// <summary>The bytes as UTF-8 (a byte-order mark is skipped).</summary>
    public string Text => m_text ??= new UTF8Encoding(false).GetString(m_bytes.AsSpan().StartsWith("\uFEFF"u8) ? m_bytes.AsSpan(3) : m_bytes);
    public bool IsUnloaded { get; private set; }

    void IBundleObject.MarkUnloaded()
    {
        IsUnloaded = true;
        m_bytes = Array.Empty<byte>();
        m_text = null;
    }

    public override string ToString() => Name;
}
