/*
 * Turns one JSON value into an instance of a field's declared type, driven by that type rather
 * than by the shape of the JSON. TryRead is the way in and ReadCore picks the branch; ReadList and
 * ReadPlain call TryRead again for items and fields, so nesting is handled by recursion. The
 * FieldReadContext travels down unchanged: it resolves references and assets and gathers faults,
 * while the path string grows on the way, as in "a.items[2].x". A false result from TryRead means
 * the fault has already been reported, so callers only pass the failure on. Floats, ReadColor and
 * TryParseHex are silent and leave the message to their caller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>What field values need from their surroundings: references into the tree, assets, and where faults go.</summary>
internal abstract class FieldReadContext
{
    protected FieldReadContext(string file) => File = file;

    public string File { get; }
    /// <summary>
    /// Grows as reading goes on: lists and plain objects continue past a bad item or field, so one
    /// pass can gather several faults.
    /// </summary>
    public List<TemplateError> Errors { get; } = new();

    public void Fail(string path, string message) => Errors.Add(new TemplateError(File, path, message));

    /// <summary>The node, object or component a reference names; false after reporting why not.</summary>
    public abstract bool TryRef(string reference, Type type, string path, out object? value);

    /// <summary>The asset a path names; false after reporting why not.</summary>
    public abstract bool TryAsset(string assetPath, Type type, string path, out object? value);
}

/// <summary>
/// Turns JSON field values into typed values: numbers, bools, strings, enums by name, Vector2/3/4
/// and RectF as arrays, Quaternion as an array of Euler degrees, Color as an array (0 to 1) or
/// "#RRGGBB" / "#RRGGBBAA", lists and arrays, plain classes and structs as objects of their
/// content fields, <c>{"ref": "path#Type"}</c> for nodes, objects and components, and
/// <c>{"asset": "path"}</c> for any other class.
/// </summary>
internal static class FieldValues
{
    /// <summary>
    /// Test the returned bool, not the value: a JSON null read into a string field succeeds with a
    /// null value. On failure the value is null as well, even if an object was partly filled.
    /// </summary>
    public static bool TryRead(JsonElement e, Type type, string path, FieldReadContext ctx, out object? value)
    {
        object? got = null;
        bool ok = ReadCore(e, type, path, ctx, v => got = v);
        value = ok ? got : null;
        return ok;
    }

    /// <summary>
    /// The order of the tests matters: null first, then the "ref" and "asset" wrappers, then exact
    /// types, and plain objects last, because that last test is loose enough to match types handled
    /// earlier. The set callback runs only through Ok, so a failed read hands nothing over.
    /// </summary>
    private static bool ReadCore(JsonElement e, Type type, string path, FieldReadContext ctx, Action<object?> set)
    {
        object? value;
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || under != null)
                return Ok(null);
            return Fail($"bad value: null does not fit a {type.Name}");
        }
        // A boxed int? with a value is the same as a boxed int, so from here on the underlying
        // type is enough.
        if (under != null)
            type = under;

        // The kind is tested first because TryGetProperty throws on anything but an object. Only a
        // lone "ref" counts as a reference; with a second property beside it, the object goes on
        // to the type tests below and may be read as a plain object that has a field named "ref".
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && CountProps(e) == 1)
        {
            if (!ContentFields.IsSceneRefType(type))
                return Fail($"bad value: a reference fits only a node, scene object or component field, not {type.Name}");
            if (r.ValueKind != JsonValueKind.String)
                return Fail("bad value: \"ref\" takes a path string");
            return ctx.TryRef(r.GetString()!, type, path, out value) && Ok(value);
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && CountProps(e) == 1)
        {
            if (!IsAssetType(type))
                return Fail($"bad value: an asset fits only an asset field, not {type.Name}");
            // GetString is reached only for a string, where it cannot return null. An empty path
            // is refused here, whereas an empty "ref" is passed on to TryRef.
            if (a.ValueKind != JsonValueKind.String || a.GetString()!.Length == 0)
                return Fail("bad value: \"asset\" takes a path string");
            return ctx.TryAsset(a.GetString()!, type, path, out value) && Ok(value);
        }

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? Ok(e.GetString()) : Fail("bad value: expected a string");
        if (type == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? Ok(e.GetBoolean()) : Fail("bad value: expected true or false");
        if (type.IsEnum)
            return ReadEnum(e, type, path, ctx, out value) && Ok(value);
        // Decimal is named because IsPrimitive is false for it. Char does count as primitive, so a
        // char field takes a number such as 65 and refuses "A".
        if (type.IsPrimitive || type == typeof(decimal))
            return ReadNumber(e, type, path, ctx, out value) && Ok(value);
        // The vector types and Quaternion are structs, which IsPlain would accept, so they must be
        // matched before it to be read as arrays.
        float[] f;
        if (type == typeof(Vector2))
            return Floats(e, 2, out f) ? Ok(new Vector2(f[0], f[1])) : Fail("bad value: expected an array of 2 numbers");
        if (type == typeof(Vector3))
            return Floats(e, 3, out f) ? Ok(new Vector3(f[0], f[1], f[2])) : Fail("bad value: expected an array of 3 numbers");
        if (type == typeof(Vector4))
            return Floats(e, 4, out f) ? Ok(new Vector4(f[0], f[1], f[2], f[3])) : Fail("bad value: expected an array of 4 numbers");
        if (type == typeof(RectF))
            return Floats(e, 4, out f) ? Ok(new RectF(f[0], f[1], f[2], f[3])) : Fail("bad value: expected [x, y, width, height]");
        if (type == typeof(Quaternion))
            return Floats(e, 3, out f) ? Ok(Mathf.Euler(f[0], f[1], f[2])) : Fail("bad value: expected an array of 3 Euler angles in degrees");
        if (type == typeof(Color))
            return ReadColor(e, out var c) ? Ok(c) : Fail("bad value: expected [r, g, b], [r, g, b, a] or \"#RRGGBB(AA)\"");
        if (ContentFields.IsList(type))
            return ReadList(e, type, path, ctx, out value) && Ok(value);
        // Must come before IsPlain: a concrete component with a public parameterless constructor
        // would otherwise be created here, outside any scene tree.
        if (ContentFields.IsSceneRefType(type))
            return Fail($"bad value: a {type.Name} field takes {{\"ref\": \"path\"}}");
        // A class without a public parameterless constructor can only come from an asset path. One
        // that has such a constructor passes on and may also be written inline as an object of its
        // fields.
        if (IsAssetType(type) && type.GetConstructor(Type.EmptyTypes) == null && !type.IsValueType)
            return Fail($"bad value: a {type.Name} field takes {{\"asset\": \"path\"}}");
        if (IsPlain(type))
            return ReadPlain(e, type, path, ctx, out value) && Ok(value);
        // Reached by delegates, object itself and collections other than arrays and List, such as
        // a Dictionary.
        return Fail($"bad value: fields of type {type.Name} cannot be set from content");

        bool Ok(object? v)
        {
            set(v);
            return true;
        }

        bool Fail(string message)
        {
            ctx.Fail(path, message);
            return false;
        }
    }

    /// <summary>
    /// The element must be a JSON object, or EnumerateObject throws. A repeated name counts twice,
    /// so {"ref": .., "ref": ..} is not taken as a reference.
    /// </summary>
    private static int CountProps(JsonElement e)
    {
        int n = 0;
        foreach (var _ in e.EnumerateObject())
            n++;
        return n;
    }

    /// <summary>Types an asset path can fill: classes other than strings, lists, delegates and scene references.</summary>
    internal static bool IsAssetType(Type t) =>
        !t.IsValueType && t != typeof(string) && !ContentFields.IsList(t) && !typeof(Delegate).IsAssignableFrom(t) && !ContentFields.IsSceneRefType(t);

    /// <summary>
    /// Structs need no constructor, since a zeroed instance can be made of them.
    /// </summary>
    private static bool IsPlain(Type t) =>
        (t.IsValueType || (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null))
        && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static bool ReadEnum(JsonElement e, Type type, string path, FieldReadContext ctx, out object? value)
    {
        value = null;
        // Names are case-sensitive, and TryParse also takes a comma-separated list such as "A, B".
        // It would accept numbers in text too, so the digit test turns away "3" and "-3"; numeric
        // values are to be written as JSON numbers.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var parsed)
            && !char.IsDigit(e.GetString()!.TrimStart('-').FirstOrDefault()))
        {
            value = parsed;
            return true;
        }
        // The number is not checked against the declared members, so combined flags pass. A
        // fraction such as 2.5 fails TryGetInt64 and is reported below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            value = Enum.ToObject(type, n);
            return true;
        }
        ctx.Fail(path, $"bad value: expected one of {string.Join(", ", Enum.GetNames(type))} for {type.Name}");
        return false;
    }

    private static bool ReadNumber(JsonElement e, Type type, string path, FieldReadContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Integers are read as long and then narrowed: 300 for a byte overflows, and so does
            // -1 for a ulong. A ulong above the range of long fails TryGetInt64 and gets its own
            // branch. 2.5 for an int matches no branch and leaves value null, which is reported
            // like an overflow.
            try
            {
                if (type == typeof(float))
                    value = (float)e.GetDouble();
                else if (type == typeof(double))
                    value = e.GetDouble();
                else if (type == typeof(decimal))
                    value = e.GetDecimal();
                else if (e.TryGetInt64(out var l))
                    value = type == typeof(ulong) ? checked((ulong)l) : Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                else if (type == typeof(ulong) && e.TryGetUInt64(out var ul))
                    value = ul;
            }
            catch (Exception x) when (x is OverflowException or FormatException or InvalidCastException)
            {
                // out of range for the field (a decimal past its range, a native-sized integer): a bad value
                value = null;
            }
            if (value != null)
                return true;
            ctx.Fail(path, $"bad value: {e.GetRawText()} does not fit a {type.Name}");
            return false;
        }
        ctx.Fail(path, $"bad value: expected a number for {type.Name}");
        return false;
    }

    /// <summary>
    /// The length must match exactly. The values count only when true is returned: they may be
    /// empty or partly filled otherwise.
    /// </summary>
    private static bool Floats(JsonElement e, int count, out float[] values)
    {
        values = Array.Empty<float>();
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            return false;
        values = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
                return false;
            values[i++] = (float)x.GetDouble();
        }
        return true;
    }

    internal static bool ReadColor(JsonElement e, out Color color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String)
            return TryParseHex(e.GetString()!, out color);
        // The array length alone tells the two forms apart, and components are not range-checked
        // here.
        if (Floats(e, 3, out var f))
        {
            color = new Color(f[0], f[1], f[2]);
            return true;
        }
        if (Floats(e, 4, out f))
        {
            color = new Color(f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }

    private static bool TryParseHex(string s, out Color color)
    {
        color = default;
        if (s.Length is not (7 or 9) || s[0] != '#'
            || !uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        // Opaque alpha is appended so both forms share one RRGGBBAA layout: "#FF8000" becomes
        // 0xFF8000FF, giving the bytes 255, 128, 0, 255.
        if (s.Length == 7)
            v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool ReadList(JsonElement e, Type type, string path, FieldReadContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            ctx.Fail(path, "bad value: expected a list");
            return false;
        }
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<object?>();
        bool ok = true;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The index advances for failed items too, so reported paths match positions in the
            // JSON. One bad item refuses the whole list, but the rest are still read for their
            // faults.
            if (TryRead(x, elementType, $"{path}[{i++}]", ctx, out var item))
                items.Add(item);
            else
                ok = false;
        }
        if (!ok)
            return false;
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elementType, items.Count);
            for (int k = 0; k < items.Count; k++)
                arr.SetValue(items[k], k);
            value = arr;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
                list.Add(item);
            value = list;
        }
        return true;
    }

    private static bool ReadPlain(JsonElement e, Type type, string path, FieldReadContext ctx, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Fail(path, $"bad value: expected an object of {type.Name}'s fields");
            return false;
        }
        // Kept as object on purpose: a struct stays in one box, and SetValue below writes into
        // that box. With a struct-typed variable each call would fill a temporary copy. Fields the
        // JSON leaves out keep what construction gave them.
        object instance;
        try
        {
            instance = Activator.CreateInstance(type, true)!;
        }
        catch (Exception ex)
        {
            ctx.Fail(path, $"bad value: {type.Name} could not be created: {ex.Message}");
            return false;
        }
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            var field = ContentFields.Find(type, p.Name);
            // A name that is no content field is a fault rather than being skipped, so a misspelt
            // field is reported.
            if (field == null)
            {
                ctx.Fail(at, $"unknown field '{p.Name}' of {type.Name}");
                ok = false;
                continue;
            }
            if (TryRead(p.Value, field.FieldType, at, ctx, out var v))
                field.SetValue(instance, v);
            else
                ok = false;
        }
        // Handed out even when a field failed; ReadCore drops it then, because Ok runs only after
        // a true result.
        value = instance;
        return ok;
    }
}
