using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// Finds component types by short name ("Monster") or full name ("Vorn.Monster") for templates and
/// scenes. The assemblies loaded when it is first asked are scanned, except collectible ones (a
/// script module): those are added with <see cref="AddAssembly"/> and must be removed with
/// <see cref="RemoveAssembly"/> before they unload, since a held type keeps its assembly alive.
/// Thread-safe: scene sources look types up from worker threads.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_assemblies = new();
    private static readonly Dictionary<string, Type> s_byFullName = new();
    private static readonly Dictionary<string, List<Type>> s_byShortName = new();
    private static readonly HashSet<Assembly> s_seen = new();
    private static bool s_scanned;

    /// <summary>Adds the component types of an assembly; a type with the same full name as one known already replaces it.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            EnsureScanned();
            s_seen.Add(assembly);
            if (s_assemblies.Contains(assembly))
                return;
            s_assemblies.Add(assembly);
            foreach (var t in ComponentTypesOf(assembly))
            {
                if (s_byFullName.TryGetValue(t.FullName!, out var old))
                    RemoveType(old);
                s_byFullName[t.FullName!] = t;
                if (!s_byShortName.TryGetValue(t.Name, out var list))
                    s_byShortName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>
    /// Indexes the assemblies loaded so far, as the first look-up would (one loaded later is still
    /// found by a later look-up). A start calls it on a worker while the window opens.
    /// </summary>
    public static void ScanLoaded()
    {
        lock (s_lock)
            EnsureScanned();
    }

    /// <summary>Forgets the types of an assembly (and their cached content fields) so it can unload.</summary>
    public static void RemoveAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            s_assemblies.Remove(assembly);
            // a remembered script module could never unload (scans skip collectible ones anyway)
            if (assembly.IsCollectible)
                s_seen.Remove(assembly);
            var removed = s_byFullName.Values.Where(t => t.Assembly == assembly).ToArray();
            foreach (var t in removed)
                RemoveType(t);
            if (removed.Length > 0)
                RestoreShadowed(removed.Select(t => t.FullName!).ToHashSet());
        }
        ContentFields.Forget(assembly);
    }

    /// <summary>
    /// The type a reference field points at: the field's own type, or the component type named
    /// after '#' in the reference, which must fit the field. Null and a "bad value" reason otherwise.
    /// </summary>
    internal static Type? RefTarget(Type fieldType, string? componentName, out string? error)
    {
        error = null;
        if (componentName == null)
            return fieldType;
        var named = Find(componentName, out var findError);
        if (named != null && fieldType.IsAssignableFrom(named))
            return named;
        error = named == null ? "bad value: " + findError : $"bad value: a {named.Name} does not fit a {fieldType.Name} field";
        return null;
    }

    /// <summary>The concrete or abstract component type of that name, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (s_lock)
        {
            EnsureScanned();
            for (int attempt = 0; attempt < 2; attempt++)
            {
                if (s_byFullName.TryGetValue(name, out var t))
                    return t;
                if (s_byShortName.TryGetValue(name, out var list) && list.Count > 0)
                {
                    if (list.Count == 1)
                        return list[0];
                    error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(x => x.FullName))}); use the full name";
                    return null;
                }
                // assemblies load lazily: one loaded since the last look may hold it
                Scan();
            }
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    public static Type? Find(string name) => Find(name, out _);

    // a type the removed assembly had replaced comes back from the latest assembly still holding it
    private static void RestoreShadowed(HashSet<string> names)
    {
        for (int i = s_assemblies.Count - 1; i >= 0 && names.Count > 0; i--)
            foreach (var t in ComponentTypesOf(s_assemblies[i]))
            {
                if (!names.Remove(t.FullName!))
                    continue;
                s_byFullName[t.FullName!] = t;
                if (!s_byShortName.TryGetValue(t.Name, out var list))
                    s_byShortName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
    }

    private static void RemoveType(Type t)
    {
        s_byFullName.Remove(t.FullName!);
        if (s_byShortName.TryGetValue(t.Name, out var list))
        {
            list.Remove(t);
            if (list.Count == 0)
                s_byShortName.Remove(t.Name);
        }
    }

    private static void EnsureScanned()
    {
        if (s_scanned)
            return;
        s_scanned = true;
        Scan();
    }

    private static void Scan()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsCollectible || a.IsDynamic || !s_seen.Add(a) || !References(a, typeof(Component).Assembly))
                continue;
            AddAssembly(a);
        }
    }

    // only assemblies that can hold components are worth scanning
    private static bool References(Assembly a, Assembly engine) =>
        a == engine || a.GetReferencedAssemblies().Any(n => n.Name == engine.GetName().Name);

    private static IEnumerable<Type> ComponentTypesOf(Assembly a)
    {
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
            if (t != null && t.FullName != null && typeof(Component).IsAssignableFrom(t) && t != typeof(Component) && !t.IsGenericTypeDefinition)
                yield return t;
    }
}
