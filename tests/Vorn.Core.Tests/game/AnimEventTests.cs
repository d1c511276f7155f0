/*
 * Covers animation events from file to firing: EvtFile has to write and parse them without loss
 * and say where a damaged file is wrong, and a character has to fire them at the right time. The
 * nested Character puts an Animator, a SkeletonEdit and an AnimatorWrapper on one object and
 * records what RoleEditEventManager dispatches. Time moves only with the harness frames, 60 to the
 * second. The caches evtsDic and noEvts are static, so entries stay until ClearCaches.
 */
using System.Numerics;
using System.Text;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>Event files read and fired on a character over the engine's animator.</summary>
public class AnimEventTests
{
    /// <summary>
    /// Only type, time and effect vary between tests. The offset (1, 0, 0) is what the move test
    /// counts on: a start at X 10 has to end at 11.
    /// </summary>
    private static EvtInfo Evt(EnumEvtType type, float time, string fx = "") =>
        new(9, type, new Vector3(1, 0, 0), Vector3.Zero, Vector3.One, fx, time, 0.2f, EnumFXPosType.kFollow, EnumShakeLevel.kLevel1);

    [Fact]
    public void AWrittenFileReadsBackTheSameEvents()
    {
        var events = new[] { Evt(EnumEvtType.kAtkEvt, 0.25f), Evt(EnumEvtType.kFX, 0.5f, "effect/hit") };
        var bytes = EvtFile.Write(events);
        // The output has to begin without a UTF-8 byte order mark.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        var text = Encoding.UTF8.GetString(bytes);
        // Compares where the keys first occur, which pins the written order: evtType ahead of
        // posType, skillId ahead of shakeLv.
        Assert.True(text.IndexOf("\"evtType\"") < text.IndexOf("\"posType\"") && text.IndexOf("\"skillId\"") < text.IndexOf("\"shakeLv\""));
        var back = EvtFile.Parse(bytes, out var error);
        // Passes the parser's error as the message, so a failed round trip says why.
        Assert.True(back != null, error);
        Assert.Equal(events.Select(e => (e.evtType, e.time, e.fxIndex, e.pos, e.shakeLv)), back!.evtInfos.Select(e => (e.evtType, e.time, e.fxIndex, e.pos, e.shakeLv)));
    }

