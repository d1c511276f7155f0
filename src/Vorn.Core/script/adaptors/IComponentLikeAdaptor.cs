using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Stands a script object with the entity step methods in for an <see cref="IComponentLike"/>
/// (defined, not registered: script classes implement the interface directly).
/// </summary>
public sealed class IComponentLikeAdaptor : HotfixAdaptor
{
    public IComponentLikeAdaptor() : base(new ComponentLikeEntityAdaptor().Steps.ToArray()) { }

    public override Type BaseType => typeof(IComponentLike);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) => new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IComponentLike
    {
        public object? Instance => forward.Target;
        public void FirstFrameStep() => forward.TryCall(nameof(FirstFrameStep));
        public void FrameStep() => forward.TryCall(nameof(FrameStep));
        public void EnableStep() => forward.TryCall(nameof(EnableStep));
        public void DisableStep() => forward.TryCall(nameof(DisableStep));
        public void AfterFrameStep() => forward.TryCall(nameof(AfterFrameStep));
        public void FixedStep() => forward.TryCall(nameof(FixedStep));
        public void DestroyStep() => forward.TryCall(nameof(DestroyStep));
        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
