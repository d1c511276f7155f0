/*
 * Drives NavMeshAgent components over baked surfaces and checks where they go, how they turn, and
 * how they keep clear of walls and of each other. Each test sets the surface, creates its agents
 * and runs one frame before it gives orders, either a destination or a velocity. Expected numbers
 * follow from a frame of 1/60 s and from the 0.5 margin that baking leaves round obstacles. Later
 * tests add crowds, priorities and an exact repeat of a whole run.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class AgentTests
{
    /// <summary>
    /// The position is set before the agent is attached, so the agent starts there. Acceleration of
    /// four times the speed means a quarter of a second from rest to full speed. A lower priority
    /// number is the more important one.
    /// </summary>
    private static NavMeshAgent Agent(string name, Vector3 at, int priority = 50, float radius = 0.5f, float speed = 3.5f)
    {
        var o = new SceneObject(name);
        o.Node.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.AvoidancePriority = priority;
        a.Radius = radius;
        a.Speed = speed;
        a.Acceleration = speed * 4;
        return a;
    }

    /// <summary>
    /// The sample returns the nearest surface point within 1 cm, so a point counts as on the
    /// surface with only that much error.
    /// </summary>
    private static bool OnSurface(Vector3 p) =>
        NavMesh.SamplePosition(p, 0.01f, NavMesh.AllAreas, out var hit) && hit.Distance < 0.01f;

    [Fact]
    public void AnAgentWalksAroundTheBlockAndStopsAtItsDestination()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var a = Agent("a", new Vector3(-8, 0, 0.3f));
        h.RunFrames(1);
        Assert.True(a.SetDestination(new Vector3(8, 0, 0.3f)));
        Assert.True(a.HasPath);
        // The straight line would be 16 long; the lower bound shows that the path goes round the
        // block, the upper one that the detour is short.
        Assert.InRange(a.RemainingDistance, 16.8f, 18.5f);
        float last = float.MaxValue;
        h.Until(() =>
        {
            Assert.True(OnSurface(a.Node.Position), $"off the surface at {a.Node.Position}");
            // The distance may not grow by more than rounding from frame to frame. The last 0.1 is
            // exempt, where settling can move it either way.
            Assert.True(a.RemainingDistance < 0.1f || a.RemainingDistance <= last + 1e-3f, $"remaining {a.RemainingDistance} after {last} at {a.Node.Position}");
            last = a.RemainingDistance;
            // Speed is tested as well as distance, so passing through the destination does not
            // count as arrival.
            return a.RemainingDistance < 0.06f && a.Velocity.Length() < 0.01f;
        }, 600, "arrival");
        Assert.True(Vector3.Distance(a.Node.Position, new Vector3(8, 0, 0.3f)) < 0.06f);
        // it faces the way it went: +x, down the last stretch
        Assert.True(a.Node.Forward.X > 0.85f);
    }

    [Fact]
    public void StopResetWarpAndOffSurfaceTargets()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var a = Agent("a", new Vector3(-8, 0, -8));
        h.RunFrames(1);
        Assert.False(a.SetDestination(new Vector3(50, 0, 0)));   // nowhere near the surface
        Assert.False(a.HasPath);
        Assert.True(a.SetDestination(new Vector3(8, 0, -8)));
        h.RunFrames(30);
        a.IsStopped = true;
        // Braking from 3.5 at an acceleration of 14 takes 0.25 s, or 15 frames, so the agent is at
        // rest well before its position is noted.
        h.RunFrames(30);
        var held = a.Node.Position;
        h.RunFrames(10);
        Assert.Equal(held, a.Node.Position);
        // Stopping only pauses: the path is kept, and it is ResetPath that drops it.
        Assert.True(a.HasPath);
        a.IsStopped = false;
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0, a.RemainingDistance);

        Assert.False(a.Warp(new Vector3(40, 0, 40)));
        Assert.True(a.Warp(new Vector3(5, 0, 9.9f)));           // onto the nearest surface point
        // The floor's usable edge lies at 9.5, so a point at 9.9 is pulled back by 0.4.
        Assert.Equal(new Vector3(5, 0, 9.5f), a.Node.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    [Fact]
    public void TurnsAtItsAngularSpeedOrAtOnce()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var slow = Agent("slow", new Vector3(-5, 0, -8));
        slow.AngularSpeed = 90;
        var fast = Agent("fast", new Vector3(5, 0, -8));
        fast.AngularSpeed = float.MaxValue;
        h.RunFrames(1);
        // both face +z; both are sent towards +x
        slow.Velocity = new Vector3(2, 0, 0);
        fast.Velocity = new Vector3(2, 0, 0);
        h.RunFrames(1);
        Assert.True(fast.Node.Forward.X > 0.999f);
        // One frame at 90 degrees a second is 1.5 degrees.
        Assert.InRange(MathF.Atan2(slow.Node.Forward.X, slow.Node.Forward.Z) * Mathf.Rad2Deg, 1.4f, 1.6f);
        h.RunFrames(60);
        Assert.True(slow.Node.Forward.X > 0.999f);
    }

    [Fact]
    public void WithoutPositionUpdatesTheNodeStaysAndNextPositionKeepsToTheSurface()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var a = Agent("a", new Vector3(-8, 0, 0));
        // From here the agent's simulated position runs on by itself in NextPosition while the
        // node stays put.
        a.UpdatePosition = false;
        h.RunFrames(1);
        a.Velocity = new Vector3(3, 0, 0);
        h.RunFrames(30);
        Assert.Equal(new Vector3(-8, 0, 0), a.Node.Position);
        // 30 frames at speed 3 cover 1.5 units, from -8 to -6.5.
        Assert.Equal(-6.5f, a.NextPosition.X, 2);
        // the block is in the way: the agent stops at its margin
        a.NextPosition = new Vector3(0, 0, 0);
        Assert.True(OnSurface(a.NextPosition));
        Assert.True(a.NextPosition.X <= -2.49f, $"{a.NextPosition}");
        a.UpdatePosition = true;
        // Switching updates back on moves the node at once; no frame runs in between.
        Assert.Equal(a.NextPosition, a.Node.Position);
    }

    [Fact]
    public void MovesNeverPassThroughAThinWallButSlideAlongIt()
    {
        using var h = new EngineHarness();
        // a wall 0.2 thick across the floor, open at both ends
        NavMesh.SetData(NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 20, 20), [NavMeshBuilder.Rectangle(0, 0, 0.2f, 16)], 0.5f, 0, out _));
        var a = Agent("a", new Vector3(-1, 0, 0));
        h.RunFrames(1);
        // the far side is nearer to the target than this side's margin, yet the agent stays here
        a.NextPosition = new Vector3(1, 0, 0.5f);
        // Half the wall's thickness plus the margin: 0.1 + 0.5 = 0.6 on the near side. The z part
        // of the requested move is kept.
        Assert.Equal(-0.6f, a.NextPosition.X, 3);
        Assert.Equal(0.5f, a.NextPosition.Z, 3);

        // driven into the wall at an angle, it slides along it
        a.Velocity = new Vector3(3, 0, 3);
        // Each frame's push towards the wall is lost and the part along it remains, so z goes from
        // 0.5 to 2.
        h.RunFrames(30);
        Assert.Equal(-0.6f, a.Node.Position.X, 2);
        Assert.Equal(2f, a.Node.Position.Z, 1);   // the whole of the along-wall part: 3 × 0.5 s
    }

    [Fact]
    public void AnUnreachableDestinationLeadsAsNearAsTheSurfaceAllows()
    {
        using var h = new EngineHarness();
        // a wall right across the floor: two halves that do not meet
        NavMesh.SetData(NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 20, 20), [NavMeshBuilder.Rectangle(0, 0, 1, 22)], 0.5f, 0, out _));
        var a = Agent("a", new Vector3(-6, 0, -3));
        h.RunFrames(1);
        // The call succeeds although the target cannot be reached; PathComplete is what tells the
        // two cases apart.
        Assert.True(a.SetDestination(new Vector3(5, 0, 4)));
        Assert.True(a.HasPath);
        Assert.False(a.PathComplete);
        // Remaining distance is measured to the end of the partial path, not to the target, so it
        // falls to zero at the wall.
        h.Until(() => a.HasPath && a.RemainingDistance < 0.06f && a.Velocity == Vector3.Zero, 600, "stopped at the wall");
        // on this side of the wall, level with the target
        Assert.Equal(-1f, a.Node.Position.X, 2);
        // The wall is 1 wide, so its near margin is at -(0.5 + 0.5) = -1; z matches the target
        // because that is the nearest reachable point.
        Assert.Equal(4f, a.Node.Position.Z, 1);
    }

    [Fact]
    public void AChaserCutsAcrossInsteadOfFollowingTheTargetsTrail()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        // Slow on purpose: the trail has 123 points at one per frame, about two seconds, in which
        // the chaser covers only about one unit while the target runs round the block.
        var chaser = Agent("chaser", new Vector3(-8, 0, 0), speed: 0.5f);
        h.RunFrames(1);
        // the target runs from beside the chaser over the top of the block and round to below it
        var trail = new List<Vector3>();
        for (float x = -6; x <= 6; x += 0.25f) trail.Add(new Vector3(x, 0, 4));
        for (float z = 4; z >= -6; z -= 0.25f) trail.Add(new Vector3(6, 0, z));
        for (float x = 6; x >= -2; x -= 0.25f) trail.Add(new Vector3(x, 0, -6));
        foreach (var p in trail)
        {
            // A new destination each frame gives the agent the chance to extend its old path.
            // Doing only that would add up the whole trail.
            chaser.SetDestination(p);
            h.RunFrames(1);
        }
        var corners = new List<Vector3>();
        // A path computed afresh from where the chaser now stands gives the length to compare
        // with.
        NavMesh.CalculatePath(chaser.Node.Position, trail[^1], corners);
        float shortest = 0;
        for (int i = 1; i < corners.Count; i++)
            shortest += Vector3.Distance(corners[i - 1], corners[i]);
        // Up to 10 % longer than the fresh path is accepted, so the kept path need not be the
        // shortest, only free of the trail's detour.
        Assert.InRange(chaser.RemainingDistance, shortest - 0.01f, shortest * 1.1f);
    }

    [Fact]
    public void TimeScaleZeroHoldsAgentsStill()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var a = Agent("a", new Vector3(-8, 0, -8));
        h.RunFrames(1);
        a.SetDestination(new Vector3(8, 0, -8));
        h.RunFrames(5);
        var before = a.Node.Position;
        try
        {
            // The agent is already moving when time stops, so a leftover velocity would show as a
            // changed position.
            Time.TimeScale = 0;
            h.RunFrames(20);
            Assert.Equal(before, a.Node.Position);
        }
        finally
        {
            // The scale is static, so it must be put back even on failure, or later tests would
            // run with time stopped.
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void FiftyAgentsReachOneTargetWithoutLeavingTheSurfaceOrPilingUp()
    {
        using var h = new EngineHarness();
        // an open floor with a post in one corner
        NavMesh.SetData(NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 20, 20), [NavMeshBuilder.Rectangle(7, 7, 2, 2)], 0.5f, 0, out _));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 50; i++)
        {
            // a ring round the target, with a few starting on top of one another
            float angle = (i % 45) * MathF.Tau / 45;
            // The steps are 8 degrees, so agents 45 to 49 start exactly on 0 to 4. Agent 6, at 48
            // degrees, starts near (5.7, 6.3), inside the margin of the post whose sides run from
            // 6 to 8, and must be brought onto the surface as well.
            var at = new Vector3(8.5f * MathF.Cos(angle), 0, 8.5f * MathF.Sin(angle));
            agents.Add(Agent("m" + i, at, priority: 55, radius: 0.4f, speed: 4));
        }
        h.RunFrames(1);
        var target = new Vector3(1, 0, -1);
        foreach (var a in agents)
            Assert.True(a.SetDestination(target));
        // 900 frames are 15 seconds, time for the ring to close in and come to rest.
        for (int f = 0; f < 900; f++)
        {
            h.RunFrames(1);
            if (f % 10 == 0)
                foreach (var a in agents)
                    Assert.True(OnSurface(a.Node.Position), $"{a.Name} off the surface at {a.Node.Position} in frame {f}");
        }
        // settled: still, gathered round the target, and overlapping by at most 10 % of a radius
        foreach (var a in agents)
        {
            Assert.True(a.Velocity.Length() < 0.05f, $"{a.Name} still moving at {a.Velocity}");
            // Fifty discs of radius 0.4 packed tightly fill a circle of radius about 3, so 4.5
            // allows a loose crowd but no stragglers.
            Assert.True(Vector3.Distance(a.Node.Position, target) < 4.5f, $"{a.Name} stopped at {a.Node.Position}");
        }
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = Vector3.Distance(agents[i].Node.Position, agents[j].Node.Position);
                // Two radii make 0.8, and 0.04 is a tenth of one radius.
                Assert.True(d >= 0.8f - 0.04f, $"{agents[i].Name} and {agents[j].Name} are {d} apart");
            }
    }

    [Theory]
    [InlineData(55, 55)]   // equals share the way
    [InlineData(50, 55)]   // the less important one gives way
    public void TwoAgentsMeetingHeadOnPassEachOther(int leftPriority, int rightPriority)
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 20, 20), null, 0.5f, 0, out _));
        var left = Agent("left", new Vector3(-6, 0, 0), leftPriority);
        var right = Agent("right", new Vector3(6, 0, 0), rightPriority);
        h.RunFrames(1);
        left.SetDestination(new Vector3(6, 0, 0));
        right.SetDestination(new Vector3(-6, 0, 0));
        float leftOff = 0, rightOff = 0;
        h.Until(() =>
        {
            // The radii add up to 1, so contact may press the two together by 0.1.
            Assert.True(Vector3.Distance(left.Node.Position, right.Node.Position) >= 0.9f, "they overlap");
            // Both start and finish on z = 0, so the largest distance from that line is how far
            // each one stepped aside.
            leftOff = MathF.Max(leftOff, MathF.Abs(left.Node.Position.Z));
            rightOff = MathF.Max(rightOff, MathF.Abs(right.Node.Position.Z));
            return left.RemainingDistance < 0.06f && right.RemainingDistance < 0.06f;
        }, 600, "both across");
        if (leftPriority == rightPriority)
        {
            Assert.InRange(leftOff, 0.2f, 1f);
            // The factors 0.8 and 1.25 are each other's inverse, so neither agent is favoured when
            // the detours are compared.
            Assert.InRange(rightOff, leftOff * 0.8f, leftOff * 1.25f);
        }
        else
        {
            // With unequal priorities the more important agent holds its line and the other makes
            // the whole detour, nearly the sum of the radii.
            Assert.True(leftOff < 0.05f, $"the important one strayed {leftOff}");
            Assert.InRange(rightOff, 0.5f, 1.5f);
        }
    }

    [Fact]
    public void ACrowdChasingAMovingHeroReplaysExactly()
    {
        // The harness is disposed when the function returns, so the second run starts with a new
        // engine and a new surface.
        List<Vector3> Run()
        {
            using var h = new EngineHarness();
            NavMesh.SetData(NavMeshTests.Arena(NavMeshBuilder.Rectangle(6, -6, 2, 3)));
            var hero = Agent("hero", new Vector3(0, 0, -8), speed: 5);
            var crowd = new List<NavMeshAgent>();
            for (int i = 0; i < 30; i++)
                crowd.Add(Agent("m" + i, new Vector3(-9 + (i % 10) * 2, 0, 6 + (i / 10) * 1.2f), priority: 55, radius: 0.4f, speed: 3));
            h.RunFrames(1);
            for (int f = 0; f < 240; f++)
            {
                // A constant speed of 5 turned by 0.03 radians a frame leads the hero round in a
                // circle, a little more than one turn in 240 frames, so the crowd has to keep
                // changing direction.
                hero.Velocity = new Vector3(MathF.Cos(f * 0.03f) * 5, 0, MathF.Sin(f * 0.03f) * 5);
                foreach (var m in crowd)
                    m.SetDestination(hero.Node.Position);
                h.RunFrames(1);
            }
            return crowd.Select(m => m.Node.Position).Append(hero.Node.Position).ToList();
        }
        // Compared without tolerance: anything that varies between runs, such as an unstable order
        // of neighbours, would spread through the crowd and show here.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TheHerosVelocityDrivesThroughACrowdOfLessImportantAgents()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        var crowd = new List<NavMeshAgent>();
        // A block of 20 standing 0.9 apart, just clear of each other. The third row is at -7.8 +
        // 1.8 = -6, right in the hero's lane.
        for (int x = 0; x < 4; x++)
            for (int z = 0; z < 5; z++)
                crowd.Add(Agent($"m{x}{z}", new Vector3(-2 + x * 0.9f, 0, -7.8f + z * 0.9f), priority: 55, radius: 0.4f));
        var hero = Agent("hero", new Vector3(-8, 0, -6), priority: 50, radius: 0.5f, speed: 5);
        hero.AngularSpeed = float.MaxValue;
        h.RunFrames(1);
        for (int f = 0; f < 120; f++)
        {
            hero.Velocity = new Vector3(5, 0, 0);   // set every step, as the hero's code does
            h.RunFrames(1);
            // Checked after each frame, since an overlap in passing would be gone by the end. The
            // limit is the sum of the radii, 0.5 + 0.4, less a tenth.
            foreach (var m in crowd)
                Assert.True(Vector3.Distance(m.Node.Position, hero.Node.Position) >= 0.9f - 0.09f,
                    $"{m.Name} overlaps the hero in frame {f}");
        }
        // two seconds at 5: ten units, minus the first frame
        Assert.InRange(hero.Node.Position.X, 1.9f, 2.1f);
        // The crowd neither pushes the more important hero sideways nor takes anything off its
        // velocity.
        Assert.Equal(-6, hero.Node.Position.Z, 3);
        Assert.Equal(new Vector3(5, 0, 0), hero.Velocity);
    }
}
