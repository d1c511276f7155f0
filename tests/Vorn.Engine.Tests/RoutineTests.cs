/*
 * Checks how routines started on a component advance, wait and stop. A routine takes its first
 * step inside StartRoutine and later ones as the harness runs frames, so the expected numbers
 * count that first step too. What a routine yields decides when it goes on: null, a timed wait, a
 * condition, a fixed step, another enumerator, a running routine or a scene load. Tests that
 * expect errors collect them through the static EngineLog.Listener and detach afterwards.
 */
using System.Collections;

namespace Vorn.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The harness has to exist before the host object is made. Ownership passes to the caller, who
    /// must dispose it.
    /// </summary>
    private static (EngineHarness h, Host host) Make()
    {
        var h = new EngineHarness();
        var host = new SceneObject("host").AddComponent<Host>();
        return (h, host);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealtimeWaitsDoNot()
    {
        var (h, host) = Make();
        using var _ = h;
        int scaledAt = -1, realAt = -1;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledAt = Time.FrameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realAt = Time.FrameCount; }
        Time.TimeScale = 0.5f;
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        h.RunFrames(70);
        // started before frame 0; 0.5 s at 60 frames a second is 30 frames, 60 at half speed
        Assert.Equal(29, realAt);
        Assert.Equal(59, scaledAt);

        scaledAt = realAt = -1;
        Time.TimeScale = 0f;
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        h.RunFrames(120);
        // At time scale 0 the scaled wait makes no progress but is not cancelled: it ends within
        // 40 frames once the scale is 1 again.
        Assert.Equal(-1, scaledAt);
        Assert.True(realAt > 0);
        Time.TimeScale = 1f;
        h.Until(() => scaledAt > 0, 40, "scaled wait resumes once time runs again");
    }

    [Fact]
    public void RoutineStopsWhenItsComponentIsDisabledOrDestroyedAndStaysStopped()
    {
        var (h, host) = Make();
        using var _ = h;
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = host.StartRoutine(Count())!;
        h.RunFrames(3);
        Assert.Equal(4, ticks); // the first step runs at once
        host.Enabled = false;
        host.Enabled = true; // in the same frame: it must not resume
        h.RunFrames(3);
        Assert.Equal(4, ticks);
        // The loop never ends by itself, so IsDone can only come from disabling the component.
        Assert.True(r.IsDone);

        var r2 = host.StartRoutine(Count())!;
        SceneObject.Destroy(host.SceneObject);
        h.RunFrames(2);
        Assert.True(r2.IsDone);
        Assert.Null(host.StartRoutine(Count())); // destroyed: refused with an error line
    }

    [Fact]
    public async Task YieldedValuesDecideWhenTheRoutineGoesOn()
    {
        using var h = new EngineHarness();
        var host = new SceneObject("host").AddComponent<Host>();
        h.Engine.Scenes.RegisterScene("extra", s => new SceneObject("inExtra"));
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner " + Time.FrameCount); yield return null; log.Add("inner end " + Time.FrameCount); }
        IEnumerator Child() { yield return null; yield return null; log.Add("child end " + Time.FrameCount); }
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Body()
        {
            log.Add("start " + Time.FrameCount);
            yield return null;
            yield return Inner();
            log.Add("after inner " + Time.FrameCount);
            // Waiting on a started routine costs a frame that a nested enumerator does not: Inner
            // ends and Body goes on in frame 1, but Child ends in frame 3 and Body goes on in
            // frame 4.
            yield return host.StartRoutine(Child());
            log.Add("after child " + Time.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("after until " + Time.FrameCount);
            yield return WaitForFixedStep.Instance;
            log.Add("fixed " + Time.InFixedStep);
            // Additive loading keeps the scene with the host in it, so Body lives on to see the
            // result.
            var op = h.Engine.Scenes.LoadSceneAsync("extra", LoadSceneMode.Additive);
            yield return op;
            log.Add("loaded " + op.IsDone + " " + (SceneObject.Find("inExtra") != null));
            // An exception in a nested enumerator ends the outer routine as well, so the line
            // after this is not reached and the error goes to the log.
            yield return Faulty();
            log.Add("never");
        }
        var errors = new List<string>();
        void Listen(EngineLogLevel l, string m) { if (l == EngineLogLevel.Error) errors.Add(m); }
        EngineLog.Listener += Listen;
        try
        {
            var r = host.StartRoutine(Body())!;
            // These are frames 0 to 5. Body has waited on the flag since frame 4, so raising it
            // now lets it go on in frame 6.
            h.RunFrames(6);
            flag = true;
            // the scene is read on a worker: give it wall-clock time, bounded
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!r.IsDone && DateTime.UtcNow < deadline)
            {
                h.RunFrames(1);
                await Task.Delay(1);
            }
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
        Assert.Equal(new[] { "start 0", "inner 0", "inner end 1", "after inner 1", "child end 3", "after child 4", "after until 6", "fixed True", "loaded True True" }, log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void AThrowingWaitConditionStopsOnlyItsOwnRoutine()
    {
        var (h, host) = Make();
        using var _ = h;
        int ticks = 0;
        IEnumerator Faulty() { yield return new WaitUntil(() => throw new InvalidOperationException("bad condition")); }
        IEnumerator Counter() { while (true) { ticks++; yield return null; } }
        var errors = new List<string>();
        void Listen(EngineLogLevel l, string m) { if (l == EngineLogLevel.Error) errors.Add(m); }
        EngineLog.Listener += Listen;
        try
        {
            var faulty = host.StartRoutine(Faulty())!;
            host.StartRoutine(Counter());
            h.RunFrames(5);
            Assert.True(faulty.IsDone);
            Assert.Equal(6, ticks);                       // once at the start, then every frame
            // A single error line shows that the failed condition is not tried again on later
            // frames.
            Assert.Single(errors, e => e.Contains("bad condition"));
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
    }
}
