/*
 * Checks when the engine calls a component's steps, from creation to destruction, by running a few
 * frames and comparing a log with the expected order. Small components append their id and step
 * name to a list, and some carry a callback that lets a test change the scene in the middle of a
 * step walk. Recorder writes to one static list, so its tests clear it before they build objects,
 * while the other loggers are handed a list by the test. EngineHarness supplies the engine and
 * RunFrames advances it. Further tests cover a failed engine start, a throwing listener and
 * cloning.
 */
namespace Vorn.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all Recorder instances, so entries from several objects land in one sequence
        /// and their relative order can be compared. It outlives a test, hence the Clear at the
        /// start of each one that uses it.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Id = "";
        public Action? OnFrame;
        protected internal override void CreateStep() => Log.Add(Id + ".create");
        protected internal override void EnableStep() => Log.Add(Id + ".enable");
        protected internal override void FirstFrameStep() => Log.Add(Id + ".first");
        /// <summary>
        /// The entry is written before the callback runs, so whatever the callback causes is logged
        /// after this frame entry. The callback stays set and runs again each frame.
        /// </summary>
        protected internal override void FrameStep() { Log.Add(Id + ".frame"); OnFrame?.Invoke(); }
        protected internal override void AfterFrameStep() => Log.Add(Id + ".after");
        protected internal override void DisableStep() => Log.Add(Id + ".disable");
        protected internal override void DestroyStep() => Log.Add(Id + ".destroy");
    }

    private static Recorder Add(SceneObject o, string id)
    {
        var r = new Recorder { Id = id };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void FrameRunsStepsInOrderAndNewComponentsStartNextFrame()
    {
        using var h = new EngineHarness();
        Recorder.Log.Clear();
        var a = new SceneObject("a");
        var ra = Add(a, "a");
        // The frame check keeps this to the first frame; without it the second frame would add
        // another "b" and the log would grow.
        ra.OnFrame = () => { if (Time.FrameCount == 0) Add(a, "b"); };
        h.RunFrames(2);
        // The second line is frame 0: b is created and enabled inside a's frame step, yet gets no
        // first, frame or after step there. The third is frame 1, where b.first comes ahead of
        // a.frame although a was enabled earlier.
        Assert.Equal(new[]
        {
            "a.create", "a.enable",
            "a.first", "a.frame", "b.create", "b.enable", "a.after",
            "b.first", "a.frame", "b.frame", "a.after", "b.after",
        }, Recorder.Log);
    }

    private class FrameOnly : Component
    {
        /// <summary>
        /// Must be set before a frame runs, as FrameStep uses it without a null check.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        public Action? OnFrame;
        /// <summary>
        /// Clearing the callback after the call makes it fire once, so a change made in one frame
        /// can be watched in the next without being repeated.
        /// </summary>
        protected internal override void FrameStep() { Log.Add(Id + ".frame"); OnFrame?.Invoke(); OnFrame = null; }
    }

    // overrides nothing itself: the steps come from its base
    private sealed class InheritsFrame : FrameOnly { }

    private sealed class AfterOnly : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        protected internal override void AfterFrameStep() => Log.Add(Id + ".after");
    }

    private sealed class Quiet : Component { }

    // the steps reach each component whose type (or a base) overrides them, in enable order across
    // types; one disabled and enabled again by an earlier component in the same walk still gets it
    [Fact]
    public void StepsReachOverridingComponentsInEnableOrder()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var o = new SceneObject("o");
        var a = new FrameOnly { Log = log, Id = "a" };
        o.AddComponent(a);
        // Overrides no step and sits between the others, so the walk has to pass over it without
        // upsetting their order.
        o.AddComponent(new Quiet());
        o.AddComponent(new AfterOnly { Log = log, Id = "b" });
        var c = o.AddComponent(new InheritsFrame { Log = log, Id = "c" });
        o.AddComponent(new FrameOnly { Log = log, Id = "d" });
        h.RunFrames(1);
        // All frame steps come before any after step, so b is last although it was added ahead of
        // c and d.
        Assert.Equal(["a.frame", "c.frame", "d.frame", "b.after"], log);

        log.Clear();
        a.OnFrame = () => { c.Enabled = false; c.Enabled = true; };
        // In the first of these frames c is switched off and on during a's step but still runs
        // ahead of d. Enabling it again moved it to the end of the order, so in the second frame d
        // comes before c.
        h.RunFrames(2);
        Assert.Equal(["a.frame", "c.frame", "d.frame", "b.after", "a.frame", "d.frame", "c.frame", "b.after"], log);
    }

    private sealed class StepOrder : Component
    {
        public List<string> Log = null!;
        public string Id = "";
        public Action? OnFrame, OnFixed;
        protected internal override void FirstFrameStep() => Log.Add(Id + ".first");
        /// <summary>
        /// Like OnFrame below, the callback is dropped after one call, so just one extra component
        /// is added from each kind of step.
        /// </summary>
        protected internal override void FixedStep() { Log.Add(Id + ".fixed"); OnFixed?.Invoke(); OnFixed = null; }
        protected internal override void FrameStep() { Log.Add(Id + ".frame"); OnFrame?.Invoke(); OnFrame = null; }
    }

    // added before the first frame, from a frame step and from a fixed step: each one's first frame
    // step comes before its first fixed step and its first frame step
    [Fact]
    public void ANewComponentsFirstFrameStepComesBeforeItsFirstFixedStep()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var o = new SceneObject("o");
        var a = o.AddComponent<StepOrder>();
        // Log can be set after AddComponent has returned because StepOrder overrides no create or
        // enable step; nothing writes to it until a frame runs.
        a.Log = log;
        a.Id = "a";
        a.OnFrame = () => { var b = o.AddComponent<StepOrder>(); b.Log = log; b.Id = "b"; };
        a.OnFixed = () => { var c = o.AddComponent<StepOrder>(); c.Log = log; c.Id = "c"; };
        // Enough frames are needed for a's fixed step to add c and for c then to get a fixed step
        // and a frame step of its own.
        h.RunFrames(8);
        foreach (var id in new[] { "a", "b", "c" })
        {
            int first = log.IndexOf(id + ".first");
            Assert.True(first >= 0, id + " never had its first frame step: " + string.Join(" ", log));
            // IndexOf gives -1 for a missing entry, so with first at 0 or above this also fails
            // when the component had no fixed step at all. The next check does the same for the
            // frame step.
            Assert.True(first < log.IndexOf(id + ".fixed"), id + ": " + string.Join(" ", log));
            Assert.True(first < log.IndexOf(id + ".frame"), id + ": " + string.Join(" ", log));
        }
        // the one added in a frame step starts with the next frame, ahead of that frame's fixed steps
        int bFirst = log.IndexOf("b.first");
        // Had a fixed step of the new frame run first, the entry before b.first would be a fixed
        // one instead.
        Assert.Equal("a.frame", log[bFirst - 1]);
    }

    [Fact]
    public void ActivationOfParentsDrivesEnableAndDisable()
    {
        using var h = new EngineHarness();
        Recorder.Log.Clear();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Node);
        Add(child, "c");
        Assert.Empty(Recorder.Log); // not created while the parent is inactive
        // The late activation runs create and then enable. Switching the child off and on gives
        // disable and enable without a second create, and switching the parent off disables the
        // child once more.
        parent.SetActive(true);
        child.SetActive(false);
        child.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(new[] { "c.create", "c.enable", "c.disable", "c.enable", "c.disable" }, Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by its parent's state; the two properties differ here
        // because the parent is off.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrame()
    {
        using var h = new EngineHarness();
        Recorder.Log.Clear();
        var o = new SceneObject("o");
        var child = new SceneObject("child", o.Node);
        var r = Add(o, "o");
        Add(child, "k");
        // One frame is run and its log dropped, so the create, enable and first steps are out of
        // the way and the list below holds the frame of the destruction alone.
        h.RunFrames(1);
        Recorder.Log.Clear();
        r.OnFrame = () => SceneObject.Destroy(o);
        h.RunFrames(1);
        // Destroy is called in o's frame step, yet k's frame step and both after steps still run.
        // Then both objects are disabled before either is destroyed, parent ahead of child in each
        // pass.
        Assert.Equal(new[] { "o.frame", "k.frame", "o.after", "k.after", "o.disable", "k.disable", "o.destroy", "k.destroy" }, Recorder.Log);
        Assert.True(o.IsDestroyed && child.IsDestroyed);
        Assert.Null(SceneObject.Find("o"));
    }

    [Fact]
    public void QuitStepSentFromInsideAFrameStepLeavesTheRestOfThatFrame()
    {
        using var h = new EngineHarness();
        Recorder.Log.Clear();
        var a = Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        h.RunFrames(1);
        Recorder.Log.Clear();
        // Sent while b still waits for its frame step, so a walk cut short by the quit would lose
        // b.frame and both after entries. Recorder logs no quit step, so the expected list shows
        // none.
        a.OnFrame = () => h.Engine.SendQuit();
        h.RunFrames(1);
        Assert.Equal(new[] { "a.frame", "b.frame", "a.after", "b.after" }, Recorder.Log);
    }

    [Fact]
    public void AnEngineThatFailsWhileStartingIsNotLeftCurrent()
    {
        // The platform's own exception must come out of the constructor unwrapped, with its type
        // and message intact.
        var e = Assert.Throws<InvalidOperationException>(() => new GameEngine(new UnopenablePlatform()));
        Assert.Equal("no display", e.Message);
        // Has to be checked before the harness below is built, since that makes its own engine
        // current.
        Assert.Null(GameEngine.Current);
        using var h = new EngineHarness();                   // the next engine can start
        Assert.Same(h.Engine, GameEngine.Current);
    }

    // a window that cannot open: the engine owns the opening and must not stay half made
    private sealed class UnopenablePlatform : IPlatform
    {
        /// <summary>
        /// Supplies working graphics and audio, so that Open is the one member written to throw.
        /// </summary>
        private readonly HeadlessPlatform m_inner = new();
        public bool IsHeadless => false;
        public IGraphics Graphics => m_inner.Graphics;
        public IAudioDevice Audio => m_inner.Audio;
        public int TargetFrameRate { get; set; }
        public string SystemLanguage => "en-US";
        public void Open(EngineOptions options) => throw new InvalidOperationException("no display");
        public float BeginFrame() => HeadlessPlatform.FRAME;
        public void PollInput(InputState input, List<ApplicationEvent> events) { }
        public void EndFrame() { }
        public void Dispose() { }
    }

    private sealed class FocusRecorder : Component
    {
        /// <summary>
        /// Null until a focus step arrives, so the test can tell "told false" from "not told":
        /// Assert.False fails on null.
        /// </summary>
        public bool? Focus;
        protected internal override void ApplicationFocusStep(bool focus) => Focus = focus;
    }

    [Fact]
    public void AThrowingApplicationListenerLeavesTheFrameAndTheComponentSteps()
    {
        using var h = new EngineHarness();
        var r = new SceneObject("r").AddComponent<FocusRecorder>();
        static void Fault(bool v) => throw new InvalidOperationException("focus fault");
        h.Engine.ApplicationFocus += Fault;
        try
        {
            // The event waits in the platform until the next frame picks it up, which is why the
            // frame count is read after posting and before RunFrames.
            h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Focus, false));
            int frames = Time.FrameCount;
            h.RunFrames(1);
            Assert.Equal(frames + 1, Time.FrameCount);        // the frame ran to its end
            Assert.False(r.Focus);
            Assert.False(h.Engine.HasFocus);
        }
        finally
        {
            // The finally block runs before h is disposed, so the throwing listener is gone by the
            // time the engine shuts down.
            h.Engine.ApplicationFocus -= Fault;
        }
    }

    [Fact]
    public void CloneCopiesFieldsAndRemapsInnerReferences()
    {
        using var h = new EngineHarness();
        var root = new SceneObject("enemy");
        var gun = new SceneObject("gun", root.Node);
        var holder = root.AddComponent<RefHolder>();
        // Points into the hierarchy being cloned, so the copy must refer to its own gun; a plain
        // field copy would leave it aiming at the first enemy's gun and fail the Same check below.
        holder.Target = gun.Node;
        holder.Outside = root.Scene!.Name;
        holder.Speed = 3;
        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<RefHolder>()!;
        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.Equal(3, ch.Speed);
        Assert.Same(copy.Node.Find("gun"), ch.Target);
    }

    private sealed class RefHolder : Component
    {
        public Node? Target;
        public string Outside = "";
        public int Speed;
    }
}
