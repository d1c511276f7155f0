using System.Collections;
using Vorn.Engine;

namespace Vorn;

/// <summary>Equality of objects decided by a script object's <c>Equals(a, b)</c> and <c>GetHashCode(o)</c>, each looked up once (false and 0 without them).</summary>
public sealed class IEqualityComparerAdaptor : HotfixAdaptor
{
    public IEqualityComparerAdaptor() : base(new ScriptStep("Equals", 2, recordLookup: true), new ScriptStep("GetHashCode", 1, recordLookup: true)) { }

    public override Type BaseType => typeof(IEqualityComparer<object>);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) => new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IEqualityComparer<object>, IEqualityComparer
    {
        public object? Instance => forward.Target;

        public new bool Equals(object? x, object? y) => forward.TryCall<bool>(nameof(Equals), new[] { x, y }, out var r) && r;

        public int GetHashCode(object obj) => forward.TryCall<int>(nameof(GetHashCode), new[] { obj }, out var r) ? r : 0;

        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
