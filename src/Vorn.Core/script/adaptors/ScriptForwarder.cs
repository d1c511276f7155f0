using System.Reflection;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The per-wrapper half of an adaptor: for one script object, the script methods found for the
/// adaptor's operations and their running flags. A core type asks <see cref="TryCall"/> before its
/// own behaviour and runs that behaviour only when the call returns false: no script method of that
/// name and parameter count, the operation is not forwarded by the adaptor standing for the script
/// type, or the operation re-entered itself while its script method runs.
/// </summary>
public sealed class ScriptForwarder
{
    /// <summary>Stands for objects of host types: nothing is forwarded.</summary>
    public static readonly ScriptForwarder None = new(null, null, null);

    private readonly ScriptDomain? m_domain;
    private readonly HotfixAdaptor? m_adaptor;
    private readonly object? m_target;
    private readonly MethodInfo?[] m_methods;
    private readonly Action?[] m_quick;
    private readonly bool[] m_running;
    private readonly bool[] m_looked;

    private ScriptForwarder(ScriptDomain? domain, HotfixAdaptor? adaptor, object? target)
    {
        m_domain = domain;
        m_adaptor = adaptor;
        m_target = target;
        int n = adaptor?.Steps.Count ?? 0;
        m_methods = new MethodInfo?[n];
        m_quick = new Action?[n];
        m_running = new bool[n];
        m_looked = new bool[n];
    }

    /// <summary>True when the object is a script object with an adaptor.</summary>
    public bool IsScript => m_adaptor != null;
    public ScriptDomain? Domain => m_domain;

    /// <summary>The forwarder of <paramref name="self"/>, made on first use and kept in <paramref name="cache"/>.</summary>
    public static ScriptForwarder Of(object self, ref ScriptForwarder? cache)
    {
        if (cache != null)
            return cache;
        var type = self.GetType();
        var domain = ScriptDomain.OwnerOf(type);
        if (domain?.FindAdaptorFor(type) is HotfixAdaptor adaptor)
            return cache = new ScriptForwarder(domain, adaptor, self);
        // a host type stays a host type; a script type whose module is gone has nothing to call
        return cache = domain == null ? None : new ScriptForwarder(domain, null, self);
    }

    /// <summary>A forwarder for a separate wrapper object (interface adaptors) over a script object.</summary>
    public static ScriptForwarder ForWrapper(ScriptDomain domain, HotfixAdaptor adaptor, object instance) => new(domain, adaptor, instance);

    /// <summary>The script object the calls go to.</summary>
    public object? Target => m_target;

    /// <summary>Calls the script method standing for <paramref name="name"/>; false when the host behaviour must run.</summary>
    public bool TryCall(string name, object?[]? args, out object? result)
    {
        result = null;
        int slot = Lookup(name);
        if (slot < 0)
            return false;
        if (m_running[slot])
            return false;
        m_running[slot] = true;
        try
        {
            var quick = m_quick[slot];
            if (quick != null)
                quick();
            else
                result = m_domain!.InvokeMethod(m_methods[slot]!, m_target, args ?? Array.Empty<object?>());
        }
        finally
        {
            // cleared even when the script fails, so one failure does not switch the script off
            m_running[slot] = false;
        }
        return true;
    }

    /// <summary>A call without arguments or result.</summary>
    public bool TryCall(string name) => TryCall(name, null, out _);

    /// <summary>A call whose result is unboxed to <typeparamref name="T"/>; false when the host behaviour must run.</summary>
    public bool TryCall<T>(string name, object?[]? args, out T result)
    {
        result = default!;
        if (!TryCall(name, args, out var r))
            return false;
        if (r is T t)
            result = t;
        return true;
    }

    private int Lookup(string name)
    {
        if (m_adaptor == null)
            return -1;
        int slot = m_adaptor.SlotOf(name);
        if (slot < 0)
            return -1;
        if (m_methods[slot] != null)
            return slot;
        var step = m_adaptor.Steps[slot];
        if (step.RecordLookup && m_looked[slot])
            return -1;
        m_looked[slot] = true;
        var m = m_domain!.FindScriptMethod(m_target!.GetType(), step.Name, step.ParamCount);
        if (m == null)
            return -1;
        m_methods[slot] = m;
        if (step.ParamCount == 0 && m.ReturnType == typeof(void))
            m_quick[slot] = m.CreateDelegate<Action>(m_target);
        return slot;
    }
}
