using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using rapidjson;
using Vorn.Engine;

namespace Vorn;

#pragma warning disable CS8981 // the reader keeps its lower-case name, which script code calls

// the value rules; type facts are cached weakly, so a released script module's types can unload
public static partial class rcjson
{
    private static readonly ConditionalWeakTable<Type, Dictionary<string, FieldInfo>> s_members = new();
    private static readonly ConditionalWeakTable<Type, Type> s_itemTypes = new();

    /// <summary>
    /// One JSON value as <paramref name="type"/>: null → null; numbers by kind (an int32 or enum
    /// target takes an int, or the low 32 bits of a 64-bit value; int64 a 64-bit value; float a
    /// float or an int; double a double or an int; anything else is logged and null); a string →
    /// itself; an array of n &gt; 0 → an array or a list made with capacity n; an object → a new
    /// instance with its public fields set by name; true and false → that bool for a bool target
    /// (so a stored false is not lost), null for any other; anything else → null.
    /// </summary>
    public static object? ReadValue(Type type, JsonValue value)
    {
        switch (value.GetValueType())
        {
            case JsonType.Number:
                return ReadNumber(type, value);
            case JsonType.String:
                return value.ToString();
            case JsonType.Array:
                return ReadArray(type, value);
            case JsonType.Object:
                return ReadObject(type, value);
            case JsonType.True or JsonType.False when type == typeof(bool) || type == typeof(bool?):
                return value.ToBool();
            default:
                return null;
        }
    }

    private static object? ReadNumber(Type type, JsonValue value)
    {
        // an integer literal is an int when it fits 32 bits and a 64-bit value when it fits 64;
        // a literal with a fraction or exponent (or past 64 bits) is a double, and a float when
        // in float range; one too big for a double fits nothing
        nint p = value.ptr;
        bool isInt = RapidJsonShim._rapidjson_get_int(p, out int i32);
        bool isLong = RapidJsonShim._rapidjson_get_int64(p, out long i64);
        bool isDouble = RapidJsonShim._rapidjson_is_double(p) && RapidJsonShim._rapidjson_get_double(p, out _);
        double d = 0;
        if (isDouble)
            RapidJsonShim._rapidjson_get_double(p, out d);
        bool isFloat = isDouble && Math.Abs(d) <= float.MaxValue;

        if (type == typeof(int) || type.IsEnum)
        {
            if (isInt)
                return type.IsEnum ? Enum.ToObject(type, i32) : i32;
            if (isLong)
            {
                int low = unchecked((int)i64);
                return type.IsEnum ? Enum.ToObject(type, low) : low;
            }
        }
        else if (type == typeof(long) && isLong)
            return i64;
        else if (type == typeof(float))
        {
            if (isFloat)
                return (float)d;
            if (isInt)
                return (float)i32;
        }
        else if (type == typeof(double))
        {
            if (isDouble)
                return d;
            if (isInt)
                return (double)i32;
        }
        EngineLog.Info(string.Format("isInt :{0}  isLong :{1}  isFloat:{2} isDouble:{3}   {4}", isInt, isLong, isFloat, isDouble, type));
        EngineLog.Error("ReadValue no gess type:" + type);
        return null;
    }

    private static object? ReadArray(Type type, JsonValue value)
    {
        using var items = value.GetArray();
        int n = items.Length;
        if (n <= 0)
            return null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var temp = new List<object?>(n);
            foreach (var item in items)
                temp.Add(Fitting(element, ReadValue(element, item), type));
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
                array.SetValue(temp[i], i);
            return array;
        }
        var itemType = ItemTypeOf(type);
        if (itemType == null)
        {
            EngineLog.Error($"rcjson: {type.FullName} has no element type; a JSON array cannot be read into it");
            return null;
        }
        object list;
        try
        {
            list = Activator.CreateInstance(type, n)!;
        }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or TargetInvocationException or NotSupportedException or MemberAccessException)
        {
            EngineLog.Error($"rcjson: {type.FullName} cannot be made with a capacity ({e.Message})");
            return null;
        }
        var add = list is IList ? null : type.GetMethod("Add", new[] { itemType });
        foreach (var item in items)
        {
            // an element that reads as nothing keeps its place with the element type's default
            var v = Fitting(itemType, ReadValue(itemType, item), type) ?? (itemType.IsValueType ? Activator.CreateInstance(itemType) : null);
            if (list is IList l)
                l.Add(v);
            else
                add?.Invoke(list, new[] { v });
        }
        return list;
    }

    // a core type's element type is that of its indexer taking one int32; a script type's is its
    // element type or first generic argument
    private static Type? ItemTypeOf(Type type)
    {
        if (s_itemTypes.TryGetValue(type, out var cached))
            return cached;
        Type? found;
        if (ScriptDomain.OwnerOf(type) != null)
            found = type.GetElementType() ?? type.GetGenericArguments().FirstOrDefault() ?? IndexerType(type);
        else
            found = IndexerType(type);
        if (found != null)
            s_itemTypes.AddOrUpdate(type, found);
        return found;
    }

    private static Type? IndexerType(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var ps = p.GetIndexParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                return p.PropertyType;
        }
        return null;
    }

    private static object? ReadObject(Type type, JsonValue value)
    {
        object target;
        try
        {
            target = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or TargetInvocationException or NotSupportedException or MemberAccessException)
        {
            EngineLog.Error($"rcjson: {type.FullName} cannot be made without arguments ({e.Message})");
            return null;
        }
        var members = MembersOf(type);
        JsonObject obj;
        try
        {
            obj = value.GetObject();
        }
        catch (ArgumentException)
        {
            EngineLog.Error($"rcjson: an object read as {type.FullName} names one member twice");
            return null;
        }
        using var _ = obj;
        foreach (var p in obj)
            if (members.TryGetValue(p.Key, out var field))
            {
                var v = Fitting(field.FieldType, ReadValue(field.FieldType, p.Value), type);
                // a value that reads as nothing (a bool where no bool belongs, a number of the wrong kind) leaves a
                // value-type field as it was rather than zeroing it
                if (v != null || !field.FieldType.IsValueType || Nullable.GetUnderlyingType(field.FieldType) != null)
                    field.SetValue(target, v);
            }
        return target;
    }

    // a string read where a number or an object belongs cannot be stored there: logged, read as nothing
    private static object? Fitting(Type target, object? v, Type within)
    {
        if (v == null || target.IsInstanceOfType(v))
            return v;
        EngineLog.Error($"rcjson: a {v.GetType().Name} cannot go where {within.FullName} holds a {target.FullName}");
        return null;
    }

    private static Dictionary<string, FieldInfo> MembersOf(Type type) =>
        s_members.GetValue(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal));
}
