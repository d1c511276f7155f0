using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace rapidjson;

public static partial class RapidJsonShim
{
    private static readonly Utf8KeyCache s_keys = new();

    /// <summary>
    /// Buffers a document keeps for its life. Up to 4 MB they come from the shared pool, so parsing
    /// one document after another does not churn. A larger one is kept only weakly once its document
    /// is disposed: it serves the next large document, but a full collection frees it, so a big
    /// document leaves nothing large pooled behind. Main thread only, like the documents.
    /// </summary>
    private static class Buffers<T>
    {
        private static readonly int s_maxPooled = 1 << Math.Max(10, (int)Math.Log2((4 << 20) / System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));
        private static readonly WeakReference<T[]?> s_spare = new(null);

        public static T[] Rent(int length)
        {
            if (length <= s_maxPooled)
                return ArrayPool<T>.Shared.Rent(length);
            if (s_spare.TryGetTarget(out var spare) && spare != null && spare.Length >= length)
            {
                s_spare.SetTarget(null);
                return spare;
            }
            // a little room over, so documents of about the same size share one buffer
            return GC.AllocateUninitializedArray<T>(length + length / 8);
        }

        public static void Return(T[] array)
        {
            if (array.Length <= s_maxPooled)
                ArrayPool<T>.Shared.Return(array);
            else if (!s_spare.TryGetTarget(out var spare) || spare == null || spare.Length < array.Length)
                s_spare.SetTarget(array);
        }
    }

    /// <summary>
    /// One parsed document and the table its handles index: per entry the element reference, its
    /// kind, its key (for object members) and where its children's entries start. One array of
    /// small entries, so filling a child is a single store and reading a value touches one line.
    /// </summary>
    private sealed class DocState
    {
        public readonly JsonDocument Doc;
        public readonly byte[]? Rented;
        public Entry[] Entries;
        public int Count;
        public int Generation;

        public DocState(JsonDocument doc, byte[]? rented, int textLength)
        {
            Doc = doc;
            Rented = rented;
            // a value takes a few bytes of text at least, so the table is rarely grown
            int capacity = Math.Max(16, textLength / 8);
            Entries = Buffers<Entry>.Rent(capacity);
            var root = doc.RootElement;
            Entries[0] = new Entry(root, root.ValueKind, null);
            Count = 1;
        }

        public void Release()
        {
            // only the used part holds references
            Entries.AsSpan(0, Count).Clear();
            Buffers<Entry>.Return(Entries);
            Entries = [];
            Count = 0;
        }

        /// <summary>Gives the container at <paramref name="index"/> its children's entries (once) and returns where they start.</summary>
        public int Children(int index, out int count)
        {
            ref var entry = ref Entries[index];
            int first = entry.FirstChild;
            if (first != 0)
            {
                count = entry.ChildCount;
                return first;
            }
            var value = entry.Value;
            var kind = entry.Kind;
            first = Count;
            int n;
            if (kind == JsonValueKind.Array)
            {
                n = value.GetArrayLength();
                var entries = Reserve(n);
                int at = first;
                foreach (var element in value.EnumerateArray())
                    entries[at++] = new Entry(element, element.ValueKind, null);
            }
            else
            {
                n = value.GetPropertyCount();
                var entries = Reserve(n);
                int at = first;
                foreach (var member in value.EnumerateObject())
                {
                    var element = member.Value;
                    entries[at++] = new Entry(element, element.ValueKind, KeyOf(member));
                }
            }
            Count = first + n;
            // Reserve may have moved the table, so the container's entry is found again
            ref var container = ref Entries[index];
            container.FirstChild = first;
            container.ChildCount = n;
            count = n;
            return first;
        }

        /// <summary>The first member of the object at <paramref name="index"/> named <paramref name="name"/>, or -1.</summary>
        public int FindMember(int index, ReadOnlySpan<char> name)
        {
            int first = Children(index, out int n);
            var entries = Entries;
            for (int i = first; i < first + n; i++)
            {
                if (name.SequenceEqual(entries[i].Key))
                    return i;
            }
            return -1;
        }

        private static string KeyOf(JsonProperty member)
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(member);
            // escaped names ("\u00e9") are decoded by the parser; only plain ones can be looked up by their bytes
            if (raw.IndexOf((byte)'\\') >= 0)
                return Vorn.UniqueString.Intern(member.Name, false)!;
            return s_keys.TryGet(raw, out string key) ? key : s_keys.Add(raw, member.Name);
        }

        private Entry[] Reserve(int more)
        {
            int need = Count + more;
            if (need <= Entries.Length)
                return Entries;
            var grown = Buffers<Entry>.Rent(Math.Max(need, Entries.Length * 2));
            Entries.AsSpan(0, Count).CopyTo(grown);
            Entries.AsSpan(0, Count).Clear();
            Buffers<Entry>.Return(Entries);
            Entries = grown;
            return grown;
        }
    }

    /// <summary>One value of a document's table; a container's children are unwalked while <see cref="FirstChild"/> is 0.</summary>
    private struct Entry
    {
        public JsonElement Value;
        public string? Key;
        public int FirstChild;
        public int ChildCount;
        public JsonValueKind Kind;

        public Entry(JsonElement value, JsonValueKind kind, string? key)
        {
            Value = value;
            Key = key;
            Kind = kind;
        }
    }
}
