/*
 * Answers questions about a value from its entry in the document's table. Each call resolves the
 * handle to a document state and an index, tests the entry's kind, and only then reads the element
 * or walks its children. Lookups go through Children, which appends a container's entries the
 * first time and may replace the table, so code here keeps indexes across that call and reads
 * Entries again afterwards. Results are handles built from the caller's own handle, so they live
 * exactly as long as its document.
 */
using System.Text.Json;
using Vorn;

namespace rapidjson;

// lookups, kind tests and scalar reads; every function answers false for a handle that names no live value
public static partial class RapidJsonShim
{
    public static bool _rapidjson_get_value_by_object(nint value, string name, out bool isObject, out nint member)
    {
        member = 0;
        isObject = false;
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Object)
            return false;
        // Set before the search, so a caller can tell an object without this member from a value
        // that is no object.
        isObject = true;
        // A linear scan in document order, so the first of several members with the same name
        // wins.
        int found = s.FindMember((int)i, name);
        if (found < 0)
            return false;
        member = HandleOf(value, found);
        return true;
    }

    public static bool _rapidjson_get_object_member_count(nint value, out uint size)
    {
        size = 0;
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Object)
            return false;
        // Even a bare count fills the object's entries in the table, and later lookups reuse them.
        s.Children((int)i, out int n);
        size = (uint)n;
        return true;
    }

    public static bool _rapidjson_get_key_value_pair_by_object_index(nint obj, uint index, out string key, out nint member)
    {
        key = "";
        member = 0;
        if (!TryResolve(obj, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Object)
            return false;
        int first = s.Children((int)i, out int n);
        if (index >= (uint)n)
            return false;
        int at = first + (int)index;
        // Never null here: entries made for an object's members always carry a key, while those of
        // array elements and the root do not.
        key = s.Entries[at].Key!;
        member = HandleOf(obj, at);
        return true;
    }

    /// <summary>
    /// Every member of an object at once, in document order, with the same keys and handles as
    /// <see cref="_rapidjson_get_key_value_pair_by_object_index"/>: what filling an object view needs
    /// without asking per index. A repeated key fails with the dictionary's duplicate-key error.
    /// </summary>
    internal static bool CopyMembers(nint obj, Document doc, Dictionary<string, JsonValue> target, out uint size)
    {
        // Stays 0 if a repeated key throws part way, though target then already holds the members
        // before the repeat.
        size = 0;
        if (!TryResolve(obj, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Object)
            return false;
        int first = s.Children((int)i, out int n);
        target.EnsureCapacity(n);
        // Must be read after Children, which may have moved the table; nothing in the loop can
        // move it again.
        var entries = s.Entries;
        for (int at = first; at < first + n; at++)
            target.Add(entries[at].Key!, new JsonValue(doc, HandleOf(obj, at)));
        size = (uint)n;
        return true;
    }

    public static bool _rapidjson_get_value_by_array(nint value, int index, out bool isArray, out nint element)
    {
        element = 0;
        isArray = false;
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Array)
            return false;
        isArray = true;
        int first = s.Children((int)i, out int n);
        // The unsigned comparison covers both ends: -1 becomes 4294967295 and fails like an index
        // past the end. isArray is already true by then, so the caller can tell this from a wrong
        // kind.
        if ((uint)index >= (uint)n)
            return false;
        element = HandleOf(value, first + index);
        return true;
    }

    /// <summary>
    /// Lets a caller step through an array by handle arithmetic: with size 3 the elements are
    /// first, first + 1 and first + 2. This holds because Children stores the elements back to back
    /// and the index sits in the handle's low bits.
    /// </summary>
    public static bool _rapidjson_get_array_iterator(nint value, out ulong first, out uint size, out uint elementSize)
    {
        first = 0;
        size = 0;
        elementSize = ELEMENT_SIZE;
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Array)
            return false;
        int start = s.Children((int)i, out int n);
        // For an empty array this is the position after the last used entry at the time it was
        // walked, so it names no element; check size before using it.
        first = (ulong)(long)HandleOf(value, start);
        size = (uint)n;
        return true;
    }

    public static bool _rapidjson_get_array_size(nint value, out uint size)
    {
        size = 0;
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.Array)
            return false;
        // Asks the element rather than Children, so taking the length adds nothing to the table.
        size = (uint)s.Entries[i].Value.GetArrayLength();
        return true;
    }

    public static bool _rapidjson_get_int(nint value, out int result)
    {
        result = 0;
        // False for a fraction such as 1.5 and for a value out of range: 3000000000 fails here but
        // reads as a uint.
        return Number(value, out var e) && e.TryGetInt32(out result);
    }

    public static bool _rapidjson_get_uint(nint value, out uint result)
    {
        result = 0;
        return Number(value, out var e) && e.TryGetUInt32(out result);
    }

    public static bool _rapidjson_get_int64(nint value, out long result)
    {
        result = 0;
        return Number(value, out var e) && e.TryGetInt64(out result);
    }

    public static bool _rapidjson_get_uint64(nint value, out ulong result)
    {
        result = 0;
        return Number(value, out var e) && e.TryGetUInt64(out result);
    }

    /// <summary>Any number reads as a float when it fits one.</summary>
    public static bool _rapidjson_get_float(nint value, out float result)
    {
        result = 0;
        // Parsing may succeed with infinity for a number too large for a float, such as 1e39, so
        // finiteness is tested separately. Use result only when the return value is true.
        return Number(value, out var e) && e.TryGetSingle(out result) && float.IsFinite(result);
    }

    /// <summary>Any number reads as a double when it fits one.</summary>
    public static bool _rapidjson_get_double(nint value, out double result)
    {
        result = 0;
        return Number(value, out var e) && e.TryGetDouble(out result) && double.IsFinite(result);
    }

    public static bool _rapidjson_get_string(nint value, out string result)
    {
        result = "";
        // JSON null is not a string and returns false with "", while an empty JSON string returns
        // true with "".
        if (!TryResolve(value, out var s, out uint i) || s.Entries[i].Kind != JsonValueKind.String)
            return false;
        result = s.Entries[i].Value.GetString()!;
        return true;
    }

    public static bool _rapidjson_get_bool(nint value, out bool result)
    {
        result = false;
        if (!TryResolve(value, out var s, out uint i))
            return false;
        var kind = s.Entries[i].Kind;
        result = kind == JsonValueKind.True;
        // The return value says whether this is a boolean at all, so a JSON false gives result
        // false but returns true.
        return kind is JsonValueKind.True or JsonValueKind.False;
    }

    public static bool _rapidjson_get_type(nint value, out JsonType type)
    {
        type = JsonType.Null;
        if (!TryResolve(value, out var s, out uint i))
            return false;
        // The default arm is how JSON null is reported. A dead handle also leaves type as Null but
        // returned false above.
        type = s.Entries[i].Kind switch
        {
            JsonValueKind.False => JsonType.False,
            JsonValueKind.True => JsonType.True,
            JsonValueKind.Object => JsonType.Object,
            JsonValueKind.Array => JsonType.Array,
            JsonValueKind.String => JsonType.String,
            JsonValueKind.Number => JsonType.Number,
            _ => JsonType.Null,
        };
        return true;
    }

    public static bool _rapidjson_is_array(nint value) => Kind(value) == JsonValueKind.Array;
    public static bool _rapidjson_is_object(nint value) => Kind(value) == JsonValueKind.Object;
    public static bool _rapidjson_is_number(nint value) => Kind(value) == JsonValueKind.Number;
    public static bool _rapidjson_is_string(nint value) => Kind(value) == JsonValueKind.String;
    public static bool _rapidjson_is_bool(nint value) => Kind(value) is JsonValueKind.True or JsonValueKind.False;
    public static bool _rapidjson_is_null(nint value) => Kind(value) == JsonValueKind.Null;
    /// <summary>
    /// The integer tests overlap, as they ask what the number fits: 5 passes all four, -1 only the
    /// signed two, and 3000000000 all but this one.
    /// </summary>
    public static bool _rapidjson_is_int(nint value) => Number(value, out var e) && e.TryGetInt32(out _);
    public static bool _rapidjson_is_uint(nint value) => Number(value, out var e) && e.TryGetUInt32(out _);
    public static bool _rapidjson_is_int64(nint value) => Number(value, out var e) && e.TryGetInt64(out _);
    public static bool _rapidjson_is_uint64(nint value) => Number(value, out var e) && e.TryGetUInt64(out _);

    /// <summary>A number the parser holds as a double: written with a fraction or exponent, or too big for a 64-bit integer.</summary>
    /// <summary>Only a number that can be read as one (finite): "1e999" is no double of any kind.</summary>
    public static bool _rapidjson_is_double(nint value) =>
        Number(value, out var e) && !e.TryGetInt64(out _) && !e.TryGetUInt64(out _) && e.TryGetDouble(out double d) && double.IsFinite(d);

    /// <summary>A double-held number inside the float range.</summary>
    public static bool _rapidjson_is_float(nint value) =>
        _rapidjson_is_double(value) && Number(value, out var e) && e.TryGetDouble(out double d) && Math.Abs(d) <= float.MaxValue;

    /// <summary>
    /// Undefined stands for a dead handle. No test above accepts it, so such a handle is not
    /// reported as JSON null either.
    /// </summary>
    private static JsonValueKind Kind(nint value) =>
        TryResolve(value, out var s, out uint i) ? s.Entries[i].Kind : JsonValueKind.Undefined;

    /// <summary>
    /// Guards the numeric reads: JsonElement's TryGet methods throw on an element that is not a
    /// number, so callers chain them with &amp;&amp; and touch element only after true.
    /// </summary>
    private static bool Number(nint value, out JsonElement element)
    {
        if (TryResolve(value, out var s, out uint i) && s.Entries[i].Kind == JsonValueKind.Number)
        {
            element = s.Entries[i].Value;
            return true;
        }
        element = default;
        return false;
    }
}
