using Vorn;

namespace CoreFixture;

/// <summary>Writes its steps as plain methods; with <see cref="CallBase"/> its frame step calls the binder's own again.</summary>
public class StepBinder : BehaviourBinder
{
    public List<string> Calls = new();
    public bool CallBase;

    public new void FirstFrameStep() => Calls.Add("script first");

    public new void FrameStep()
    {
        Calls.Add("script frame");
        if (CallBase)
            base.FrameStep();
    }
}

/// <summary>No step methods: the binder behaviour runs.</summary>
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

/// <summary>A window binder: only its destruction step is the script's; its frame method is never called.</summary>
public class WindowBinder : ViewBinder
{
    public List<string> Calls = new();

    public new void FrameStep() => Calls.Add("script frame");

    public new void DestroyStep()
    {
        Calls.Add("script destroy");
        base.DestroyStep();
    }
}

/// <summary>Fails in its frame step.</summary>
public class FailingBinder : BehaviourBinder
{
    public int Calls;

    public new void FrameStep()
    {
        Calls++;
        throw new InvalidOperationException("script step failed");
    }
}
