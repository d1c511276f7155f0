using System.Text.Json;

namespace rapidjson;

internal static partial class RapidJsonShim
{
    /// <summary>One parsed document and the table of element references its handles index.</summary>
    private sealed class DocState
    {
        public readonly JsonDocument Doc;
        public readonly byte[]? Rented;
        public Entry[] Entries;
        public int Count;

        public DocState(JsonDocument doc, byte[]? rented)
        {
            Doc = doc;
            Rented = rented;
            Entries = new Entry[16];
            Entries[0].Value = doc.RootElement;
            Count = 1;
        }

        /// <summary>Gives the container at <paramref name="index"/> its children's entries (once) and returns where they start.</summary>
        public int Children(int index, out int count)
        {
            ref Entry e = ref Entries[index];
            if (e.FirstChild != 0)
            {
                count = e.ChildCount;
                return e.FirstChild;
            }
            var value = e.Value;
            int first = Count;
            int n;
            if (value.ValueKind == JsonValueKind.Array)
            {
                n = value.GetArrayLength();
                Reserve(n);
                foreach (var element in value.EnumerateArray())
                    Entries[Count++].Value = element;
            }
            else
            {
                n = value.GetPropertyCount();
                Reserve(n);
                foreach (var member in value.EnumerateObject())
                {
                    ref Entry child = ref Entries[Count++];
                    child.Value = member.Value;
                    child.Member = member;
                }
            }
            // the table may have moved while growing: write through a fresh reference
            Entries[index].FirstChild = first;
            Entries[index].ChildCount = n;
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
                if (entries[i].Member.NameEquals(name))
                    return i;
            }
            return -1;
        }

        private void Reserve(int more)
        {
            if (Count + more <= Entries.Length)
                return;
            Array.Resize(ref Entries, Math.Max(Count + more, Entries.Length * 2));
        }
    }

    private struct Entry
    {
        public JsonElement Value;
        public JsonProperty Member;
        public int FirstChild;
        public int ChildCount;
    }
}
