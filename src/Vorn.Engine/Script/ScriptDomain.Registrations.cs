namespace Vorn.Engine;

/// <summary>Tells the script facility how script classes may extend one host type.</summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The host class or interface that script classes may extend.</summary>
    public abstract Type BaseType { get; }
    /// <summary>The host-side type that stands for script objects of that base (informational).</summary>
    public abstract Type AdaptorType { get; }
}

// the table of host types script classes may extend
public sealed partial class ScriptDomain
{
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor) => m_adaptors[adaptor.BaseType] = adaptor;

    public CrossBindingAdaptor? GetAdaptor(Type hostType) => m_adaptors.GetValueOrDefault(hostType);

    public IReadOnlyCollection<CrossBindingAdaptor> Adaptors => m_adaptors.Values;

    /// <summary>
    /// Every module type that extends a host type without a registered adaptor, as one message
    /// each; the host checks this once its adaptors are registered and refuses such a module.
    /// </summary>
    public IReadOnlyList<string> CheckTypes()
    {
        var errors = new List<string>();
        foreach (var t in m_types)
        {
            if (t.IsInterface)
                continue;
            try
            {
                CheckAdaptors(t);
            }
            catch (ScriptException e)
            {
                errors.Add(e.Message);
            }
        }
        return errors;
    }

    private void CheckAdaptors(Type scriptType)
    {
        var hostBase = scriptType.BaseType;
        while (hostBase != null && IsScriptType(hostBase))
            hostBase = hostBase.BaseType;
        // framework bases (object, value types, enums, delegates, attributes, exceptions) need none
        if (hostBase != null && NeedsAdaptor(hostBase) && !HasAdaptorFor(hostBase))
            throw new ScriptException($"script type '{scriptType.FullName}' extends '{Readable(hostBase)}', which has no cross-binding adaptor");
        if (hostBase != null && NeedsAdaptor(hostBase))
            CheckNoHiding(scriptType, hostBase);
        // interfaces the host base already implements come with its adaptor
        var inherited = hostBase?.GetInterfaces() ?? Type.EmptyTypes;
        foreach (var i in scriptType.GetInterfaces())
            if (!IsScriptType(i) && NeedsAdaptor(i) && Array.IndexOf(inherited, i) < 0 && !HasAdaptorFor(i))
                throw new ScriptException($"script type '{scriptType.FullName}' implements '{i.FullName}', which has no cross-binding adaptor");
    }

    // a method declared "new" over a virtual host step compiles, but the host never calls it: the
    // host's own step runs instead, silently. Overriding is the one way to extend a host type.
    private static void CheckNoHiding(Type scriptType, Type hostBase)
    {
        const System.Reflection.BindingFlags DECLARED = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        const System.Reflection.BindingFlags ALL = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic;
        foreach (var m in scriptType.GetMethods(DECLARED))
        {
            if (m.IsSpecialName || m.GetBaseDefinition() != m)
                continue; // an accessor, or an override
            var types = Array.ConvertAll(m.GetParameters(), p => p.ParameterType);
            System.Reflection.MethodInfo? hidden;
            try
            {
                hidden = hostBase.GetMethod(m.Name, ALL, null, types, null);
            }
            catch (System.Reflection.AmbiguousMatchException)
            {
                continue; // the host hides its own method there; nothing of ours to judge
            }
            if (hidden is { IsVirtual: true, IsFinal: false, IsPrivate: false })
                throw new ScriptException($"script type '{scriptType.FullName}' hides the virtual '{Readable(hidden.DeclaringType!)}.{m.Name}' with a new method, which the host never calls; write 'override'");
        }
    }

    // a generic host type as a reader writes it ("Vorn.FSMState<System.Object, System.Int32>"), not with its assemblies
    private static string Readable(Type t)
    {
        if (!t.IsGenericType)
            return t.FullName ?? t.Name;
        var name = t.GetGenericTypeDefinition().FullName ?? t.Name;
        int tick = name.IndexOf('`');
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(Readable)) + ">";
    }

    private bool HasAdaptorFor(Type hostType)
    {
        for (var t = hostType; t != null; t = t.BaseType)
            if (m_adaptors.ContainsKey(t.IsGenericType ? t.GetGenericTypeDefinition() : t) || m_adaptors.ContainsKey(t))
                return true;
        return false;
    }

    // interfaces of the framework itself (IDisposable, IEnumerable<T>, ...) need no adaptor
    private static bool NeedsAdaptor(Type i) =>
        i.Assembly != typeof(object).Assembly && (i.Namespace == null || !i.Namespace.StartsWith("System", StringComparison.Ordinal));
}
