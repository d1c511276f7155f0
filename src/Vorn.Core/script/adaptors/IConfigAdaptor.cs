using Vorn.Engine;

namespace Vorn;

/// <summary>Lets script classes implement <see cref="IConfig"/>; a wrapper forwards <c>JustForCahche</c> to a script object that only has the method.</summary>
public sealed class IConfigAdaptor : HotfixAdaptor
{
    public IConfigAdaptor() : base(new ScriptStep("JustForCahche", 0)) { }

    public override Type BaseType => typeof(IConfig);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object instance) =>
        instance as IConfig ?? new Adaptor(ScriptForwarder.ForWrapper(domain, this, instance));

    public sealed class Adaptor(ScriptForwarder forward) : IConfig
    {
        public object? Instance => forward.Target;
        public void JustForCahche() => forward.TryCall(nameof(JustForCahche));
        public override string ToString() => forward.Target?.ToString() ?? "";
    }
}
