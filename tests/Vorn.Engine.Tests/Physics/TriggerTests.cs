/*
 * Checks when overlapping colliders report enter and exit, and in what order. A test builds a
 * small scene, changes something, runs frames on an EngineHarness and compares a list of strings
 * written by TriggerLog: "a+b" means a heard b enter, "a-b" means a heard b leave. Objects built
 * by Make or a local builder usually share one list, so its order shows which side was called
 * first. Layer rules live in the static Physics class, so the tests that change them reset them in
 * a finally block, even when an assertion throws.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class TriggerTests
{
    internal sealed class TriggerLog : Component
    {
        public readonly List<string> Log;
        public TriggerLog() : this(new List<string>()) { }
        public TriggerLog(List<string> shared) => Log = shared;
        protected internal override void TriggerEnterStep(Collider other) => Log.Add($"{Name}+{other.Name}");
        protected internal override void TriggerExitStep(Collider other) => Log.Add($"{Name}-{other.Name}");
    }

    /// <summary>
    /// The random field casts rng.Next(4) to a Shape, so a fifth member would not be drawn there,
    /// and AddShape would build it as the octahedron.
    /// </summary>
    public enum Shape { Sphere, Box, Capsule, Hull }

    // every shape reaches 0.5 from its centre along x, so two of them meet when their centres are under 1 apart
    internal static Collider AddShape(SceneObject o, Shape shape)
    {
        switch (shape)
        {
            case Shape.Sphere: return o.AddComponent<SphereCollider>();
            case Shape.Box: return o.AddComponent<BoxCollider>();
            case Shape.Capsule: return o.AddComponent<CapsuleCollider>();
            default:
                var m = o.AddComponent<MeshCollider>();
                // an octahedron with its tips at ±0.5
                m.SetMesh([new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0, 0, 0.5f), new(0, 0, -0.5f)]);
                return m;
        }
    }

    /// <summary>
    /// Builds a logged object with one collider. Only whether body is null counts: the instance
    /// passed in is not attached, a fresh Rigidbody is added instead. A null body with kinematic
    /// left true gives a static object without a body.
    /// </summary>
    private static SceneObject Make(string name, Shape shape, Vector3 at, bool trigger, Rigidbody? body, List<string> log, bool kinematic = true)
    {
        var o = new SceneObject(name);
        o.Node.Position = at;
        var c = AddShape(o, shape);
        c.IsTrigger = trigger;
        if (body != null || !kinematic)
        {
            var b = o.AddComponent<Rigidbody>();
            b.IsKinematic = kinematic;
            b.UseGravity = false;
        }
        o.AddComponent(new TriggerLog(log));
        return o;
    }

    /// <summary>
    /// Yields unordered pairs: with four shapes 4 + 3 + 2 + 1 = 10 cases, so (Sphere, Box) is run
    /// but (Box, Sphere) is not.
    /// </summary>
    public static IEnumerable<object[]> ShapePairs()
    {
        foreach (Shape a in Enum.GetValues<Shape>())
            foreach (Shape b in Enum.GetValues<Shape>())
                if (b >= a)
                    yield return [a, b];
    }

    /// <summary>
    /// The mover's centre stands 3, 1.05, 0.9 and again 3 from the static one. Two reaches of 0.5
    /// meet below 1, so only the third position may overlap, whichever shapes are paired.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void EveryShapePairEntersOnceAndExitsOnce(Shape triggerShape, Shape otherShape)
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        // a kinematic trigger moving past a static collider
        var mover = Make("t", triggerShape, new Vector3(-3, 0, 0), true, new Rigidbody(), log);
        Make("s", otherShape, Vector3.Zero, false, null, log);
        h.RunFrames(2);
        Assert.Empty(log);

        mover.Node.Position = new Vector3(-1.05f, 0, 0);   // just apart
        h.RunFrames(2);
        Assert.Empty(log);

        mover.Node.Position = new Vector3(-0.9f, 0, 0);    // just touching
        h.RunFrames(2);
        Assert.Equal(["t+s", "s+t"], log);

        h.RunFrames(10);                                   // resting together: nothing more
        Assert.Equal(2, log.Count);

        mover.Node.Position = new Vector3(3, 0, 0);
        h.RunFrames(2);
        Assert.Equal(["t+s", "s+t", "t-s", "s-t"], log);
    }

    /// <summary>
    /// The spheres sit 0.5 apart and overlap in each row, so only the trigger and body settings
    /// decide the outcome. A report needs at least one trigger and at least one body; a kinematic
    /// body is enough.
    /// </summary>
    [Theory]
    // trigger side / body side: (a trigger?, a body), (b trigger?, b body) → reports
    [InlineData(true, "none", false, "none", false)]        // static trigger, static collider
    [InlineData(true, "none", true, "none", false)]         // two static triggers
    [InlineData(false, "kinematic", false, "kinematic", false)] // no trigger at all
    [InlineData(true, "none", false, "kinematic", true)]
    [InlineData(true, "kinematic", false, "none", true)]
    [InlineData(true, "kinematic", true, "kinematic", true)]
    [InlineData(true, "dynamic", false, "none", true)]
    public void PairsReportOnlyWithATriggerAndABody(bool aTrigger, string aBody, bool bTrigger, string bBody, bool reports)
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        SceneObject Build(string name, bool trigger, string body, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Node.Position = at;
            o.AddComponent<SphereCollider>().IsTrigger = trigger;
            if (body != "none")
            {
                var b = o.AddComponent<Rigidbody>();
                b.IsKinematic = body == "kinematic";
                b.UseGravity = false;
            }
            o.AddComponent(new TriggerLog(log));
            return o;
        }
        Build("a", aTrigger, aBody, Vector3.Zero);
        Build("b", bTrigger, bBody, new Vector3(0.5f, 0, 0));
        h.RunFrames(3);
        // Two lines are one enter for each side; running three frames also shows that they are not
        // repeated.
        Assert.Equal(reports ? 2 : 0, log.Count);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("remove")]
    public void LeavingTheWorldWhileInsideReportsExitOnTheOtherSide(string how)
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var flame = Make("flame", Shape.Sphere, Vector3.Zero, true, new Rigidbody(), log);
        Make("monster", Shape.Capsule, new Vector3(0.5f, 0, 0), false, null, log);
        h.RunFrames(2);
        Assert.Equal(["flame+monster", "monster+flame"], log);
        log.Clear();

        var collider = flame.GetComponent<Collider>()!;
        switch (how)
        {
            case "disable": collider.Enabled = false; break;
            case "destroy": SceneObject.Destroy(flame); break;
            case "deactivate": flame.SetActive(false); break;   // what a pool release does
            case "remove": Component.Destroy(collider); break;
        }
        h.RunFrames(2);
        // the side still in the world hears the exit; an inactive or destroyed side does not
        Assert.Contains("monster-flame", log);
        // Disabling or removing the collider leaves the flame object and its log active, so both
        // sides report: 2. Destroying or deactivating the object silences its own log, leaving the
        // monster's line: 1.
        Assert.Equal(how is "disable" or "remove" ? 2 : 1, log.Count);
        log.Clear();

        if (how == "disable")
        {
            // a re-enabled collider is a new one, younger than the monster: the monster hears first
            collider.Enabled = true;
            h.RunFrames(2);
            Assert.Equal(["monster+flame", "flame+monster"], log);
        }
        if (how == "deactivate")
        {
            flame.SetActive(true);
            h.RunFrames(2);
            Assert.Equal(["monster+flame", "flame+monster"], log);
        }
    }

    /// <summary>
    /// No frame runs between the two SetActive calls, yet the contact must not pass as unbroken.
    /// The flame is active again by the next step, so it hears the exit too. Exits follow the old
    /// order, flame first; enters follow the new one, in which the monster's collider is older.
    /// </summary>
    [Fact]
    public void ReenablingWithinOneFrameGivesExitThenEnter()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var flame = Make("flame", Shape.Box, Vector3.Zero, true, new Rigidbody(), log);
        Make("monster", Shape.Sphere, Vector3.Zero, false, null, log);
        h.RunFrames(2);
        log.Clear();
        flame.SetActive(false);
        flame.SetActive(true);
        h.RunFrames(2);
        Assert.Equal(["flame-monster", "monster-flame", "monster+flame", "flame+monster"], log);
    }

    [Fact]
    public void EntersComeInTheOrderCollidersWereEnabled()
    {
        // the same scene built twice gives the same calls in the same order
        List<string> Run()
        {
            using var h = new EngineHarness();
            var log = new List<string>();
            var hero = Make("hero", Shape.Capsule, new Vector3(20, 0, 0), false, new Rigidbody(), log);
            // Lays a grid of four columns and three rows, 0.3 apart: i = 7 gives x = 0.9, z = 0.3.
            // From the hero's later place the farthest centre is about 0.54 away, under 1, so the
            // hero touches all twelve.
            for (int i = 0; i < 12; i++)
                Make("f" + i, Shape.Sphere, new Vector3((i % 4) * 0.3f, 0, (i / 4) * 0.3f), true, null, log);
            h.RunFrames(1);
            hero.Node.Position = new Vector3(0.45f, 0, 0.3f);
            h.RunFrames(2);
            return log;
        }
        var first = Run();
        // 12 contacts with two sides each; the spheres are triggers without bodies and report
        // nothing among themselves.
        Assert.Equal(24, first.Count);
        Assert.Equal(first, Run());
        var heroSide = first.Where(s => s.StartsWith("hero+")).ToList();
        // Compares by number, f0 to f11, as they were made; sorting by name would put f10 before
        // f2.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "hero+f" + i), heroSide);
    }

    /// <summary>
    /// All three colliders overlap at the origin, so silence can come only from the layer rule or
    /// the shared body. The child has no TriggerLog, so no line begins with "child".
    /// </summary>
    [Fact]
    public void IgnoredLayersAndOneBodyReportNothing()
    {
        using var h = new EngineHarness();
        try
        {
            var log = new List<string>();
            Physics.IgnoreLayerCollision(8, 9);
            var a = Make("a", Shape.Sphere, Vector3.Zero, true, new Rigidbody(), log);
            a.Layer = 8;
            var b = Make("b", Shape.Sphere, Vector3.Zero, false, null, log);
            b.Layer = 9;
            // a child collider belongs to its parent's body: no pair with its own body
            var child = new SceneObject("child", a.Node) { Layer = 8 };
            child.AddComponent<BoxCollider>().IsTrigger = true;
            h.RunFrames(2);
            Assert.Empty(log);

            // the child's contact also reaches the body's object
            Physics.IgnoreLayerCollision(8, 9, false);
            h.RunFrames(2);
            // The first two lines are the a and b spheres. "b+child" is b hearing the box, and the
            // second "a+b" is the body's object hearing that same contact on the child's behalf.
            Assert.Equal(["a+b", "b+a", "b+child", "a+b"], log);

            // moved out from under the body, the child is a static trigger: its pair with b ends
            // (heard by the body that heard it begin) and one with the body's own sphere begins
            child.Node.SetParent(null);
            h.RunFrames(2);
            // "b-child" and "a-b" close the box's contact with b, since neither has a body now.
            // "a+child" opens because the child no longer belongs to a's body, and layer 8 is not
            // ignored against itself.
            Assert.Equal(["a+b", "b+a", "b+child", "a+b", "b-child", "a-b", "a+child"], log);
        }
        finally
        {
            Physics.ResetLayerCollisions();
        }
    }

    /// <summary>
    /// The scale is set on the parent, so the box must pick it up through the hierarchy. The probe
    /// reaches from 2.3 back to 1.8: a half width of 4 / 2 = 2 overlaps it, and at scale one a half
    /// width of 0.5 does not.
    /// </summary>
    [Fact]
    public void ShapesFollowTheWorldScaleOfTheirNode()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        parent.Node.LocalScale = new Vector3(4, 1, 1);
        var box = new SceneObject("box", parent.Node);
        box.AddComponent<BoxCollider>().IsTrigger = true;   // 4 wide in the world
        box.AddComponent<Rigidbody>().IsKinematic = true;
        box.AddComponent(new TriggerLog(log));
        var probe = Make("probe", Shape.Sphere, new Vector3(2.3f, 0, 0), false, null, log);
        h.RunFrames(2);
        Assert.Equal(["box+probe", "probe+box"], log);

        parent.Node.LocalScale = Vector3.One;
        h.RunFrames(2);
        Assert.Equal(4, log.Count);

        // a size changed in code counts from the next step, with nothing moving
        box.GetComponent<BoxCollider>()!.Size = new Vector3(5, 1, 1);
        h.RunFrames(2);
        // The box now reaches 5 / 2 = 2.5, past 1.8, so two more enters follow: 4 + 2.
        Assert.Equal(6, log.Count);
    }

    /// <summary>
    /// The outline is a 4 by 4 square without thickness at y = 0. One capsule stands within its
    /// edges of ±2; the other reaches in only to x = 2.5 and stays clear. The capsules carry no
    /// log.
    /// </summary>
    [Fact]
    public void AFlatConvexOutlineCatchesCapsulesStandingOnIt()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var area = new SceneObject("area");
        var mesh = area.AddComponent<MeshCollider>();
        mesh.IsTrigger = true;
        mesh.SetMesh([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)]);
        area.AddComponent<Rigidbody>().IsKinematic = true;
        area.AddComponent(new TriggerLog(log));
        var inside = new SceneObject("in");
        inside.Node.Position = new Vector3(1.5f, 1, 1.5f);
        inside.AddComponent<CapsuleCollider>();
        var outside = new SceneObject("out");
        outside.Node.Position = new Vector3(3, 1, 0);
        outside.AddComponent<CapsuleCollider>();
        h.RunFrames(2);
        Assert.Equal(["area+in"], log);

        // a copy carries its hull
        var copy = SceneObject.Instantiate(area, new Vector3(5, 0, 0), Quaternion.Identity);
        copy.Name = "copy";
        h.RunFrames(2);
        Assert.Equal(["copy+out"], copy.GetComponent<TriggerLog>()!.Log);

        // the area ends: its mesh is cleared and what was inside leaves
        mesh.SetMesh(null);
        h.RunFrames(2);
        Assert.Equal(["area+in", "area-in"], log);
    }

    /// <summary>
    /// The ball must fall from 0 through a static trigger box centred at -2. Only the enter is
    /// looked for, so it does not matter whether the ball has left the box again.
    /// </summary>
    [Fact]
    public void DynamicBodiesFallAndCarryTheirColliders()
    {
        using var h = new EngineHarness();
        var log = new List<string>();
        var floorZone = new SceneObject("zone");
        floorZone.Node.Position = new Vector3(0, -2, 0);
        floorZone.AddComponent<BoxCollider>().IsTrigger = true;
        floorZone.AddComponent(new TriggerLog(log));
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        h.RunFrames(60);
        Assert.True(ball.Node.Position.Y < -2);
        Assert.Contains("zone+ball", log);
    }

    /// <summary>
    /// Keeps live, the set of open contacts, from the log lines alone and compares it each round
    /// with expected, worked out pair by pair. live must survive from round to round, because a
    /// contact that simply continues is not reported again.
    /// </summary>
    [Fact]
    public void AFieldReportsExactlyThePairsEveryPairwiseTestFinds()
    {
        // the broad phase must neither miss nor repeat a pair: a mixed field over cell borders and
        // negative coordinates, a few colliders large enough to cover many cells, moved about
        using var h = new EngineHarness();
        try
        {
            Physics.IgnoreLayerCollision(3, 4);
            // A fixed seed gives the same field on each run; adding, dropping or reordering a draw
            // changes all that follow.
            var rng = new Random(11);
            var log = new List<string>();
            var all = new List<Collider>();
            for (int i = 0; i < 90; i++)
            {
                var o = new SceneObject("o" + i) { Layer = rng.Next(3) == 0 ? 3 + rng.Next(2) : 0 };
                var c = AddShape(o, (Shape)rng.Next(4));
                c.IsTrigger = rng.Next(2) == 0;
                if (rng.Next(2) == 0)
                    o.AddComponent<Rigidbody>().UseGravity = false;
                o.Node.LocalScale = new Vector3(i % 15 == 0 ? 9f : 0.3f + (float)rng.NextDouble() * 2f);
                o.AddComponent(new TriggerLog(log));
                all.Add(c);
            }
            var live = new HashSet<string>();
            for (int round = 0; round < 6; round++)
            {
                foreach (var c in all)
                    c.Node.Position = new Vector3((float)(rng.NextDouble() * 14 - 7), (float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 14 - 7));
                log.Clear();
                h.RunFrames(2);
                foreach (var line in log)
                {
                    bool enter = line.Contains('+');
                    var names = line.Split(enter ? '+' : '-');
                    // Sorts the two names so that both sides' lines give one key: "o2+o10" and
                    // "o10+o2" both become "o10|o2".
                    var key = string.CompareOrdinal(names[0], names[1]) < 0 ? names[0] + "|" + names[1] : names[1] + "|" + names[0];
                    if (enter)
                        live.Add(key);
                    else
                        live.Remove(key);
                }
                var expected = new HashSet<string>();
                for (int a = 0; a < all.Count; a++)
                    for (int b = a + 1; b < all.Count; b++)
                    {
                        var ca = all[a];
                        var cb = all[b];
                        // Two colliders without bodies both have a null AttachedRigidbody, so the
                        // one inequality rules out pairs with no body as well as pairs within one
                        // body.
                        if ((ca.IsTrigger || cb.IsTrigger) && ca.AttachedRigidbody != cb.AttachedRigidbody
                            && Physics.LayersCollide(ca.Layer, cb.Layer) && PhysicsSystem.Overlap(ca.m_proxy!, cb.m_proxy!))
                            expected.Add(string.CompareOrdinal(ca.Name, cb.Name) < 0 ? ca.Name + "|" + cb.Name : cb.Name + "|" + ca.Name);
                    }
                Assert.True(expected.Count > 20, $"round {round}: too few pairs ({expected.Count}) to show anything");
                Assert.Equal(expected.Order(), live.Order());
                // each pair is reported once a side, never twice
                Assert.Equal(log.Count, log.Distinct().Count());
            }
        }
        finally
        {
            Physics.ResetLayerCollisions();
        }
    }
}
