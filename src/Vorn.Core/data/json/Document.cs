using Vorn;

namespace rapidjson;

/// <summary>
/// A parsed JSON document. The tree stays inside the parser; <see cref="Root"/> and every handle
/// taken from it are valid until <see cref="Dispose"/>, after which each use throws
/// <see cref="AlreadyDisposedDocumentError"/>. Disposed documents are recycled by the next parse.
/// </summary>
public sealed class Document : IDisposable
{
    public nint ptr;
    public JsonValue Root;
    private bool m_pooled;

    public static Document Parse(byte[] bytes)
    {
        if (bytes == null || !RapidJsonShim._rapidjson_new_document_from_memory_bytes(bytes, bytes.Length, out nint handle))
            throw new DocumentParseError();
        return Take(handle);
    }

    public static Document Parse(string text)
    {
        if (!RapidJsonShim._rapidjson_new_document_from_memory_string(text, out nint handle))
            throw new DocumentParseError();
        return Take(handle);
    }

    public static Document ParseFromFile(string filepath)
    {
        if (!RapidJsonShim._rapidjson_new_document_from_file(filepath, out nint handle))
            throw new DocumentParseError();
        return Take(handle);
    }

    public void CheckDisposed()
    {
        if (ptr == 0)
            throw new AlreadyDisposedDocumentError();
    }

    /// <summary>Frees the tree; the object goes back to the pool once (disposing again does nothing).</summary>
    public void Dispose()
    {
        if (ptr == 0)
            return;
        RapidJsonShim._rapidjson_delete_document(ref ptr);
        if (!m_pooled)
        {
            m_pooled = true;
            PoolJson<Document>.Free(this);
        }
    }

    ~Document()
    {
        // finalisers run on their own thread; the parser is for one thread, so the free is queued
        if (ptr != 0)
            RapidJsonShim.DeleteLater(ptr);
    }

    private static Document Take(nint handle)
    {
        var doc = PoolJson<Document>.Get();
        doc.m_pooled = false;
        doc.ptr = handle;
        doc.Root = new JsonValue(doc, handle);
        return doc;
    }
}