    /// <summary>
    /// Each text is sound up to the field named in its reason. The third row has valid enums and
    /// stops at the missing pos.z; the fourth has complete vectors and stops at the negative time.
    /// </summary>
    public static readonly TheoryData<string, string> DAMAGED = new()
    {
        { "[]", "$.evtInfos is not an array" },
        { """{"evtInfos": [{"evtType": 9}]}""", "$.evtInfos[0].evtType is not an integer from 0 to 4" },
        { """{"evtInfos": [{"evtType": 1, "posType": 0, "shakeLv": 0, "skillId": 1, "pos": {"x": 0, "y": 0}}]}""", "$.evtInfos[0].pos.z is not a finite number" },
        { """{"evtInfos": [{"evtType": 1, "posType": 0, "shakeLv": 0, "skillId": 1, "pos": {"x": 0, "y": 0, "z": 0}, "rotate": {"x": 0, "y": 0, "z": 0}, "scale": {"x": 1, "y": 1, "z": 1}, "time": -1, "transTime": 0, "fxIndex": ""}]}""", "$.evtInfos[0].time is negative" },
        { "{\"evtInfos\": [", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(DAMAGED))]
    public void ADamagedFileIsRefusedNamingWhere(string json, string reason)
    {
        Assert.Null(EvtFile.Parse(Encoding.UTF8.GetBytes(json), out var error));
        // Only part of the error is compared, so the parser may add detail around the reason.
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Field initializers run in the order they are written, so the engine in H is started before
    /// the scene object is made.
    /// </summary>
    private sealed class Character : IDisposable
    {
        public readonly Engine.Tests.EngineHarness H = CoreHarness.Start();
        public readonly SceneObject Go = new("hero");
        public readonly Animator Animator;
        public readonly SkeletonEdit Edit;
        public readonly AnimatorWrapper Wrapper;
        public readonly List<(string Evt, object? Payload)> Fired = new();
        /// <summary>
        /// Keeps the delegates, because removing a listener needs the same delegate that was added,
        /// not an equal-looking lambda.
        /// </summary>
        private readonly List<(string, Action<object?>)> m_listeners = new();

        public Character()
        {
            Animator = Go.AddComponent<Animator>();
            // Both clips last 1 s and loop, so an event comes round again after 60 frames.
            Animator.AddState("attack", new AnimationClip("attack", 1f), loop: true);
            Animator.AddState("idle", new AnimationClip("idle", 1f), loop: true);
            Edit = Go.AddComponent<SkeletonEdit>();
            Wrapper = Go.AddComponent<AnimatorWrapper>();
            // The loop variable is new on each pass, so each listener records its own event name.
            foreach (var e in Enum.GetNames<RoleEditEventManager.RoleEditEvtEnum>())
            {
                Action<object?> a = p => Fired.Add((e, p));
                RoleEditEventManager.AddEvtListener(e, a);
                m_listeners.Add((e, a));
            }
        }

        public void Dispose()
        {
            // The event manager is static; listeners left behind would go on filling this list
            // during later tests.
            foreach (var (e, a) in m_listeners)
                RoleEditEventManager.RemoveEvtListener(e, a);
            H.Dispose();
        }
    }

    [Fact]
    public void BoundEventsFireAtTheirTimeOnEveryLoopAndAMissingFileStillCallsBack()
    {
        using var c = new Character();
        // the cache stands for a file read earlier: two events at 0.25 s fire in list order
        SkeletonEdit.evtsDic[31] = [Evt(EnumEvtType.kAtkEvt, 0.25f), Evt(EnumEvtType.kShakeScreen, 0.25f)];
        c.Wrapper.BindAniToEvt("attack", 31);
        c.Wrapper.PlayAni("attack", true);
        // 14 frames are about 0.23 s, just short of the events at 0.25 s; the two frames after
        // that bring the clip to about 0.27 s.
        c.H.RunFrames(14);
        Assert.Empty(c.Fired);
        c.H.RunFrames(2);
        // An event of type kAtkEvt is heard under the name kAtkTime, and the character's node is
        // its payload.
        Assert.Equal(["kAtkTime", "kShakeScreen"], c.Fired.Select(f => f.Evt));
        Assert.Same(c.Go.Node, c.Fired[0].Payload);
        // each character fires its own copies
        Assert.NotSame(SkeletonEdit.evtsDic[31][0], c.Edit.evtInfos[0]);
        // the next loop fires them again
        c.H.RunFrames(60);
        // Two events from the first loop and two from the second; a higher count would mean that
        // one fired twice in a loop.
        Assert.Equal(4, c.Fired.Count);
        // an animation with no file clears the events
        c.Wrapper.PlayAni("idle", true);
        c.H.RunFrames(2);
        Assert.Empty(c.Edit.evtInfos);

        // no such file: the callback still comes, with no events, and the id is asked only once
        List<EvtInfo>? got = null;
        // got is checked straight after the call with no frame run, so for a missing file the
        // callback must come before ReadEvtFromFile returns.
        c.Edit.ReadEvtFromFile(999_999, l => got = l);
        Assert.NotNull(got);
        Assert.Empty(got!);
        Assert.Contains(999_999, SkeletonEdit.noEvts);
        // Empties the static caches, which would otherwise carry ids 31 and 999999 into other
        // tests.
        SkeletonEdit.ClearCaches();
        Assert.Empty(SkeletonEdit.noEvts);
    }

    [Fact]
    public void AMoveGoesByItsOffsetAloneAndAStopFrameOnlyDispatchesAtRunTime()
    {
        using var c = new Character();
        c.Go.Node.Position = new Vector3(10, 0, 5);
        c.Edit.DisableEdit = true;
        // Placed straight into the list, with no file or animation bound. Both are due at time 0,
        // so the LocalStep(0) below reaches them.
        c.Edit.evtInfos.AddRange([Evt(EnumEvtType.kTrans, 0f), Evt(EnumEvtType.kStopFrame, 0f)]);
        c.Edit.LocalStep(0f);
        // A third of a second is enough for the move to end. kEndTrans comes last because the move
        // takes time, while kStopFrame is dispatched in between.
        c.H.RunFrames(20);
        Assert.Equal(11f, c.Go.Node.Position.X, 3);
        Assert.Equal(["kStartTrans", "kStopFrame", "kEndTrans"], c.Fired.Select(f => f.Evt));
        // The stop frame was announced to listeners, but the animator still runs at normal speed.
        Assert.Equal(1f, c.Animator.Speed);
    }
}
