using Vorn;

namespace HidingFixture;

/// <summary>Declares a new Enter over the state base's virtual one: the machine would never call it.</summary>
public class HidingState : FSMState<object, int>
{
    public override int StateID => 1;

#pragma warning disable CA1822 // the point of the fixture is the hiding member
    public new void Enter() { }
#pragma warning restore CA1822
}
