using Vorn.Engine;

namespace Vorn;

/// <summary>
/// One state of an <see cref="FSMMachine{EntityType, TransitionId}"/>: a state class names its
/// identifier in <see cref="StateID"/> and overrides <see cref="Enter"/>, <see cref="Execute"/> and
/// <see cref="Exit"/> (calling <c>base</c> keeps the time spent in the state). Script classes
/// derive from it like any core type.
/// </summary>
public class FSMState<EntityType, TransitionId>
{
    public const string NO_STATE_ID = "State ID not spicified in child class";

    /// <summary>The owner of the machine the state is registered with.</summary>
    public EntityType? entity;

    /// <summary>Seconds spent in the state since it was entered.</summary>
    public float _curTime;

    /// <summary>The state's identifier; every state class gives its own.</summary>
    public virtual TransitionId StateID => throw new InvalidOperationException(NO_STATE_ID);

    public virtual void Enter() => _curTime = 0f;

    public virtual void Execute() => _curTime += Time.DeltaTime;

    public virtual void Exit() => _curTime = 0f;

    public void RegisterState(EntityType entity) => this.entity = entity;
}
