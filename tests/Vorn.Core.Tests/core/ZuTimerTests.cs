/*
 * Runs ZuTimer against a simulated clock and checks when callbacks fire, what handles report and
 * how event records are reused. The tests create a TimerFixture first, then schedule with
 * ZuTimer.In or Start, usually move time on with RunUntil or RunFrames, and inspect a log, a
 * handle or EditorGetStats. The timer's state is static, so exact counts such as Created being 1
 * depend on the fixture being in place before the first event is scheduled. Calls come on frame
 * boundaries, so call times are compared with a tolerance of frames.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class ZuTimerTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>
    /// A delay of zero or less still waits for the next frame instead of calling inside In. Without
    /// an interval the delay is used again, so delay 1 with 3 iterations gives 1, 2, 3, while delay
    /// 2 with interval 0.5 gives 2, 2.5, 3. A negative interval ends up as one call per frame.
    /// </summary>
    public static TheoryData<float, int, float, float[]> Schedules => new()
    {
        // delay, iterations, interval (NaN: the form without interval), expected call times
        { 0f, 1, float.NaN, new[] { FRAME } },
        { -3f, 1, float.NaN, new[] { FRAME } },
        { 1f, 3, float.NaN, new[] { 1f, 2f, 3f } },
        { 2f, 3, 0.5f, new[] { 2f, 2.5f, 3f } },
        { 1f, 3, -5f, new[] { 1f, 1f + FRAME, 1f + 2 * FRAME } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void CallsComeAtTheirTimesThenTheRecordIsRecycled(float delay, int iterations, float interval, float[] expected)
    {
        using var f = new TimerFixture();
        var times = new List<float>();
        Action cb = () => times.Add(TimerFixture.Now);
        // NaN does not compare equal to itself, so the marker has to be tested with IsNaN.
        if (float.IsNaN(interval))
            ZuTimer.In(delay, cb, iterations);
        else
            ZuTimer.In(delay, cb, iterations, interval);
        f.RunUntil(expected[^1] + 1f);
        // The count comes first because the loop indexes times by the expected length. Lateness
        // adds up from repeat to repeat: the third call may be three frames, 0.05 s, late.
        Assert.Equal(expected.Length, times.Count);
        // each repeat is due an interval after the call, which may come up to a frame late
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(times[i], expected[i] - 1e-3f, expected[i] + (i + 1) * FRAME + 1e-3f);
        var stats = ZuTimer.EditorGetStats();
        // One record served all the iterations and went back to the pool after the last of them.
        Assert.Equal((0, 1, 1), (stats.Active, stats.Inactive, stats.Created));
    }

    [Fact]
    public void ZeroIterationsRepeatForEverAndArgumentsArePassed()
    {
        using var f = new TimerFixture();
        var got = new List<object?>();
        var h = new ZuTimer.Handle();
        ZuTimer.In(1f, o => got.Add(o), "x", 0, h);
        // Calls are due near 1, 2, 3, 4 and 5 s. Even five frames of accumulated lateness stay
        // well before 5.5, so the count of 5 is stable.
        f.RunUntil(5.5f);
        Assert.Equal(5, got.Count);
        Assert.All(got, o => Assert.Equal("x", o));
        Assert.True(h.Active);
        // An endless event reads 0 here while it is still active, so IterationsLeft alone does not
        // tell whether an event is finished.
        Assert.Equal(0, h.IterationsLeft);
    }

    [Fact]
    public void SchedulingAgainWithAnActiveHandleCancelsTheEarlierEvent()
    {
        using var f = new TimerFixture();
        var log = new List<string>();
        var h = new ZuTimer.Handle();
        ZuTimer.In(0.5f, () => log.Add("old"), h);
        int oldId = h.Id;
        ZuTimer.In(1f, () => log.Add("new"), h);
        Assert.NotEqual(oldId, h.Id);
        // Runs past both due times, 0.5 and 1, so the earlier event would show up in the log if it
        // were still pending.
        f.RunUntil(2f);
        Assert.Equal(new[] { "new" }, log);
    }

    [Fact]
    public void AHandleNeverActsOnItsRecordsLaterUse()
    {
        using var f = new TimerFixture();
        var log = new List<string>();
        var h = new ZuTimer.Handle();
        ZuTimer.In(0f, () => log.Add("first"), h);
        f.H.RunFrames(2);
        Assert.False(h.Active);

        // the pooled record is reused for someone else's event
        var other = new ZuTimer.Handle();
        ZuTimer.In(0.5f, () => log.Add("second"), other);
        // Created stays at 1 and Inactive drops to 0, which proves that "second" took over the
        // record h had used. Without that, the checks below would prove nothing.
        Assert.Equal((0, 1), (ZuTimer.EditorGetStats().Inactive, ZuTimer.EditorGetStats().Created));

        // All four go through the stale handle. If they reached the shared record, "second" would
        // be cancelled, held back or run ahead of its time.
        h.Cancel();
        h.Paused = true;
        h.Execute();
        h.Id = 0;
        Assert.False(other.Paused);
        Assert.Equal(0f, h.TimeUntilNextIteration);
        f.RunUntil(1f);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void CancelMakesTheHandleInactiveAndReadZero()
    {
        using var f = new TimerFixture();
        int calls = 0;
        var h = new ZuTimer.Handle();
        ZuTimer.In(1f, () => calls++, 3, 0.5f, h);
        Assert.True(h.Active);
        Assert.Equal(1f, h.Delay);
        // The total is the delay plus three intervals, 1 + 3 * 0.5 = 2.5. The time left runs to
        // the last call, 1 + 2 * 0.5 = 2, so the two differ by an interval before any time has
        // passed.
        Assert.Equal(2.5f, h.DurationTotal, 3);
        Assert.Equal(2f, h.DurationLeft, 3);
        Assert.Equal(3, h.IterationsTotal);
        h.Cancel();
        Assert.False(h.Active);
        Assert.Equal((0f, 0f, 0f, 0, 0f), (h.TimeOfInitiation, h.TimeUntilNextIteration, h.Interval, h.IterationsLeft, h.Duration));
        Assert.Equal("", h.MethodName);
        // Unlike the numbers, which read zero, this flag reads true on an inactive handle.
        Assert.True(h.CancelOnLoad);
        f.RunUntil(3f);
        Assert.Equal(0, calls);
        Assert.Equal(0, ZuTimer.EditorGetStats().Active);
    }

    [Fact]
    public void APausedEventKeepsItsRemainingTimeAndFiresThatMuchLater()
    {
        using var f = new TimerFixture();
        // No call can happen at -1, so the value marks "not fired yet".
        float firedAt = -1;
        var h = new ZuTimer.Handle();
        ZuTimer.In(1f, () => firedAt = TimerFixture.Now, h);
        f.RunUntil(0.5f);
        h.Paused = true;
        float left = h.TimeUntilNextIteration;
        f.RunUntil(2.5f);
        Assert.Equal(-1, firedAt);
        Assert.InRange(h.TimeUntilNextIteration, left - 1e-3f, left + 1e-3f);
        float duration = h.Duration;
        h.Paused = false;
        f.RunUntil(4f);
        // The pause ends near 2.5 with about 0.5 s left, so the call is due near 3 and may come a
        // frame late. The original due time of 1 s no longer matters.
        Assert.InRange(firedAt, 2.5f + left - 1e-3f, 2.5f + left + FRAME + 1e-3f);
        Assert.InRange(duration, 0.45f, 0.55f); // only the unpaused waiting counts
    }

    [Fact]
    public void PausedEventsBeyondThePerFrameCapStillHoldTheirTime()
    {
        using var f = new TimerFixture();
        // With 250 events and a cap of 100, one frame cannot visit them all. Paused events that
        // are not reached in a frame must still keep their remaining time.
        ZuTimer.MaxEventsPerFrame = 100;
        int calls = 0;
        var handles = new List<ZuTimer.Handle>();
        for (int i = 0; i < 250; i++)
        {
            var h = new ZuTimer.Handle();
            ZuTimer.In(0.5f, () => calls++, h);
            h.Paused = true;
            handles.Add(h);
        }
        var stopwatch = new ZuTimer.Handle();
        ZuTimer.Start(stopwatch);
        f.RunUntil(3f);
        Assert.Equal(0, calls);
        // Going round 250 events at 100 a frame takes three frames, 0.05 s, which fits in the 0.1
        // s allowed here.
        Assert.All(handles, h => Assert.InRange(h.TimeUntilNextIteration, 0.5f - 0.1f, 0.5f + 1e-3f));
        Assert.InRange(stopwatch.Duration, 3f - 0.1f, 3f + 1e-3f);
    }

    [Fact]
    public void CancelAllByNameMatchesFunctionNamesAndDelegate()
    {
        using var f = new TimerFixture();
        var log = new List<string>();
        var target = new Named(log);
        ZuTimer.In(0.1f, target.Tick);
        ZuTimer.In(0.1f, target.Tock);
        ZuTimer.In(0.1f, () => log.Add("lambda"));
        Assert.Equal("Tick()", ZuTimer.EditorGetMethodInfo(0));
        // A lambda has no usable method name and is reported as "delegate", which is also the word
        // CancelAll matches below.
        Assert.Equal("delegate", new ZuTimer.Event { Function = () => { } }.MethodName);
        // The three events take indexes 0 to 2. Index 3 gives a text, not an exception.
        Assert.Equal("Argument out of range.", ZuTimer.EditorGetMethodInfo(3));
        ZuTimer.CancelAll("Tick");
        ZuTimer.CancelAll("delegate");
        f.RunUntil(0.5f);
        Assert.Equal(new[] { "tock" }, log);
    }

    private sealed class Named(List<string> log)
    {
        public void Tick() => log.Add("tick");
        public void Tock() => log.Add("tock");
        public void WithArgs(object? o) => log.Add("args");
    }

    [Fact]
    public void MethodInfoListsArguments()
    {
        using var f = new TimerFixture();
        var target = new Named(new());
        var h = new ZuTimer.Handle();
        // The array is passed on as the one argument object, and MethodInfo lists its elements.
        ZuTimer.In(1f, target.WithArgs, new object[] { 1, "b" }, h);
        Assert.Equal("WithArgs(1, b)", h.MethodInfo);
        Assert.Equal("(function = null)", new ZuTimer.Event().MethodInfo);
    }

    [Fact]
    public void AFailingCallbackIsCalledOnceAndTheRestRunLater()
    {
        using var f = new TimerFixture();
        int failing = 0, other = 0;
        ZuTimer.In(0f, () => { failing++; throw new InvalidOperationException("boom"); });
        ZuTimer.In(0f, () => other++);
        // Five frames leave room for a failing event to be tried again, so a count of 1 shows that
        // it was retired after its exception.
        f.H.RunFrames(5);
        Assert.Equal(1, failing);
        Assert.Equal(1, other);
        Assert.Contains(f.Lines, l => l.Level == EngineLogLevel.Error && l.Text.Contains("boom"));
        Assert.Equal(0, ZuTimer.EditorGetStats().Active);
    }

    [Fact]
    public void CallbacksMayCancelThemselvesAndScheduleMore()
    {
        using var f = new TimerFixture();
        var log = new List<string>();
        var h = new ZuTimer.Handle();
        int n = 0;
        ZuTimer.In(0.1f, () =>
        {
            log.Add("repeat" + n++);
            if (n == 2)
            {
                // Cancels the event whose callback is running, then schedules another from the
                // same place. Left alone, the endless event would repeat about ten times before 1
                // s.
                h.Cancel();
                ZuTimer.In(0f, () => log.Add("next"));
            }
        }, 0, h);
        f.RunUntil(1f);
        Assert.Equal(new[] { "repeat0", "repeat1", "next" }, log);
    }

    [Fact]
    public void FailuresWriteTheirLines()
    {
        using var f = new TimerFixture();
        ZuTimer.In(1f, (Action)null!);
        Assert.True(f.Logged(EngineLogLevel.Error, "Error: (vp_Timer) Aborted event because function is null."));
        // A null callback is refused before a record is created.
        Assert.Equal(0, ZuTimer.EditorGetStats().Created);

        var h = new ZuTimer.Handle();
        h.CancelOnLoad = false;
        Assert.True(f.Logged(EngineLogLevel.Warning, "Warning: (ZuTimer.Handle) Tried to set CancelOnLoad on inactive timer handle."));
        h.Id = 12345;
        Assert.True(f.Logged(EngineLogLevel.Error, "Error: (ZuTimer.Handle) Failed to assign event with Id '12345'."));
        Assert.False(h.Active);

        ZuTimer.In(0f, () => { }, h);
        var e = new ZuTimer.Event();
        e.Id = 99;
        // An event made by hand has an Id but no callback; executing it writes an error and does
        // not throw.
        e.Execute();
        Assert.True(f.Logged(EngineLogLevel.Error, "Error: (ZuTimer.Event) Aborted event because function is null."));
    }

    [Fact]
    public void TheHolderSurvivesSceneLoadsAndStraySchedulerComponentsGo()
    {
        using var f = new TimerFixture();
        f.H.Engine.Scenes.RegisterScene("next", _ => { });
        int calls = 0;
        ZuTimer.In(1f, () => calls++);
        var holder = ZuTimer.Holder!;
        Assert.Equal(ZuTimer.HOLDER_NAME, holder.Name);
        f.H.Engine.Scenes.LoadScene("next");
        // A second scheduler component on another object has to be removed while the holder stays.
        // The single call at the end shows that the event was neither lost in the scene load nor
        // run twice.
        var stray = new SceneObject("stray").AddComponent<ZuTimer>();
        f.RunUntil(1.5f);
        Assert.False(holder.IsDestroyed);
        Assert.Same(holder, ZuTimer.Holder);
        Assert.True(stray.IsDestroyed);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AStopwatchGrowsWhileNotPaused()
    {
        using var f = new TimerFixture();
        var h = new ZuTimer.Handle();
        ZuTimer.Start(h);
        f.RunUntil(1f);
        float d1 = h.Duration;
        f.RunUntil(2f);
        Assert.True(h.Duration > d1 && d1 > 0.9f);
        // A stopwatch is an event with a very long delay: 315,360,000 s is 3,650 days.
        Assert.Equal(3.1536e8f, h.Delay, 0);
    }
}
