using System.Collections;
using rapidjson;

namespace Vorn;

/// <summary>
/// A pooled view of a JSON array: element i is the value at <see cref="begin"/> + i × <see cref="elementSize"/>.
/// Enumerates in order (no reset). Dispose gives it back to the pool.
/// </summary>
public sealed class JsonArray : IEnumerable<JsonValue>, IDisposable
{
    public Document? doc;
    public ulong begin;
    public uint elementSize;
    public uint size;
    private bool m_pooled;

    public int Length => (int)size;

    public JsonValue this[int index]
    {
        get
        {
            if ((uint)index >= size)
                throw new IndexOutOfRangeException("Index " + index + " is outside the JSON array of " + size + ".");
            CheckDocument();
            return new JsonValue(doc, (nint)(long)(begin + (ulong)index * elementSize));
        }
    }

    /// <summary>Fills the view from <paramref name="value"/>; "Not Array Type." when it is not an array.</summary>
    public void SetPrt(JsonValue value)
    {
        m_pooled = false;
        value.doc?.CheckDisposed();
        if (value.doc == null || !RapidJsonShim._rapidjson_get_array_iterator(value.ptr, out ulong first, out uint count, out uint stride))
        {
            Dispose();
            throw new InvalidOperationException("Not Array Type.");
        }
        doc = value.doc;
        begin = first;
        size = count;
        elementSize = stride;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<JsonValue> IEnumerable<JsonValue>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Gives the view back to the pool (once; disposing again does nothing).</summary>
    public void Dispose()
    {
        if (m_pooled)
            return;
        doc = null;
        begin = 0;
        size = 0;
        m_pooled = true;
        PoolJson<JsonArray>.Free(this);
    }

    private void CheckDocument()
    {
        if (doc == null)
            throw new ObjectDisposedException(nameof(JsonArray), "the JSON array view was given back to its pool");
        doc.CheckDisposed();
    }

    public struct Enumerator : IEnumerator<JsonValue>
    {
        private readonly JsonArray m_array;
        private int m_index;

        internal Enumerator(JsonArray array)
        {
            m_array = array;
            m_index = -1;
        }

        // the value checks its document when used, so handing it out needs no check of its own
        public readonly JsonValue Current => new(m_array.doc, (nint)(long)(m_array.begin + (ulong)m_index * m_array.elementSize));

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++m_index < m_array.Length;

        public readonly void Reset() => throw new NotSupportedException("a JSON array enumerator cannot be reset");

        public readonly void Dispose() { }
    }
}
