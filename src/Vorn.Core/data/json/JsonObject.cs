using rapidjson;

namespace Vorn;

/// <summary>
/// A pooled view of a JSON object: a dictionary of its members (keys interned for good) filled when
/// made, while <see cref="TryGetValue"/> and <see cref="HasMember"/> ask the parser. Dispose gives
/// it back to the pool; the member values stay valid while the document lives.
/// </summary>
public sealed class JsonObject : Dictionary<string, JsonValue>, IDisposable
{
    public nint root;
    public Document? doc;
    public uint size;
    private bool m_pooled;

    public JsonObject() : base(StringComparer.Ordinal) { }

    public int MemberCount => (int)size;

    /// <summary>
    /// Fills the view from <paramref name="value"/>: every member in document order under its key,
    /// interned for good by the parser. "Not Object Type." when it is not an object; a repeated key
    /// fails with the dictionary's duplicate-key error.
    /// </summary>
    public void SetPrt(JsonValue value)
    {
        m_pooled = false;
        value.doc?.CheckDisposed();
        Clear();
        bool filled;
        try
        {
            filled = value.doc != null && RapidJsonShim.CopyMembers(value.ptr, value.doc, this, out size);
        }
        catch (ArgumentException)
        {
            Dispose();
            throw;
        }
        if (!filled)
        {
            Dispose();
            throw new InvalidOperationException("Not Object Type.");
        }
        root = value.ptr;
        doc = value.doc;
    }

    /// <summary>Asks the parser (not the dictionary); a missing member gives false and a value without a document.</summary>
    public new bool TryGetValue(string name, out JsonValue value)
    {
        CheckDocument();
        if (DLL.TryGet(root, name, out nint member))
        {
            value = new JsonValue(doc, member);
            return true;
        }
        value = default;
        return false;
    }

    public bool HasMember(string name)
    {
        CheckDocument();
        return DLL.TryGet(root, name, out _);
    }

    /// <summary>Empties the view and gives it back to the pool (once; disposing again does nothing).</summary>
    public void Dispose()
    {
        if (m_pooled)
            return;
        Clear();
        root = 0;
        doc = null;
        size = 0;
        m_pooled = true;
        PoolJson<JsonObject>.Free(this);
    }

    private void CheckDocument()
    {
        if (doc == null)
            throw new ObjectDisposedException(nameof(JsonObject), "the JSON object view was given back to its pool");
        doc.CheckDisposed();
    }
}
