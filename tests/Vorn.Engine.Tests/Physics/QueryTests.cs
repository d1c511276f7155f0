/*
 * Tests the physics queries, rays and sphere overlaps, against small scenes of colliders, along
 * with the layer names that their masks are built from. Shapes come from TriggerTests.AddShape or
 * from collider components, and the queries read the field as of the last physics step plus
 * colliders enabled or disabled since. Tests that move objects therefore run frames before they
 * ask again. Layer names are shared state, so tests that change them reset them in a finally
 * block. The last test compares the overlap query with a direct check of each collider.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class QueryTests
{
    [Fact]
    public void RayHitsTheNearestOfThreeWithPointNormalAndDistance()
    {
        using var h = new EngineHarness();
        SceneObject At(string name, float z, TriggerTests.Shape shape)
        {
            var o = new SceneObject(name);
            o.Node.Position = new Vector3(0, 0, z);
            TriggerTests.AddShape(o, shape);
            return o;
        }
        // Added out of distance order, so the sorted result of RaycastAll cannot come from the
        // order of creation.
        At("far", 9, TriggerTests.Shape.Sphere);
        At("near", 4, TriggerTests.Shape.Box);
        At("mid", 6, TriggerTests.Shape.Capsule);

        // The direction has length 2 on purpose: distances must come out in world units, not in
        // multiples of the direction.
        var ray = new Ray(new Vector3(0, 0, -1), new Vector3(0, 0, 2));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // The box at z 4 has its near face at 3.5, which is 4.5 from the start at -1. The others
        // follow likewise: 5.5 gives 6.5 and 8.5 gives 9.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(3.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        var all = Physics.RaycastAll(ray);
        Assert.Equal(["near", "mid", "far"], all.Select(x => x.SceneObject.Name));
        Assert.Equal([4.5f, 6.5f, 9.5f], all.Select(x => MathF.Round(x.Distance, 3)));

        // too short, masked out, or pointing away: nothing
        Assert.False(Physics.Raycast(ray, 4f, Physics.AllLayers, out _));
        // The mask selects layer 3 alone, and none of the shapes were put there.
        Assert.False(Physics.Raycast(ray, out _, 100, 1 << 3));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, -1), -Vector3.UnitZ), out _));
        // A ray without a direction is answered with a miss, not an exception.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void OverlapSphereFindsOnlyTheCoinsLayer()
    {
        using var h = new EngineHarness();
        try
        {
            LayerMask.SetLayerName(9, "Coins");
            var coins = new List<SceneObject>();
            for (int i = 0; i < 6; i++)
            {
                var o = new SceneObject("coin" + i) { Layer = LayerMask.NameToLayer("Coins"), Tag = "coins" };
                o.Node.Position = new Vector3(i, 0, 0);
                o.AddComponent<BoxCollider>().IsTrigger = true;
                coins.Add(o);
            }
            var rock = new SceneObject("rock");
            rock.Node.Position = new Vector3(1, 0, 0);
            rock.AddComponent<SphereCollider>();

            var found = Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 2.6f, LayerMask.GetMask("Coins"));
            // coin3's near face is at x 2.5, inside the reach; coin4's at 3.5 is not
            Assert.Equal(["coin0", "coin1", "coin2", "coin3"], found.Select(c => c.Name));
            // Without a mask the rock counts too, giving four coins and one rock. The coins are
            // triggers and are still found.
            Assert.Equal(5, Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 2.6f).Length);

            // moved coins are seen from the next physics step on
            coins[5].Node.Position = new Vector3(0, 0, 1);
            h.RunFrames(2);
            var list = new List<Collider>();
            // The fifth hit is coin5, now at z 1, on top of coins 0 to 3. This overload fills the
            // caller's list and returns the count.
            Assert.Equal(5, Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 2.6f, list, LayerMask.GetMask("Coins")));
        }
        finally
        {
            LayerMask.ResetNames();
        }
    }

    [Fact]
    public void LayerNamesAreCheckedAndUnique()
    {
        try
        {
            Assert.Equal(5, LayerMask.NameToLayer("UI"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            // Unknown names add no bit to a mask, so a mask of nothing but unknown names is 0 and
            // selects no layer.
            Assert.Equal(0, LayerMask.GetMask("Nope"));
            LayerMask.SetLayerName(10, "Coins");
            // Layers 10 and 5 give 1024 + 32 = 1056.
            Assert.Equal(1 << 10 | 1 << 5, LayerMask.GetMask("Coins", "UI"));
            // Layer 10 already holds this name; if two layers could share it, NameToLayer would
            // have no single answer.
            Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(11, "Coins"));
            Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
            Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 0));
        }
        finally
        {
            LayerMask.ResetNames();
        }
    }
}

public class QueryEdgeTests
{
    [Fact]
    public void ARayStartingInsideHitsAtOnceAndBadShapesDoNotBreakQueries()
    {
        using var h = new EngineHarness();
        var floor = new SceneObject("floor");
        // With a height of 1 this puts the floor's top at y 0, where the downward ray below must
        // hit.
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // a hull of one bad point and a box of no size sit beside it
        var odd = new SceneObject("odd");
        odd.AddComponent<MeshCollider>().SetMesh([new(float.NaN, 0, 0), new(1, 0, 0)]);
        var flat = new SceneObject("flat");
        flat.Node.LocalScale = Vector3.Zero;
        flat.AddComponent<BoxCollider>();
        var lost = new SceneObject("lost");
        lost.AddComponent<SphereCollider>().IsTrigger = true;
        lost.AddComponent<Rigidbody>().IsKinematic = true;
        h.RunFrames(2);
        // Moved after two frames, so the collider is already in the field with good bounds when
        // its position turns to NaN. The frames that follow carry the bad position into it.
        lost.Node.Position = new Vector3(float.NaN, 0, 0);
        h.RunFrames(2);

        Assert.True(Physics.Raycast(new Ray(new Vector3(3, 10, 4), new Vector3(0, -1, 0)), out var hit, 100));
        Assert.Equal("floor", hit.SceneObject.Name);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), hit.Point) < 1e-4f, $"{hit.Point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f, $"{hit.Normal}");

        // Starts at the middle of the floor's thickness. A start inside a shape counts as a hit at
        // distance 0, not as a miss.
        Assert.True(Physics.Raycast(new Ray(new Vector3(3, -0.5f, 4), Vector3.UnitX), out var inside, 100));
        Assert.Equal(0, inside.Distance);
        Assert.NotEmpty(Physics.OverlapSphere(new Vector3(1, 0, 0), 0.2f));
    }

    [Fact]
    public void OverlapSphereMatchesEveryShapeTestedDirectly()
    {
        // the query sees the field as of the last step, colliders enabled since then, none
        // disabled since, and a collider enabled again (its entry recycled) once
        using var h = new EngineHarness();
        // A fixed seed makes each run build the same scene and ask the same queries.
        var rng = new Random(3);
        var all = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("o" + i);
            o.Node.Position = new Vector3((float)(rng.NextDouble() * 16 - 8), 0, (float)(rng.NextDouble() * 16 - 8));
            // Objects 0, 20 and 40 are ten times normal size and the rest between 0.5 and 1.5, so
            // the query has to cope with shapes far larger than their neighbours.
            o.Node.LocalScale = new Vector3(i % 20 == 0 ? 10f : 0.5f + (float)rng.NextDouble());
            all.Add(TriggerTests.AddShape(o, (TriggerTests.Shape)(i % 4)));
        }
        h.RunFrames(2);
        var late = new SceneObject("late");
        late.Node.Position = new Vector3(1, 0, 1);
        // No frame is run from here on, so this collider and the switches below must reach the
        // query without a physics step.
        all.Add(late.AddComponent<SphereCollider>());
        all[5].Enabled = false;
        all[7].Enabled = false;
        all[7].Enabled = true;
        var found = new List<Collider>();
        for (int q = 0; q < 40; q++)
        {
            var center = new Vector3((float)(rng.NextDouble() * 20 - 10), 0, (float)(rng.NextDouble() * 20 - 10));
            // The first query takes in everything: objects lie within 8 of the origin on each axis
            // and centres within 10, so the largest distance is about 25.5. It must return all 61
            // colliders but the disabled one.
            float radius = q == 0 ? 30f : (float)rng.NextDouble() * 3f;
            // The same list is passed each time, so results left over from the previous query
            // would make the comparison fail.
            Physics.OverlapSphere(center, radius, found);
            var sphere = new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius };
            // Enabled is tested first, so the proxy of a disabled collider is not touched. Both
            // sides are sorted by name because the order of the results is not part of the check.
            var expected = all.Where(c => c.Enabled && WorldShape.Overlap(sphere, c.m_proxy!.Shape)).Select(c => c.Name).Order();
            Assert.Equal(expected, found.Select(c => c.Name).Order());
            Assert.Equal(found.Count, found.Distinct().Count());
        }
    }
}
