using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Enumerators of floats written in script code (the timing routines' waits): the wrapper forwards
/// the enumerator protocol by name, each operation looked up once (defined, not registered).
/// </summary>
public sealed class SingleAdapter : HotfixAdaptor
{
    public SingleAdapter() : base(RoutineAdapter.EnumeratorSteps()) { }

    public override Type BaseType => typeof(IEnumerator<float>);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) => new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IEnumerator<float>
    {
        public object? Instance => forward.Target;
        public float Current => forward.TryCall<float>("get_Current", null, out var r) ? r : 0f;
        object IEnumerator.Current => Current;
        public bool MoveNext() => forward.TryCall<bool>(nameof(MoveNext), null, out var r) && r;
        public void Reset() => forward.TryCall(nameof(Reset));
        public void Dispose() => forward.TryCall(nameof(Dispose));
        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
