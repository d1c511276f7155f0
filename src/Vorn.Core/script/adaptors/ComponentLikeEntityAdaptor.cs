namespace Vorn;

/// <summary>Lets script classes derive from <see cref="ComponentLikeEntity"/>: the seven entity steps call the script's methods.</summary>
public sealed class ComponentLikeEntityAdaptor : HotfixAdaptor
{
    public ComponentLikeEntityAdaptor()
        : base(new ScriptStep("EnableStep", 0), new ScriptStep("FirstFrameStep", 0), new ScriptStep("FrameStep", 0),
            new ScriptStep("DisableStep", 0), new ScriptStep("DestroyStep", 0), new ScriptStep("AfterFrameStep", 0),
            new ScriptStep("FixedStep", 0))
    {
    }

    public override Type BaseType => typeof(ComponentLikeEntity);
}
