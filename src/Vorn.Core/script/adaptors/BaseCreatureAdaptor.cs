namespace Vorn;

/// <summary>Lets script creatures derive from <see cref="BaseCreature"/>: the creature operations and the seven entity steps call the script's methods.</summary>
public sealed class BaseCreatureAdaptor : HotfixAdaptor
{
    public BaseCreatureAdaptor()
        : base(new ScriptStep("RemoveSelf", 0), new ScriptStep("KillSelf", 0), new ScriptStep("HandleDamage", 5),
            new ScriptStep("Death", 0), new ScriptStep("Rec", 0), new ScriptStep("FixedStep", 0), new ScriptStep("AfterFrameStep", 0),
            new ScriptStep("DestroyStep", 0), new ScriptStep("DisableStep", 0), new ScriptStep("EnableStep", 0),
            new ScriptStep("FirstFrameStep", 0), new ScriptStep("FrameStep", 0))
    {
    }

    public override Type BaseType => typeof(BaseCreature);
}
