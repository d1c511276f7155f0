using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A cross-binding adaptor of the script host: names the core type script classes may extend and
/// the operations whose script methods are called by name. For a core class the script class
/// derives from it in source, so the script object is its own wrapper and the core type's
/// operations ask <see cref="ScriptForwarder"/> first. For a core interface the adaptor makes a
/// separate wrapper that implements the interface over the script object (<see cref="CreateWrapper"/>).
/// </summary>
public abstract class HotfixAdaptor : CrossBindingAdaptor
{
    private readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);
    private readonly ScriptStep[] m_steps;

    protected HotfixAdaptor(params ScriptStep[] steps)
    {
        m_steps = steps;
        for (int i = 0; i < steps.Length; i++)
            m_index[steps[i].Name] = i;
    }

    /// <summary>The forwarded operations in slot order.</summary>
    public IReadOnlyList<ScriptStep> Steps => m_steps;

    /// <summary>The slot of a forwarded operation, or -1 when this adaptor does not forward it.</summary>
    public int SlotOf(string name) => m_index.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The object that stands for a script object on the host side (itself, for a core class).</summary>
    public virtual object CreateWrapper(ScriptDomain domain, object instance) => instance;

    public override Type AdaptorType => BaseType;
}
