using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The untyped enumerable interface for script objects: a wrapper looks <c>GetEnumerator</c> up
/// once; without it the wrapper enumerates nothing (null), and a result that is not an enumerator
/// is a failure.
/// </summary>
public sealed class IEnumerableAdaptor : HotfixAdaptor
{
    public IEnumerableAdaptor() : base(new ScriptStep("GetEnumerator", 0, recordLookup: true)) { }

    public override Type BaseType => typeof(IEnumerable);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) => new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IEnumerable
    {
        public object? Instance => forward.Target;

        public IEnumerator GetEnumerator()
        {
            if (!forward.TryCall(nameof(GetEnumerator), null, out var r))
                return null!;
            return r as IEnumerator ?? throw new InvalidCastException(
                $"{forward.Target?.GetType().FullName}.GetEnumerator returned {r?.GetType().FullName ?? "null"}, not an enumerator");
        }

        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
