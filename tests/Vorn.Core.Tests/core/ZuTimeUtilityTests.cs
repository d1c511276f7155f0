/*
 * Tests ZuTimeUtility, which sets the engine's time scale, pauses, fades and chooses the clock
 * that timers use. Each test makes a TimerFixture first, because scale, pause and timers are
 * static state that it resets before and after. Frames are run by hand at 1/60 second, so 60
 * frames are one real second.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class ZuTimeUtilityTests
{
    [Fact]
    public void UnscaledTimersRunWhileTheGameIsPaused()
    {
        using var f = new TimerFixture();
        ZuTimeUtility.TimeScale = 0.5f;
        ZuTimeUtility.Paused = true;
        Assert.Equal(0f, Time.TimeScale);
        int scaled = 0, unscaled = 0;
        ZuTimer.In(0.5f, () => scaled++);
        f.H.RunFrames(60);
        Assert.Equal(0, scaled);
        ZuTimer.CancelAll(); // its due time is on the other clock
        ZuTimeUtility.ignoreTimeScale = true;
        ZuTimer.In(0.5f, () => unscaled++);
        f.H.RunFrames(60);
        Assert.Equal((0, 1), (scaled, unscaled));
        ZuTimeUtility.Paused = false;
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void TimeScaleIsClampedAndPauseRestoresAnyScale()
    {
        using var f = new TimerFixture();
        const string clamp = "Warning: (vp_TimeUtility) TimeScale was clamped to within the supported range (0.1 - 1).";
        ZuTimeUtility.TimeScale = 5f;
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Logged(EngineLogLevel.Warning, clamp));
        ZuTimeUtility.TimeScale = 0.05f;
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.Equal(0.1f * Time.FIXED_STEP, ZuTimeUtility.FixedTimeStep, 6);

        Time.TimeScale = 3f; // set around the clamp
        ZuTimeUtility.Paused = true;
        // Pausing twice must not store the paused scale of 0 as the one to restore, or the 3 below
        // would be lost.
        ZuTimeUtility.Paused = true;
        Assert.Equal(0f, Time.TimeScale);
        ZuTimeUtility.Paused = false;
        Assert.Equal(3f, Time.TimeScale);
    }

    /// <summary>
    /// Adds up the steps and the game time they cover, so the two can be checked apart.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float GameTime;
        protected override void FixedStep()
        {
            Steps++;
            GameTime += Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void PhysicsStepsInRealTimeWhateverTheTimeScale(float scale)
    {
        using var f = new TimerFixture();
        var counter = new SceneObject("steps").AddComponent<StepCounter>();
        ZuTimeUtility.TimeScale = scale;
        f.H.RunFrames(60); // one real second of 1/60 s frames
        // 50 steps of 0.02 real seconds each, every step covering the scaled share of game time
        Assert.InRange(counter.Steps, 49, 51);
        // About 50 steps of 0.02 seconds times the scale: at 0.5 each step covers 0.01, which
        // makes 0.5 in all.
        Assert.Equal(scale, counter.GameTime, 2);
    }

    [Fact]
    public void FadeReachesTheTarget()
    {
        using var f = new TimerFixture();
        // The fade moves a little per call, so it is called every frame. At least 2 frames shows
        // that it does not jump, and the exact comparison needs it to land on the target itself.
        int frames = f.H.Until(() =>
        {
            ZuTimeUtility.FadeTimeScale(0.2f, 0.1f);
            return Time.TimeScale == 0.2f;
        }, 600, "fade");
        Assert.InRange(frames, 2, 599);
    }
}
