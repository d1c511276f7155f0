using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorn.Engine;

/// <summary>The content fields of a component type: public fields and those marked <see cref="SerializeFieldAttribute"/>.</summary>
public static class ContentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>Drops the cached fields of an assembly's types so that assembly can unload.</summary>
    internal static void Forget(Assembly assembly)
    {
        foreach (var t in s_cache.Keys)
            if (t.Assembly == assembly)
                s_cache.TryRemove(t, out _);
    }

    public static FieldInfo? Find(Type type, string name) => Array.Find(Of(type), f => f.Name == name);

    /// <summary>True for values that refer into a scene tree and must be remapped in a copy.</summary>
    internal static bool IsSceneRef(object? v) => v is Component or SceneObject or Node;

    /// <summary>True for field types that hold a place in a scene tree (filled from references in content).</summary>
    internal static bool IsSceneRefType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Node);

    internal static bool IsList(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    internal static object? CopyList(object list, Func<object?, object?> map)
    {
        if (list is Array arr)
        {
            var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++)
                copy.SetValue(map(arr.GetValue(i)), i);
            return copy;
        }
        var src = (IList)list;
        var dst = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var v in src)
            dst.Add(map(v));
        return dst;
    }
}
