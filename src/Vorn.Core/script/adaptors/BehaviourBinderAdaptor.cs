namespace Vorn;

/// <summary>Lets script classes derive from <see cref="BehaviourBinder"/>: its seven engine steps call the script's methods of the same names.</summary>
public sealed class BehaviourBinderAdaptor : HotfixAdaptor
{
    public BehaviourBinderAdaptor()
        : base(new ScriptStep("FirstFrameStep", 0), new ScriptStep("FrameStep", 0), new ScriptStep("FixedStep", 0),
            new ScriptStep("AfterFrameStep", 0), new ScriptStep("DestroyStep", 0), new ScriptStep("BecameVisibleStep", 0),
            new ScriptStep("BecameInvisibleStep", 0))
    {
    }

    public override Type BaseType => typeof(BehaviourBinder);
}
