/*
 * Drives a coin burst that flies icons from a start node to a collect target, and checks how many
 * icons exist per frame, that each burst calls its completion once, and that nothing is left
 * behind. The nested Rig builds the canvas, the two end points, the icon template and the
 * configured UICurrencyCollect, then runs one frame so the component is ready. Tests call
 * PlayCurrencyFly, step frames through the rig's fixture and count live icons under the holder
 * node. Interrupted bursts are covered too, since callers wait on the callback.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class CurrencyCollectTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture exists by the time
        /// the body creates the canvas and its boxes.
        /// </summary>
        public readonly TimerFixture F = new();
        public readonly UICurrencyCollect Fly;
        public readonly SceneObject Start, Target;

        public Rig(CurrencyExpType type = CurrencyExpType.kStep, int cnt = 10)
        {
            var canvas = UIKit.Canvas();
            Start = UIKit.Box("start", canvas.Node, -200, -300, 10, 10);
            Target = UIKit.Box("wallet", canvas.Node, 250, 600, 10, 10);
            var fx = UIKit.Box("fx", canvas.Node, 0, 0, 750, 1334, image: false);
            var icon = UIKit.Box("coin", fx.Node, 0, 0, 40, 40);
            Fly = fx.AddComponent<UICurrencyCollect>();
            Fly.iconTemplate = icon;
            Fly.cnt = cnt;
            Fly.currencyExpType = type;
            Fly.range = 80;
            // Short flight times keep the runs brief. They still leave the icons in the air at 20
            // and 30 frames, which the interruption cases depend on.
            Fly.timeToStop = 0.2f;
            Fly.minTimeToCollect = 0.4f;
            Fly.maxTimeToCollect = 0.6f;
            Fly.startTarget = Start.Node;
            Fly.collectTarget = Target.Node;
            F.H.RunFrames(1);
        }

        /// <summary>
        /// Gives 0 while there is no holder node. Destroyed and inactive children are left out, so
        /// the number is the icons a player could see.
        /// </summary>
        public int Icons => Fly.Node.FindChildByName(UICurrencyCollect.HOLDER_NAME) is { } holder
            ? holder.Children.Count(c => !c.SceneObject.IsDestroyed && c.SceneObject.ActiveSelf) : 0;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(CurrencyExpType.kStep, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(CurrencyExpType.kExpo, new[] { 10, 10, 10 })]
    public void A_burst_makes_its_icons_one_a_frame_or_all_at_once(CurrencyExpType type, int[] perFrame)
    {
        using var r = new Rig(type);
        Assert.False(r.Fly.iconTemplate!.ActiveSelf); // the template hides on the first frame
        // A null action is accepted; this case is about icon counts alone.
        r.Fly.PlayCurrencyFly(null);
        foreach (int expected in perFrame)
        {
            r.F.H.RunFrames(1);
            Assert.Equal(expected, r.Icons);
        }
    }

    [Fact]
    public void Every_burst_completes_once_with_its_own_action_and_its_icons_are_gone_on_arrival()
    {
        using var r = new Rig();
        var done = new List<string>();
        r.Fly.PlayCurrencyFly(() => done.Add("first"));
        // In step mode 5 frames make 5 of the 10 icons, so the second burst begins while the first
        // is still producing its own.
        r.F.H.RunFrames(5);
        // a second burst while the first is in the air, from somewhere else
        r.Start.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(200, -300);
        var secondFrom = r.Start.Node.Position;
        r.Fly.PlayCurrencyFly(() => done.Add("second"));
        r.F.H.RunFrames(1);
        var holder = r.Fly.Node.FindChildByName(UICurrencyCollect.HOLDER_NAME)!;
        // The last child is the latest icon added. The two start points are 400 units apart, so an
        // icon placed around the first one would miss the 80 unit range by far; the extra 0.01
        // allows for float rounding.
        var newest = holder.Children[^1].SceneObject;
        // the second burst's icons spring out around its own start, within the burst's range
        Assert.InRange(Vector3.Distance(newest.Node.Position, secondFrom), 0, 80.01f);

        r.F.H.Until(() => done.Count == 2, 600, "both bursts complete");
        Assert.Equal(["first", "second"], done);
        r.F.H.RunFrames(2);
        Assert.Equal(0, r.Icons);
        // Icons would also read 0 if the coins were merely hidden, so this counts inactive
        // children as well and proves they were destroyed.
        Assert.Equal(0, holder.Children.Count(c => !c.SceneObject.IsDestroyed));
        Assert.Empty(r.Fly.tweener);
        // Two more seconds give a duplicate completion time to show up.
        r.F.H.RunFrames(120);
        Assert.Equal(2, done.Count);
    }

    [Theory]
    [InlineData("a burst of 0")]
    [InlineData("disabled in mid-flight")]
    [InlineData("the counter destroyed in mid-flight")]
    public void A_burst_that_cannot_fly_still_completes_once(string how)
    {
        using var r = new Rig(cnt: how == "a burst of 0" ? 0 : 10);
        int done = 0;
        if (how == "a burst of 0")
        {
            r.Fly.PlayCurrencyFly(() => done++);
            Assert.Equal(1, done); // at once, in the call
        }
        else
        {
            r.Fly.PlayCurrencyFly(() => done++);
            r.F.H.RunFrames(how == "disabled in mid-flight" ? 30 : 20);
            // These two checks guard the setup: icons are in flight and nothing has completed, so
            // the callback seen later can only come from the interruption.
            Assert.True(r.Icons > 0);
            Assert.Equal(0, done);
            if (how == "disabled in mid-flight")
                r.Fly.Enabled = false;
            else
                SceneObject.Destroy(r.Target);
            r.F.H.RunFrames(2);
            Assert.Equal(1, done);
            Assert.Equal(0, r.Icons);
        }
        // 90 more frames outlast the flight that was cut short, so an arrival still scheduled
        // would raise done to 2 or keep a burst active.
        r.F.H.RunFrames(90);
        Assert.Equal(1, done);
        Assert.Equal(0, r.Fly.ActiveBursts);
    }

    [Fact]
    public void The_R_key_replays_only_when_a_developer_turns_it_on()
    {
        using var r = new Rig();
        r.F.H.Platform.SetKey(Key.R, true);
        r.F.H.RunFrames(3);
        Assert.Equal(0, r.Icons);
        // The key is let go for a frame so that the next SetKey counts as a new press and not as
        // one held since before replayKey was set.
        r.F.H.Platform.SetKey(Key.R, false);
        r.F.H.RunFrames(1);
        r.Fly.replayKey = true;
        r.F.H.Platform.SetKey(Key.R, true);
        r.F.H.RunFrames(3);
        Assert.True(r.Icons > 0);
    }
}
