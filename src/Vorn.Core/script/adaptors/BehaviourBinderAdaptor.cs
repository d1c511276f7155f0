namespace Vorn;

/// <summary>Lets script classes derive from <see cref="BehaviourBinder"/> and override its engine steps.</summary>
public sealed class BehaviourBinderAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(BehaviourBinder);
}
