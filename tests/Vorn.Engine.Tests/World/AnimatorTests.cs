/*
 * Checks the Animator's states, cross-fades, triggers and clip events over frames of 1/60 s. Rig
 * builds a small node tree with an animator and a HitReceiver on its root, and Clip makes clips
 * that move the arm node below. The tests add states, run frames, and compare the state info, the
 * arm's position and the calls the receiver noted. The first state added plays unless DefaultState
 * names another.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

/// <summary>Receives clip events by name, as a monster's hit does.</summary>
public sealed class HitReceiver : Component
{
    /// <summary>
    /// Calls in the order they arrived; the tests count them or compare the whole list.
    /// </summary>
    public readonly List<string> Calls = new();
    public void OnAttackDamage() => Calls.Add("hit");
    /// <summary>
    /// Private and with a parameter: an event must still find it by name and pass its
    /// StringParameter.
    /// </summary>
    private void Footstep(string side) => Calls.Add("step " + side);
    /// <summary>
    /// Throws on purpose, to show that a failing receiver does not stop later events.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("receiver fault");
}

public class AnimatorTests
{
    // a clip that moves the child "arm" along x from 0 to the clip's length
    private static AnimationClip Clip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.AddTrack(new NodeTrack("body/arm") { PositionTimes = new[] { 0f, length }, Positions = new[] { Vector3.Zero, new Vector3(length, 0, 0) } });
        foreach (var e in events)
            clip.AddEvent(e);
        return clip;
    }

    /// <summary>
    /// The animator sits on the monster node, so the clip's track path body/arm starts at that
    /// node's children.
    /// </summary>
    private static (Animator, HitReceiver, Node arm) Rig()
    {
        var go = new SceneObject("monster");
        var body = new SceneObject("body", go.Node);
        var arm = new SceneObject("arm", body.Node);
        var animator = go.AddComponent<Animator>();
        var receiver = go.AddComponent<HitReceiver>();
        return (animator, receiver, arm.Node);
    }

    [Fact]
    public void Cross_fade_blends_then_reaches_the_target_state_and_the_info_follows()
    {
        using var hx = new EngineHarness();
        var (a, _, arm) = Rig();
        a.AddState("idle", Clip("idle", 1f, true));
        a.AddState("run", Clip("run", 2f, true));
        hx.RunFrames(30);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);

        // The duration is a fraction of the current state's length: 0.5 of 1 s is 30 frames. After
        // 6 frames the blend is still under way and idle counts as current; after 36 it is over.
        a.CrossFade("run", 0.5f);   // half of idle's second
        hx.RunFrames(6);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(Animator.StringToHash("idle"), a.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        Assert.Equal(Animator.StringToHash("run"), a.GetNextAnimatorStateInfo(0).ShortNameHash);
        hx.RunFrames(30);
        Assert.False(a.IsInTransition(0));
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("run"), info.ShortNameHash);
        // Run's time starts with the fade, not at its end: 36 frames are 0.6 s of a 2 s clip, so
        // 0.3.
        Assert.Equal(36 / 60f / 2f, info.NormalizedTime, 2);
        // after the blend the pose is the run clip's alone
        Assert.Equal(36 / 60f, arm.LocalPosition.X, 2);
    }

    [Fact]
    public void Events_fire_once_per_pass_and_a_non_looping_state_runs_past_one()
    {
        using var hx = new EngineHarness();
        var (a, hits, _) = Rig();
        a.AddState("run", Clip("run", 0.5f, true, new AnimationEvent(0f, "OnAttackDamage"), new AnimationEvent(0.25f, "Footstep") { StringParameter = "left" }));
        a.AddState("attack", Clip("attack", 0.5f, false, new AnimationEvent(0.3f, "OnAttackDamage")));
        a.DefaultState = "run";
        hx.RunFrames(90);   // 1.5 s: three passes of the run
        // Passes start at 0, 0.5 and 1 s. An event at time 0 must fire in the first pass as well,
        // and the end at 1.5 s must not add a fourth.
        Assert.Equal(3, hits.Calls.Count(c => c == "hit"));
        Assert.Equal(3, hits.Calls.Count(c => c == "step left"));

        hits.Calls.Clear();
        a.Play("attack", 0, 0f);
        hx.RunFrames(120);
        Assert.Equal(new[] { "hit" }, hits.Calls);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.False(info.Loop);
        // Time keeps counting after the clip has ended: 120 frames are 2 s, or 4 lengths of 0.5 s,
        // still with a single hit.
        Assert.True(info.NormalizedTime > 3.9f, $"normalised time {info.NormalizedTime}");

        // playing it again is a new pass
        a.CrossFade("attack", 0.1f);
        hx.RunFrames(60);
        Assert.Equal(new[] { "hit", "hit" }, hits.Calls);
    }

    [Fact]
    public void Triggers_follow_their_transition_or_the_state_of_their_name_and_stay_set_until_used()
    {
        using var hx = new EngineHarness();
        var (a, _, _) = Rig();
        a.AddState("wait", Clip("wait", 1f, true));
        a.AddState("walk", Clip("walk", 1f, true));
        a.AddState("jump", Clip("jump", 1f, false));
        a.AddTransition("hop", "jump", 0f, fromState: "walk");
        hx.RunFrames(1);

        // The current state is wait, so hop stays set. The walk trigger then brings in the state
        // hop needs, and hop is used up on the way to jump.
        a.SetTrigger("hop");          // only from walk: waits
        a.SetTrigger("walk");         // no transition: the state of its name
        hx.RunFrames(1);
        Assert.True(a.IsInTransition(0) || a.GetCurrentAnimatorStateInfo(0).IsName("walk"));
        hx.RunFrames(10);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("jump"));
        Assert.False(a.IsTriggerSet("hop"));

        // Matches neither a transition nor a state, so nothing uses it up.
        a.SetTrigger("nothing");
        hx.RunFrames(2);
        Assert.True(a.IsTriggerSet("nothing"));
    }

    [Fact]
    public void A_faulty_receiver_an_unknown_state_and_a_missing_receiver_are_logged_and_the_animation_goes_on()
    {
        using var hx = new EngineHarness();
        var logs = new List<string>();
        void Listen(EngineLogLevel l, string m) => logs.Add(m);
        // The listener is static and outlives the harness, so the finally block has to remove it
        // or it would go on collecting other tests' messages.
        EngineLog.Listener += Listen;
        try
        {
            var (a, hits, arm) = Rig();
            a.AddState("idle", Clip("idle", 0.5f, true, new AnimationEvent(0.1f, "Boom"), new AnimationEvent(0.2f, "Nobody"), new AnimationEvent(0.3f, "OnAttackDamage")));
            a.Play("fly");
            hx.RunFrames(60);
            // Two passes of 0.5 s. The hit at 0.3 s comes after the throwing event and the one
            // without a receiver, so two hits show that neither ends the pass.
            Assert.Equal(2, hits.Calls.Count);
            Assert.Contains(logs, m => m.Contains("receiver fault"));
            // The event passes twice in 60 frames but is logged once.
            Assert.Single(logs, m => m.Contains("'Nobody'"));
            Assert.Contains(logs, m => m.Contains("no state 'fly'"));
            Assert.True(arm.LocalPosition.X is > 0 and <= 0.5f);
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
    }

    [Fact]
    public void Play_without_a_time_leaves_a_playing_state_alone_and_speed_scales_time()
    {
        using var hx = new EngineHarness();
        var (a, _, _) = Rig();
        a.AddState("idle", Clip("idle", 1f, true));
        a.Speed = 2f;
        hx.RunFrames(15);
        // A restart here would leave the end value at 0.5. Left alone, the state gets 30 frames at
        // double speed, a full second, and the looping state's time reads 1 without wrapping.
        a.Play("idle");
        hx.RunFrames(15);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        a.Play("idle", 0, 0.25f);
        // Runs no frame, so the time given to Play is read back before anything advances it.
        hx.RunFrames(0);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }
}
