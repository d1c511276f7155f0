using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace rapidjson;

public static partial class RapidJsonShim
{
    private static readonly Utf8KeyCache s_keys = new();

    /// <summary>
    /// One parsed document and the table its handles index: per entry the element reference, its
    /// kind, its key (for object members) and where its children's entries start. Kept as parallel
    /// arrays so the frequent kind tests touch one byte per value.
    /// </summary>
    private sealed class DocState
    {
        public readonly JsonDocument Doc;
        public readonly byte[]? Rented;
        public JsonElement[] Values;
        public JsonValueKind[] Kinds;
        public string?[] Keys;
        public int[] FirstChild;
        public int[] ChildCount;
        public int Count;
        public int Generation;

        public DocState(JsonDocument doc, byte[]? rented, int textLength)
        {
            Doc = doc;
            Rented = rented;
            // a value takes a few bytes of text at least, so the tables are rarely grown; they are
            // rented so parsing one document after another does not churn the large-object heap
            int capacity = Math.Max(16, textLength / 8);
            Values = ArrayPool<JsonElement>.Shared.Rent(capacity);
            Kinds = ArrayPool<JsonValueKind>.Shared.Rent(capacity);
            Keys = ArrayPool<string?>.Shared.Rent(capacity);
            FirstChild = ArrayPool<int>.Shared.Rent(capacity);
            ChildCount = ArrayPool<int>.Shared.Rent(capacity);
            var root = doc.RootElement;
            Set(0, root, root.ValueKind, null);
            Count = 1;
        }

        public void Release()
        {
            // only the used part holds references
            Values.AsSpan(0, Count).Clear();
            Keys.AsSpan(0, Count).Clear();
            ArrayPool<JsonElement>.Shared.Return(Values);
            ArrayPool<JsonValueKind>.Shared.Return(Kinds);
            ArrayPool<string?>.Shared.Return(Keys);
            ArrayPool<int>.Shared.Return(FirstChild);
            ArrayPool<int>.Shared.Return(ChildCount);
            Values = [];
            Kinds = [];
            Keys = [];
            FirstChild = [];
            ChildCount = [];
            Count = 0;
        }

        /// <summary>Gives the container at <paramref name="index"/> its children's entries (once) and returns where they start.</summary>
        public int Children(int index, out int count)
        {
            int first = FirstChild[index];
            if (first != 0)
            {
                count = ChildCount[index];
                return first;
            }
            var value = Values[index];
            first = Count;
            int n;
            if (Kinds[index] == JsonValueKind.Array)
            {
                n = value.GetArrayLength();
                Reserve(n);
                int at = first;
                foreach (var element in value.EnumerateArray())
                {
                    Set(at, element, element.ValueKind, null);
                    at++;
                }
            }
            else
            {
                n = value.GetPropertyCount();
                Reserve(n);
                int at = first;
                foreach (var member in value.EnumerateObject())
                {
                    var element = member.Value;
                    Set(at, element, element.ValueKind, KeyOf(member));
                    at++;
                }
            }
            Count = first + n;
            FirstChild[index] = first;
            ChildCount[index] = n;
            count = n;
            return first;
        }

        /// <summary>The first member of the object at <paramref name="index"/> named <paramref name="name"/>, or -1.</summary>
        public int FindMember(int index, ReadOnlySpan<char> name)
        {
            int first = Children(index, out int n);
            var keys = Keys;
            for (int i = first; i < first + n; i++)
            {
                if (name.SequenceEqual(keys[i]))
                    return i;
            }
            return -1;
        }

        private void Set(int at, JsonElement value, JsonValueKind kind, string? key)
        {
            Values[at] = value;
            Kinds[at] = kind;
            Keys[at] = key;
            FirstChild[at] = 0;
            ChildCount[at] = 0;
        }

        private static string KeyOf(JsonProperty member)
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(member);
            // escaped names ("\u00e9") are decoded by the parser; only plain ones can be looked up by their bytes
            if (raw.IndexOf((byte)'\\') >= 0)
                return Vorn.UniqueString.Intern(member.Name, false)!;
            return s_keys.TryGet(raw, out string key) ? key : s_keys.Add(raw, member.Name);
        }

        private void Reserve(int more)
        {
            int need = Count + more;
            if (need <= Values.Length)
                return;
            int size = Math.Max(need, Values.Length * 2);
            Grow(ref Values, size, clear: true);
            Grow(ref Kinds, size, clear: false);
            Grow(ref Keys, size, clear: true);
            Grow(ref FirstChild, size, clear: false);
            Grow(ref ChildCount, size, clear: false);
        }

        private void Grow<T>(ref T[] array, int size, bool clear)
        {
            var grown = ArrayPool<T>.Shared.Rent(size);
            array.AsSpan(0, Count).CopyTo(grown);
            if (clear)
                array.AsSpan(0, Count).Clear();
            ArrayPool<T>.Shared.Return(array);
            array = grown;
        }
    }
}
