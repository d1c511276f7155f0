/*
 * Tests tweens by running an exact number of frames and checking the values and callbacks that
 * result. The harness advances a sixtieth of a second per frame, so 6 frames are 0.1 s and 30 are
 * half a second, and the expected numbers follow from that. Tweens are started through static
 * Tweening calls or extensions on nodes, then driven by the engine's frame or fixed step. A getter
 * and setter over a local variable let a test watch a value without any scene object.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class TweenTests
{
    private const float EPS = 1e-4f;

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOneAndOutQuadIsTheDefault()
    {
        // Runs over the enum, so a newly added ease is held to the same end points without
        // touching this test.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(e, 0f)) < EPS, $"{e} at 0");
            Assert.True(MathF.Abs(Easing.Evaluate(e, 1f) - 1f) < EPS, $"{e} at 1");
        }
        // Out-quad is 1 - (1 - t)², which gives 0.75 at one half. The default-ease check below
        // relies on it: 10 × 0.75 = 7.5.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 4);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f); // overshoots
        var curve = new EaseCurve(new EaseKey(0, 0), new EaseKey(0.5f, 1), new EaseKey(1, 0));
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, EaseCurve.Linear().Evaluate(0.5f), 4);

        using var h = new EngineHarness();
        float v = 0;
        var t = Tweening.To(() => v, x => v = x, 10f, 0.5f);
        h.RunFrames(15);
        Assert.Equal(7.5f, v, 3); // out-quad at half time
        // After 29 frames 0.483 s of 0.5 s have passed, so the tween is still running; the
        // thirtieth frame ends it exactly on the target value.
        h.RunFrames(14);
        Assert.True(t.IsActive() && v < 10f);
        h.RunFrames(1);
        Assert.Equal(10f, v);
        Assert.False(t.IsActive()); // auto-killed on completion
    }

    [Fact]
    public void SequencePlaysStepsInOrderAndEachStepStartsWhereThePreviousEnded()
    {
        using var h = new EngineHarness();
        var node = new SceneObject("window").Node;
        node.LocalScale = Vector3.Zero;
        var log = new List<string>();
        float joined = 0;
        // Timeline in seconds: the first scale runs 0 to 0.3 with the joined tween beside it, the
        // next two end at 0.37 and 0.4, and the interval runs to 0.5. The inserted callback at 0.2
        // lies inside that span and doesn't lengthen it.
        var seq = Tweening.Sequence()
            .Append(node.TweenScale(1.01f, 0.3f).OnComplete(() => log.Add("a " + Time.FrameCount)))
            .Join(Tweening.To(() => joined, x => joined = x, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add("joined " + Time.FrameCount)))
            .Append(node.TweenScale(0.995f, 0.07f))
            .Append(node.TweenScale(1f, 0.03f))
            .InsertCallback(0.2f, () => log.Add("at 0.2 " + Time.FrameCount))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("end " + Time.FrameCount))
            .OnComplete(() => log.Add("complete " + Time.FrameCount));
        Assert.Equal(0.5f, seq.Duration(), 4);
        h.RunFrames(18); // 0.3 s
        Assert.Equal(1.01f, node.LocalScale.X, 3);
        h.RunFrames(6); // 0.4 s
        // Exact, without tolerance: a finished step sets its end value and doesn't stop somewhere
        // close to it.
        Assert.Equal(Vector3.One, node.LocalScale);
        h.RunFrames(10);
        // Frame numbers start at zero, so 0.1 s ends in frame 5, 0.2 s in 11, 0.3 s in 17 and 0.5
        // s in 29. The last callback runs before OnComplete within the same frame.
        Assert.Equal(new[] { "joined 5", "at 0.2 11", "a 17", "end 29", "complete 29" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void LoopsRestartYoyoAndAddUp()
    {
        using var h = new EngineHarness();
        float r = 0, y = 0, inc = 0, forever = 0;
        int steps = 0;
        Tweening.To(() => r, x => r = x, 1f, 0.1f).SetLoops(3, LoopType.Restart).OnStepComplete(() => steps++);
        Tweening.To(() => y, x => y = x, 1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        Tweening.To(() => inc, x => inc = x, 1f, 0.1f).SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear);
        var endless = Tweening.To(() => forever, x => forever = x, 1f, 0.1f).SetLoops(-1);
        h.RunFrames(9); // 0.15 s: the yoyo is on its way back
        Assert.True(y < 1f && y > 0f);
        // Now at 39 frames, or 0.65 s. The finite loops are over: restart stays at 1, the two-pass
        // yoyo is back at 0, and incremental has added 1 three times. The endless one has
        // completed at least six passes.
        h.RunFrames(30);
        Assert.Equal(1f, r);
        Assert.Equal(3, steps);
        Assert.Equal(0f, y);
        Assert.Equal(3f, inc, 4);
        Assert.True(endless.IsActive() && endless.CompletedLoops() >= 6);
        endless.Kill();

        // whole sequences loop too: each restart replays its steps and callbacks, a yoyo comes back
        var n1 = new SceneObject("n1").Node;
        var n2 = new SceneObject("n2").Node;
        int calls = 0;
        Tweening.Sequence().Append(n1.TweenLocalMove(new Vector3(1, 0, 0), 0.1f)).Append(n1.TweenLocalMove(new Vector3(1, 1, 0), 0.1f))
            .AppendCallback(() => calls++).SetLoops(2, LoopType.Restart);
        Tweening.Sequence().Append(n2.TweenLocalMove(new Vector3(1, 0, 0), 0.1f)).Append(n2.TweenLocalMove(new Vector3(1, 1, 0), 0.1f))
            .SetLoops(2, LoopType.Yoyo);
        h.RunFrames(18); // 0.3 s: the restart is on its second pass, the yoyo on its way back
        // One pass lasts 0.2 s, so the restarted sequence is 0.1 s into its second pass: the move
        // along X is done or nearly so and Y has hardly begun.
        Assert.True(n1.LocalPosition.Y < 0.01f && n1.LocalPosition.X > 0.5f, n1.LocalPosition.ToString());
        // The yoyo undoes its steps in reverse order, so Y is coming back while X still holds
        // exactly 1.
        Assert.True(n2.LocalPosition.X == 1f && n2.LocalPosition.Y < 0.99f, n2.LocalPosition.ToString());
        h.RunFrames(10);
        Assert.Equal(new Vector3(1, 1, 0), n1.LocalPosition);
        // One call per pass: a restart runs the appended callback again.
        Assert.Equal(2, calls);
        Assert.Equal(Vector3.Zero, n2.LocalPosition);
    }

    [Fact]
    public void KillAndCompleteRunTheRightCallbacks()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var ta = Tweening.To(() => a, x => a = x, 5f, 1f).OnComplete(() => log.Add("a done")).OnKill(() => log.Add("a killed"));
        var tb = Tweening.To(() => b, x => b = x, 5f, 1f).SetId("b").OnComplete(() => log.Add("b done")).OnKill(() => log.Add("b killed"));
        var owner = new object();
        // No kill handler here, which is why the log below has only "c done" for this tween.
        var tc = Tweening.To(() => c, x => c = x, 5f, 1f).SetTarget(owner).OnComplete(() => log.Add("c done"));
        var call = Tweening.DelayedCall(0.5f, () => log.Add("called"));
        h.RunFrames(3);
        // A plain kill skips OnComplete and leaves the value where it was. Killing by id with
        // complete set first jumps to the end, so "b done" precedes "b killed". Both static calls
        // return how many tweens they matched.
        ta.Kill();
        Assert.Equal(1, Tweening.Kill("b", complete: true));
        Assert.Equal(1, Tweening.Complete(owner));
        Assert.Equal(new[] { "a killed", "b done", "b killed", "c done" }, log);
        Assert.True(a > 0f && a < 5f);
        Assert.Equal(5f, b);
        Assert.Equal(5f, c);
        Assert.False(ta.IsActive() || tb.IsActive() || tc.IsActive());
        ta.Kill(true); // dead handles are inert
        ta.Complete();
        // Three frames of the half second have passed. The next 60 would be more than enough to
        // fire the call, so its absence shows that the pause holds; after Play, 30 more frames
        // cover the remaining 27.
        call.Pause();
        h.RunFrames(60);
        Assert.DoesNotContain("called", log);
        call.Play();
        h.RunFrames(30);
        Assert.Contains("called", log);
    }

    [Fact]
    public void UpdateTypesAndTimeScale()
    {
        using var h = new EngineHarness();
        // the boot's configuration: errors only, then fixed-step updates by default
        Tweening.Init(null, null, TweenLogLevel.Error);
        // Must be set before the tweens are created: the first one sets no update type and takes
        // this default, while the next two ask for Frame explicitly.
        Tweening.DefaultUpdateType = TweenUpdateType.Fixed;
        float frameScaled = 0, frameUnscaled = 0, fixedScaled = 0;
        bool fired = false;
        var tf = Tweening.To(() => fixedScaled, x => fixedScaled = x, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(TweenUpdateType.Fixed, tf.UpdateType);
        Tweening.To(() => frameScaled, x => frameScaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Frame);
        Tweening.To(() => frameUnscaled, x => frameUnscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdateType.Frame, true);
        Tweening.DelayedCall(1f, () => fired = true); // unscaled by default, on the fixed step
        int fixedSteps = 0;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        counter.OnFixed = () => fixedSteps++;
        h.RunFrames(10);
        // The tween goes linearly from 0 to 1 in one second, so its value equals the time it has
        // been given. Counting the steps through a component avoids assuming how many fall within
        // ten frames.
        Assert.Equal(fixedSteps * Time.FIXED_STEP, fixedScaled, 4); // moved in whole fixed steps
        Assert.Equal(10 / 60f, frameScaled, 4);

        // From here scaled tweens must hold still, while the 60 further frames carry the unscaled
        // tween and the delayed call past their one second.
        Time.TimeScale = 0f;
        float heldFixed = fixedScaled, heldFrame = frameScaled;
        h.RunFrames(60);
        Assert.Equal(heldFixed, fixedScaled);
        Assert.Equal(heldFrame, frameScaled);
        Assert.Equal(1f, frameUnscaled);
        Assert.True(fired);
    }

    /// <summary>
    /// Forwards the engine's fixed step to a delegate, so a test can count steps in a local
    /// variable.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public Action? OnFixed;
        protected internal override void FixedStep() => OnFixed?.Invoke();
    }

    [Fact]
    public void SafeModeKillsTweensOfDestroyedTargetsQuietly()
    {
        using var h = new EngineHarness();
        var logs = new List<string>();
        // Drops Info lines, so the check at the end concerns only warnings and more severe output.
        void Listen(EngineLogLevel l, string m) { if (l != EngineLogLevel.Info) logs.Add(m); }
        EngineLog.Listener += Listen;
        try
        {
            var obj = new SceneObject("enemy");
            bool done = false;
            var t = obj.Node.TweenMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done = true);
            // Throws on its first update, which covers the second way a tween can break besides
            // losing its target.
            var failing = Tweening.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
            h.RunFrames(2);
            SceneObject.Destroy(obj);
            h.RunFrames(3);
            Assert.False(t.IsActive());
            // Losing the target ends the tween as a kill, not as a completion, so game code
            // waiting for the end of the move isn't run for an object that no longer exists.
            Assert.False(done);
            Assert.False(failing.IsActive());
            Assert.Equal(0, Tweening.ActiveTweens());
            Assert.DoesNotContain(logs, m => m.Contains("enemy") || m.Contains("Exception"));
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
    }
}
