using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;

namespace rapidjson;

/// <summary>
/// The document parser's function table, over System.Text.Json's <see cref="JsonDocument"/>.
/// Values are opaque handles: bits 0-31 index a per-document table of element references, bits
/// 32-47 name the document's slot and bits 48-62 its generation, so a handle outlives nothing: once
/// its document is deleted (and even when the slot is reused) every call with it fails cleanly.
/// The tree is never copied; a container's children get table entries, back to back, the first
/// time it is walked, which is what lets an array hand out its elements as first + i × size.
/// One thread only (the main thread); finalised documents are queued and freed on that thread.
/// </summary>
public static partial class RapidJsonShim
{
    /// <summary>Distance between the handles of neighbouring array elements.</summary>
    public const uint ELEMENT_SIZE = 1;

    private const int MAX_SLOTS = 0xFFFF;
    private const int GENERATION_MASK = 0x7FFF;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 1024 };
    private static readonly ConcurrentQueue<nint> s_finalised = new();
    private static DocState?[] s_slots = new DocState?[16];
    private static readonly int[] s_generations = new int[MAX_SLOTS + 1];
    private static readonly Stack<int> s_freeSlots = new();
    private static int s_nextSlot = 1;

    public static bool _rapidjson_new_document_from_memory_bytes(byte[] bytes, int length, out nint document)
    {
        document = 0;
        if (bytes == null || length < 0 || length > bytes.Length)
            return false;
        // the parser keeps the bytes for the document's life, so it gets its own copy: the caller may reuse theirs
        var span = SkipBom(bytes.AsSpan(0, length));
        byte[] copy = Buffers<byte>.Rent(Math.Max(span.Length, 1));
        span.CopyTo(copy);
        if (!TryOpen(new ReadOnlyMemory<byte>(copy, 0, span.Length), copy, out document))
        {
            Buffers<byte>.Return(copy);
            return false;
        }
        return true;
    }

    public static bool _rapidjson_new_document_from_memory_string(string text, out nint document)
    {
        document = 0;
        // a lone surrogate, as a character or an escape, would only fail when its string is read
        if (text == null || !Vorn.Engine.JsonText.IsReadable(text.AsSpan()))
            return false;
        DrainFinalised();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text.AsMemory(), s_options);
        }
        catch (JsonException)
        {
            return false;
        }
        return Register(doc, null, text.Length, out document);
    }

    public static bool _rapidjson_new_document_from_file(string path, out nint document)
    {
        document = 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        int bom = bytes.Length - SkipBom(bytes).Length;
        return TryOpen(new ReadOnlyMemory<byte>(bytes, bom, bytes.Length - bom), null, out document);
    }

    /// <summary>Frees the document and clears the caller's handle; a handle that names no live document is only cleared.</summary>
    public static void _rapidjson_delete_document(ref nint document)
    {
        if (TryResolve(document, out var state, out uint index) && index == 0)
            Free(state, SlotOf(document));
        document = 0;
    }

    /// <summary>For a document collected without being deleted: queued here from the finaliser, freed on the next parse.</summary>
    public static void DeleteLater(nint document)
    {
        if (document != 0)
            s_finalised.Enqueue(document);
    }

    /// <summary>Documents alive now (for tests and leak checks).</summary>
    public static int LiveDocuments
    {
        get
        {
            int n = 0;
            foreach (var s in s_slots)
                if (s != null)
                    n++;
            return n;
        }
    }

    private static ReadOnlySpan<byte> SkipBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static bool TryOpen(ReadOnlyMemory<byte> utf8, byte[]? rented, out nint document)
    {
        document = 0;
        DrainFinalised();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, s_options);
        }
        catch (JsonException)
        {
            return false;
        }
        // text that is not UTF-8, or a lone surrogate escape, parses but fails when its string is read
        if (!Vorn.Engine.JsonText.IsReadable(utf8.Span))
        {
            doc.Dispose();
            return false;
        }
        // the caller gives back its copy of the text when this fails
        return Register(doc, rented, utf8.Length, out document);
    }

    private static bool Register(JsonDocument doc, byte[]? rented, int textLength, out nint document)
    {
        document = 0;
        int slot;
        if (s_freeSlots.Count > 0)
            slot = s_freeSlots.Pop();
        else if (s_nextSlot <= MAX_SLOTS)
            slot = s_nextSlot++;
        else
        {
            doc.Dispose();
            return false;
        }
        if (slot >= s_slots.Length)
            Array.Resize(ref s_slots, Math.Min(MAX_SLOTS + 1, s_slots.Length * 2));
        s_slots[slot] = new DocState(doc, rented, textLength) { Generation = s_generations[slot] };
        document = MakeHandle(slot, s_generations[slot], 0);
        return true;
    }

    private static void Free(DocState state, int slot)
    {
        state.Doc.Dispose();
        state.Release();
        if (state.Rented != null)
            Buffers<byte>.Return(state.Rented);
        s_slots[slot] = null;
        s_generations[slot] = (s_generations[slot] + 1) & GENERATION_MASK;
        s_freeSlots.Push(slot);
    }

    private static void DrainFinalised()
    {
        while (s_finalised.TryDequeue(out var handle))
            _rapidjson_delete_document(ref handle);
    }

    private static nint MakeHandle(int slot, int generation, uint index) =>
        (nint)(((long)generation << 48) | ((long)slot << 32) | index);

    private static int SlotOf(nint handle) => (int)(((long)handle >> 32) & 0xFFFF);

    private static bool TryResolve(nint handle, out DocState state, out uint index)
    {
        long h = handle;
        int slot = (int)((h >> 32) & 0xFFFF);
        index = (uint)h;
        var slots = s_slots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } s && s.Generation == (int)((h >> 48) & GENERATION_MASK) && index < (uint)s.Count)
        {
            state = s;
            return true;
        }
        state = null!;
        return false;
    }

    private static nint HandleOf(nint sameDocument, int index) => (nint)(((long)sameDocument & ~0xFFFF_FFFFL) | (uint)index);
}
