/*
 * Turns a parsed JSON value into C# scalars by handing its handle to the parser shim, in a strict
 * and a lenient way. The strict reads and the cast operators throw InvalidCastException when the
 * shim refuses the kind. The lenient overloads resolve a pointer through TryGetValueByPointer and
 * then make the same shim call on the target, but answer a refusal with the caller's default.
 */
using rapidjson;

namespace Vorn;

// scalar reads: the value when it holds that kind, else an invalid-cast error; pointer reads with defaults
public readonly partial struct JsonValue
{
    /// <summary>
    /// Check() comes first, so when it returns false the handle never reaches the parser, and both
    /// refusals end in the same throw.
    /// </summary>
    public int ToInt() => Check() && RapidJsonShim._rapidjson_get_int(ptr, out int v) ? v : throw Cast("Int32");
    public uint ToUInt() => Check() && RapidJsonShim._rapidjson_get_uint(ptr, out uint v) ? v : throw Cast("UInt32");
    public long ToLong() => Check() && RapidJsonShim._rapidjson_get_int64(ptr, out long v) ? v : throw Cast("Int64");
    public ulong ToULong() => Check() && RapidJsonShim._rapidjson_get_uint64(ptr, out ulong v) ? v : throw Cast("UInt64");
    public float ToFloat() => Check() && RapidJsonShim._rapidjson_get_float(ptr, out float v) ? v : throw Cast("Single");
    public double ToDouble() => Check() && RapidJsonShim._rapidjson_get_double(ptr, out double v) ? v : throw Cast("Double");
    public bool ToBool() => Check() && RapidJsonShim._rapidjson_get_bool(ptr, out bool v) ? v : throw Cast("Boolean");

    /// <summary>The string value itself (not a JSON text); an invalid-cast error for other kinds.</summary>
    public override string ToString() => Check() && RapidJsonShim._rapidjson_get_string(ptr, out string v) ? v : throw Cast("String");

    public static explicit operator int(JsonValue v) => v.ToInt();
    public static explicit operator uint(JsonValue v) => v.ToUInt();
    public static explicit operator long(JsonValue v) => v.ToLong();
    public static explicit operator ulong(JsonValue v) => v.ToULong();
    public static explicit operator float(JsonValue v) => v.ToFloat();
    public static explicit operator double(JsonValue v) => v.ToDouble();
    public static explicit operator bool(JsonValue v) => v.ToBool();
    /// <summary>
    /// Because ToString() is strict, formatting a number or object value into a message throws as
    /// well.
    /// </summary>
    public static explicit operator string(JsonValue v) => v.ToString();

    /// <summary>Resolves a JSON Pointer (RFC 6901); malformed pointer text throws <see cref="InvalidPointerError"/>.</summary>
    public bool TryGetValueByPointer(string pointer, out JsonValue value)
    {
        Check();
        // The search starts at this value, not at the document's root: on the inner object of
        // {"a":{"b":1}}, "/b" finds 1.
        if (RapidJsonShim._rapidjson_get_value_by_pointer(ptr, pointer, pointer.Length, out bool isValid, out nint target))
        {
            // Carrying the same doc ties the result to that document's lifetime.
            value = new JsonValue(doc, target);
            return true;
        }
        // Separates bad pointer text, which throws, from a well-formed pointer with no target,
        // which returns false.
        if (!isValid)
            throw new InvalidPointerError(pointer);
        value = default;
        return false;
    }

    /// <summary>
    /// A missing target and one of another kind both give the default: on {"n":"x"}, "/n" with
    /// default 5 returns 5. Malformed pointer text still throws.
    /// </summary>
    public int GetValueByPointer(string pointer, int defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_int(v.ptr, out int r) ? r : defaultValue;

    public uint GetValueByPointer(string pointer, uint defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_uint(v.ptr, out uint r) ? r : defaultValue;

    /// <summary>
    /// The default's static type picks the overload, so 0L reads an Int64 where 0 reads an Int32.
    /// </summary>
    public long GetValueByPointer(string pointer, long defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_int64(v.ptr, out long r) ? r : defaultValue;

    public ulong GetValueByPointer(string pointer, ulong defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_uint64(v.ptr, out ulong r) ? r : defaultValue;

    public float GetValueByPointer(string pointer, float defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_float(v.ptr, out float r) ? r : defaultValue;

    public double GetValueByPointer(string pointer, double defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_double(v.ptr, out double r) ? r : defaultValue;

    public bool GetValueByPointer(string pointer, bool defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_bool(v.ptr, out bool r) ? r : defaultValue;

    public string GetValueByPointer(string pointer, string defaultValue) =>
        TryGetValueByPointer(pointer, out var v) && RapidJsonShim._rapidjson_get_string(v.ptr, out string r) ? r : defaultValue;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it as a throw expression.
    /// </summary>
    private static InvalidCastException Cast(string kind) => new("the JSON value does not hold a " + kind);
}
