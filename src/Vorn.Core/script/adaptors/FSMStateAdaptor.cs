namespace Vorn;

/// <summary>Lets script classes derive from <see cref="FSMState{EntityType, TransitionId}"/> (any owner and identifier types).</summary>
public sealed class FSMStateAdaptor : HotfixAdaptor
{
    public override Type BaseType => typeof(FSMState<,>);
}
