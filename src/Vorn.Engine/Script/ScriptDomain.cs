using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Runtime.Loader;

namespace Vorn.Engine;

/// <summary>
/// The engine's script facility: loads a script module from bytes (with optional debug symbols)
/// into a collectible load context that shares every assembly the host has loaded (the core, the
/// engine, the framework), so script classes use the host's types directly. Script types are
/// made and called by name; <see cref="Release"/> unloads the module so a new one can be loaded
/// without restarting.
///
/// Script classes extend host classes only through registered cross-binding adaptors
/// (<see cref="RegisterCrossBindingAdaptor"/>): making a script object whose host base type or
/// host interface has no adaptor fails with a message naming it.
/// </summary>
public sealed partial class ScriptDomain
{
    private readonly Dictionary<Type, CrossBindingAdaptor> m_adaptors = new();
    private readonly Dictionary<(Type, string, int), MethodInfo?> m_methodCache = new();
    private static readonly List<ScriptDomain> s_live = new();
    private ModuleContext? m_context;
    private Type[] m_types = Type.EmptyTypes;

    public ScriptDomain(string name = "script") => Name = name;

    public string Name { get; }
    /// <summary>The loaded module, or null before loading and after release.</summary>
    public Assembly? Module { get; private set; }
    public bool HasSymbols { get; private set; }

    /// <summary>Raised once a module is loaded (component registries add its types).</summary>
    public static event Action<Assembly>? ModuleLoaded;
    /// <summary>Raised before a module is released (registries must drop its types).</summary>
    public static event Action<Assembly>? ModuleReleasing;

    /// <summary>Loads the module; false and a reason when the bytes are not a loadable module.</summary>
    public bool LoadModule(Stream module, Stream? symbols, out string? error)
    {
        error = null;
        if (Module != null)
        {
            error = $"script domain '{Name}' already holds module {Module.GetName().Name}; release it first";
            return false;
        }
        var context = new ModuleContext(Name);
        try
        {
            Module = context.LoadFromStream(module, symbols);
            m_context = context;
            HasSymbols = symbols != null;
            m_types = SafeTypes(Module);
            lock (s_live)
                s_live.Add(this);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException or ArgumentException)
        {
            context.Unload();
            error = $"script module could not be loaded: {e.Message}";
            return false;
        }
        // templates may name the module's component types until it is released
        ComponentTypes.AddAssembly(Module);
        ModuleLoaded?.Invoke(Module);
        return true;
    }

    /// <summary>Every type of the loaded module (empty without one).</summary>
    public IReadOnlyList<Type> GetTypes() => m_types;

    /// <summary>A module type by full name ("Game.GameStart"), or null.</summary>
    public Type? FindType(string fullName) => Module?.GetType(fullName, throwOnError: false);

    /// <summary>Makes a script object of the named type with the given constructor arguments.</summary>
    public object? Instantiate(string typeName, object?[]? args)
    {
        var type = FindType(typeName) ?? throw new ScriptException($"script type '{typeName}' not found");
        CheckAdaptors(type);
        try
        {
            return Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args ?? Array.Empty<object>(), null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        catch (MissingMethodException)
        {
            throw new ScriptException($"script type '{typeName}' has no constructor taking {args?.Length ?? 0} argument(s)");
        }
    }

    /// <summary>Calls the static method of that name and parameter count; the script's own failures propagate.</summary>
    public object? InvokeStatic(string typeName, string method, object?[]? args)
    {
        var type = FindType(typeName) ?? throw new ScriptException($"script type '{typeName}' not found");
        var m = FindMethod(type, method, args?.Length ?? 0, BindingFlags.Static)
                ?? throw new ScriptException($"script method {typeName}.{method} with {args?.Length ?? 0} parameter(s) not found");
        return Call(m, null, args);
    }

    /// <summary>Calls an instance method looked up on the named type (virtual dispatch on the object).</summary>
    public object? Invoke(object target, string typeName, string method, object?[]? args)
    {
        var type = FindType(typeName) ?? target.GetType();
        var m = FindMethod(type, method, args?.Length ?? 0, BindingFlags.Instance)
                ?? throw new ScriptException($"script method {type.FullName}.{method} with {args?.Length ?? 0} parameter(s) not found");
        return Call(m, target, args);
    }

    /// <summary>Runs the named type's own implementation of the method on the object (no virtual dispatch).</summary>
    public object? InvokeParent(object target, string parentTypeName, string method, object?[]? args)
    {
        var type = FindType(parentTypeName) ?? FindHostType(parentTypeName)
                   ?? throw new ScriptException($"type '{parentTypeName}' not found");
        var m = FindMethod(type, method, args?.Length ?? 0, BindingFlags.Instance)
                ?? throw new ScriptException($"method {parentTypeName}.{method} with {args?.Length ?? 0} parameter(s) not found");
        return NonVirtualCall.Invoke(m, target, args ?? Array.Empty<object?>());
    }

    /// <summary>
    /// A method of that name and parameter count declared on the type or its bases, cached. For a
    /// script type the search stops at the first host type unless <paramref name="includeHost"/>.
    /// </summary>
    public MethodInfo? FindMethod(Type type, string name, int paramCount, BindingFlags kind, bool includeHost = true)
    {
        var key = (type, name + (kind == BindingFlags.Static ? "#s" : "#i") + (includeHost ? "" : "#script"), paramCount);
        if (m_methodCache.TryGetValue(key, out var cached))
            return cached;
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            if (!includeHost && !IsScriptType(t))
                break;
            foreach (var m in t.GetMethods(kind | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == paramCount && !m.IsAbstract)
                {
                    found = m;
                    break;
                }
        }
        m_methodCache[key] = found;
        return found;
    }

    /// <summary>True for types that come from the loaded module.</summary>
    public bool IsScriptType(Type t) => Module != null && t.Assembly == Module;

    /// <summary>Unloads the module; the returned reference dies once nothing holds the module any more.</summary>
    public WeakReference Release()
    {
        var weak = new WeakReference(m_context);
        if (Module != null)
        {
            // a listener that throws is logged; the release goes on, or the module could never go
            if (ModuleReleasing is { } releasing)
            {
                var module = Module;
                foreach (Action<Assembly> listener in releasing.GetInvocationList())
                    GameEngine.Guard(() => listener(module));
            }
            ComponentTypes.RemoveAssembly(Module);
        }
        lock (s_live)
            s_live.Remove(this);
        m_methodCache.Clear();
        m_types = Type.EmptyTypes;
        Module = null;
        m_context?.Unload();
        m_context = null;
        NonVirtualCall.Clear();
        return weak;
    }

    /// <summary>The domain whose loaded module defines the type, or null for host types.</summary>
    public static ScriptDomain? OwnerOf(Type type)
    {
        lock (s_live)
            foreach (var d in s_live)
                if (d.Module == type.Assembly)
                    return d;
        return null;
    }

    private static object? Call(MethodInfo m, object? target, object?[]? args)
    {
        try
        {
            return m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static Type? FindHostType(string fullName)
    {
        foreach (var a in AssemblyLoadContext.Default.Assemblies)
            if (a.GetType(fullName, false) is { } t)
                return t;
        return null;
    }

    private static Type[] SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    /// <summary>A collectible context; everything but the module itself comes from the host.</summary>
    private sealed class ModuleContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}

/// <summary>A failure of the script facility itself (type or method not found, adaptor missing).</summary>
public sealed class ScriptException(string message) : Exception(message);
