/*
 * Finds constructors by signature and members by name at run time, then calls them.
 * HotfixApp_Reflect sends instance calls through MethodMember with flags_method_inst and adds
 * Static to flags_method for static ones. The constructor helpers give null when nothing matches,
 * while the by-name helpers let InvokeMember throw when the name is not found.
 */
using System.ComponentModel;
using System.Reflection;

namespace Vorn.Hotfix.Core;

/// <summary>Reflection conveniences of the native back-end.</summary>
public static class ReflectionHelp
{
    public static BindingFlags flags_common = BindingFlags.Instance | BindingFlags.GetField | BindingFlags.SetField | BindingFlags.GetProperty | BindingFlags.SetProperty;
    public static BindingFlags flags_public = BindingFlags.Public;
    public static BindingFlags flags_nonpublic = BindingFlags.NonPublic;
    /// <summary>
    /// Visibility only: both Construct overloads get Instance added on the way, without which no
    /// instance constructor is found.
    /// </summary>
    public static BindingFlags flags_all = BindingFlags.Public | BindingFlags.NonPublic;
    public static BindingFlags flags_method_inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.InvokeMethod;
    public static BindingFlags flags_method = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.InvokeMethod;
    public static Type[] empty_types = Type.EmptyTypes;

    public static ConstructorInfo? GetConstructorInfo(BindingFlags flags, Type type, Type[] types) =>
        type.GetConstructor(flags, null, types, null);

    /// <summary>A new instance through the parameterless constructor found with <paramref name="flags"/>, or null.</summary>
    public static object? CreateInstance(Type type, BindingFlags flags) =>
        GetConstructorInfo(flags | BindingFlags.Instance, type, empty_types)?.Invoke(null);

    /// <summary>
    /// Non-public constructors count too. Reflection lists no parameterless constructor for int, so
    /// Construct(typeof(int)) gives null, not 0.
    /// </summary>
    public static object? Construct(Type type) => CreateInstance(type, flags_all);

    /// <summary>
    /// The types pick the overload, and param must match it in count and order.
    /// </summary>
    public static object? Construct(Type type, Type[] types, params object?[] param) =>
        GetConstructorInfo(flags_all | BindingFlags.Instance, type, types)?.Invoke(param);

    /// <summary>A field or property read by name; null for a null object.</summary>
    public static object? GetAttrMember(object? obj, string name, BindingFlags flags) =>
        obj?.GetType().InvokeMember(name, flags | BindingFlags.GetField | BindingFlags.GetProperty, null, obj, null);

    /// <summary>
    /// The value to store travels in param; to assign null, pass an array holding null, since a
    /// bare null becomes the whole array.
    /// </summary>
    public static object? SetAttrMember(object? obj, string name, BindingFlags flags, params object?[] param) =>
        obj?.GetType().InvokeMember(name, flags | BindingFlags.SetField | BindingFlags.SetProperty, null, obj, param);

    /// <summary>A method call by name; null for a null object.</summary>
    public static object? MethodMember(object? obj, string name, BindingFlags flags, params object?[] param) =>
        obj?.GetType().InvokeMember(name, flags | BindingFlags.InvokeMethod, null, obj, param);

    /// <summary>The standard text-to-type conversion.</summary>
    public static object? TypeConvert(Type type, string text) => TypeDescriptor.GetConverter(type).ConvertFromInvariantString(text);
}
