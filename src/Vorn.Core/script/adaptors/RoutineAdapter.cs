using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Enumerators of objects written in script code (routines): the wrapper forwards the enumerator
/// protocol by name, each operation looked up once (defined, not registered).
/// </summary>
public sealed class RoutineAdapter : HotfixAdaptor
{
    public RoutineAdapter() : base(EnumeratorSteps()) { }

    internal static ScriptStep[] EnumeratorSteps() => new[]
    {
        new ScriptStep("get_Current", 0, recordLookup: true), new ScriptStep("MoveNext", 0, recordLookup: true),
        new ScriptStep("Reset", 0, recordLookup: true), new ScriptStep("Dispose", 0, recordLookup: true),
    };

    public override Type BaseType => typeof(IEnumerator<object>);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) => new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IEnumerator<object?>
    {
        public object? Instance => forward.Target;
        public object? Current => forward.TryCall("get_Current", null, out var r) ? r : null;
        public bool MoveNext() => forward.TryCall<bool>(nameof(MoveNext), null, out var r) && r;
        public void Reset() => forward.TryCall(nameof(Reset));
        public void Dispose() => forward.TryCall(nameof(Dispose));
        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
