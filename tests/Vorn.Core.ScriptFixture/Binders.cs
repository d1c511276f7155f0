using Vorn;

namespace CoreFixture;

/// <summary>Overrides its steps; with <see cref="CallBase"/> its frame step runs the binder's own as well.</summary>
public class StepBinder : BehaviourBinder
{
    public List<string> Calls = new();
    public bool CallBase;

    protected override void FirstFrameStep() => Calls.Add("script first");

    protected override void FrameStep()
    {
        Calls.Add("script frame");
        if (CallBase)
            base.FrameStep();
    }
}

/// <summary>No overrides: the binder behaviour runs.</summary>
public class PlainBinder : BehaviourBinder
{
}

/// <summary>A C# override that calls the base: the base must run the binder behaviour, not call the override again.</summary>
public class OverrideBinder : BehaviourBinder
{
    public int Frames;

    protected override void FrameStep()
    {
        Frames++;
        base.FrameStep();
    }
}

/// <summary>A window binder overriding its destruction step only.</summary>
public class WindowBinder : ViewBinder
{
    public List<string> Calls = new();

    protected override void DestroyStep()
    {
        Calls.Add("script destroy");
        base.DestroyStep();
    }
}

/// <summary>Fails in its frame step.</summary>
public class FailingBinder : BehaviourBinder
{
    public int Calls;

    protected override void FrameStep()
    {
        Calls++;
        throw new InvalidOperationException("script step failed");
    }
}
