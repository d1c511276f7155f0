namespace Vorn.Engine;

/// <summary>
/// A module that takes part in the frame beside the components (physics, tweens, routines, UI,
/// drawing). Each hook runs at its place in the frame order documented on <see cref="Component"/>;
/// systems run in the order they were added: the engine's own are listed in <c>GameEngine.AddSystems</c>.
/// </summary>
public abstract class EngineSystem
{
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>After the platform has filled the input state.</summary>
    protected internal virtual void InputStep() { }
    /// <summary>Each fixed step, before the components' fixed step: bodies move, triggers are found.</summary>
    protected internal virtual void PhysicsStep() { }
    /// <summary>Each fixed step, after the components' fixed step: fixed-step tweens.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>After the components' frame step: routines and frame tweens.</summary>
    protected internal virtual void FrameStep() { }
    /// <summary>After the components' after-frame step: visibility changes.</summary>
    protected internal virtual void VisibilityStep() { }
    /// <summary>Drawing of the frame.</summary>
    protected internal virtual void DrawStep(IGraphics graphics) { }
    /// <summary>When the game clock starts afresh (<see cref="GameEngine.RestartClock"/>): drop any time saved up.</summary>
    protected internal virtual void ClockRestarted() { }
    /// <summary>Once the engine stops.</summary>
    protected internal virtual void Shutdown() { }
}
