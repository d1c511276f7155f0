using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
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
    /// instance with its public fields set by name; true, false and anything else → null.
    /// </summary>
    public static object? ReadValue(Type type, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return ReadNumber(type, value);
            case JsonValueKind.String:
                return value.GetString();
            case JsonValueKind.Array:
                return ReadArray(type, value);
            case JsonValueKind.Object:
                return ReadObject(type, value);
            default:
                return null;
        }
    }

    private static object? ReadNumber(Type type, JsonElement value)
    {
        // an integer literal is an int when it fits 32 bits and a 64-bit value when it fits 64;
        // a literal with a fraction or exponent is a double, and a float when in float range
        var raw = value.GetRawText();
        bool integral = raw.IndexOfAny(new[] { '.', 'e', 'E' }) < 0;
        bool isInt = integral && value.TryGetInt32(out _);
        bool isLong = integral && value.TryGetInt64(out _);
        bool isDouble = !integral && value.TryGetDouble(out _);
        bool isFloat = isDouble && Math.Abs(value.GetDouble()) <= float.MaxValue;

        if (type == typeof(int) || type.IsEnum)
        {
            if (isInt)
                return type.IsEnum ? Enum.ToObject(type, value.GetInt32()) : value.GetInt32();
            if (isLong)
            {
                int low = unchecked((int)value.GetInt64());
                return type.IsEnum ? Enum.ToObject(type, low) : low;
            }
        }
        else if (type == typeof(long) && isLong)
            return value.GetInt64();
        else if (type == typeof(float))
        {
            if (isFloat)
                return (float)value.GetDouble();
            if (isInt)
                return (float)value.GetInt32();
        }
        else if (type == typeof(double))
        {
            if (isDouble)
                return value.GetDouble();
            if (isInt)
                return (double)value.GetInt32();
        }
        EngineLog.Info(string.Format("isInt :{0}  isLong :{1}  isFloat:{2} isDouble:{3}   {4}", isInt, isLong, isFloat, isDouble, type));
        EngineLog.Error("ReadValue no gess type:" + type);
        return null;
    }

    private static object? ReadArray(Type type, JsonElement value)
    {
        int n = value.GetArrayLength();
        if (n <= 0)
            return null;
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var temp = new List<object?>(n);
            foreach (var item in value.EnumerateArray())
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
        foreach (var item in value.EnumerateArray())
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

    private static object? ReadObject(Type type, JsonElement value)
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
        foreach (var p in value.EnumerateObject())
            if (members.TryGetValue(p.Name, out var field))
            {
                var v = Fitting(field.FieldType, ReadValue(field.FieldType, p.Value), type);
                // a value that reads as nothing (true, false, a number of the wrong kind) leaves a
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
