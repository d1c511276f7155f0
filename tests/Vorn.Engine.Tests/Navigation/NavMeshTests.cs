/*
 * Tests the walkable surface that agents move on: baking it from a floor outline and obstacles,
 * refusing bad input, and asking it for paths, nearest points and ray hits. Arena bakes a standard
 * surface that the query tests, including those in NavMeshRaycastTests, install with
 * NavMesh.SetData once a harness exists. The builder tests look at the returned data or error text
 * directly and need no engine. NavMeshSurfaceTests goes through the scene component instead, which
 * bakes when enabled and sets or clears the same shared NavMesh data.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class NavMeshTests
{
    // a 20 × 20 floor with a 4 × 4 block in the middle, baked for agents of radius 0.5
    internal static NavMeshData Arena(params Vector2[][] extraObstacles)
    {
        // Rectangle takes a centre and full sizes, so this block spans -2 to 2 and, grown by the
        // agent radius of 0.5, blocks -2.5 to 2.5. The expected numbers in the query tests rest on
        // that, and on a floor edge at 9.5.
        var obstacles = new List<IReadOnlyList<Vector2>> { NavMeshBuilder.Rectangle(0, 0, 4, 4) };
        obstacles.AddRange(extraObstacles);
        var data = NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, 20, 20), obstacles, 0.5f, 0f, out var error);
        // Bake reports failure by returning null and filling error, so the reason becomes the
        // assertion message.
        Assert.True(data != null, error);
        return data!;
    }

    [Fact]
    public void BakedSurfaceIsTheFloorLessTheGrownObstacles()
    {
        // The first obstacle grows to x 8 to 12 and is cut at 9.5, leaving 1.5 by 4. The other two
        // grow to x -7.5 to -4.5 and -6.5 to -3.5, together 4 by 3, so their overlap must be
        // counted once. That gives 361 - 25 - 6 - 12 = 318, which holds if grown corners stay
        // square; rounded ones would leave more floor.
        var data = Arena(
            NavMeshBuilder.Rectangle(10, 5, 3, 3),     // over the edge
            NavMeshBuilder.Rectangle(-6, -6, 2, 2),
            NavMeshBuilder.Rectangle(-5, -6, 2, 2));   // overlapping the one before
        // 19 × 19 walkable floor less the 5 × 5 block, the 1.5 × 4 cut at the edge and the 4 × 3 pair
        float expected = 19 * 19 - 25 - 1.5f * 4 - 4 * 3;
        Assert.Equal(expected, data.Area, 2);
        Assert.True(data.TriangleCount > 0);
    }

    /// <summary>
    /// In the second row the edges (0,0)-(4,4) and (4,0)-(0,4) cross at (2,2). In the third, a
    /// floor 0.8 wide loses 0.5 on each side, so nothing is left.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 1 }, "at least 3 points")]
    [InlineData(new float[] { 0, 0, 4, 4, 4, 0, 0, 4 }, "crosses itself")]
    [InlineData(new float[] { 0, 0, 0.8f, 0, 0.8f, 0.8f, 0, 0.8f }, "nothing walkable")]
    public void BadOutlinesAreRefusedWithTheReason(float[] xz, string reason)
    {
        // The row is a flat list of x and z values, paired here because attribute arguments cannot
        // be vectors.
        var floor = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector2(xz[2 * i], xz[2 * i + 1])).ToArray();
        var data = NavMeshBuilder.Bake(floor, null, 0.5f, 0, out var error);
        Assert.Null(data);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Each row breaks one bound and keeps the other values ordinary. In the fourth, an obstacle
    /// 1e6 wide centred on the origin reaches 500000 out, past 4096.
    /// </summary>
    [Theory]
    [InlineData(20000f, 16f, 0f, 2f, 0.3f, "the floor is 20000 by 16, over the largest, 512")]
    [InlineData(2e11f, 16f, 0f, 2f, 0.3f, "over the largest, 512")]
    [InlineData(12f, 16f, 1.8e19f, 2f, 0.3f, "obstacle 0 outline")]
    [InlineData(12f, 16f, 1e6f, 2f, 0.3f, "farther out than 4096")]
    [InlineData(12f, 16f, 2f, 2f, 1e9f, "the radius from 0 to 16")]
    public void SizesAndCoordinatesBeyondTheBoundsAreRefusedBeforeAnythingIsBuilt(float width, float depth, float obstacle, float obstacleSize, float radius, string reason)
    {
        var data = NavMeshBuilder.Bake(NavMeshBuilder.Rectangle(0, 0, width, depth), [NavMeshBuilder.Rectangle(0, 0, obstacle, obstacleSize)], radius, 0, out var error);
        Assert.Null(data);
        Assert.Contains(reason, error);
        // CheckRectangle returns the complaint, or null when the rectangle is fine. A size of
        // exactly 512 passes, also away from the origin.
        Assert.Contains("size 20000 is over the largest, 512", NavMeshBuilder.CheckRectangle("arena", Vector2.Zero, new Vector2(20000, 16)));
        Assert.Null(NavMeshBuilder.CheckRectangle("arena", new Vector2(100, -100), new Vector2(512, 512)));
    }

    [Fact]
    public void PathAroundAnObstacleIsNearlyTheShortest()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(Arena());
        var corners = new List<Vector3>();
        // Start and target sit a little off the block's middle line, so the way round the side at
        // z 2.5 is the shorter one.
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 0.3f), new Vector3(8, 0, 0.3f), corners));
        float length = 0;
        for (int i = 1; i < corners.Count; i++)
            length += Vector3.Distance(corners[i - 1], corners[i]);
        // the shortest path passes two corners of the grown block at (±2.5, 2.5)
        float shortest = Vector2.Distance(new(-8, 0.3f), new(-2.5f, 2.5f)) + 5 + Vector2.Distance(new(2.5f, 2.5f), new(8, 0.3f));
        // The shortest length is about 5.92 + 5 + 5.92 = 16.85, so up to about 18.53 is accepted.
        // The small slack below allows for float rounding.
        Assert.InRange(length, shortest - 1e-3f, shortest * 1.1f);
        // it never cuts through the block
        foreach (var c in corners)
            Assert.False(MathF.Abs(c.X) < 2.49f && MathF.Abs(c.Z) < 2.49f, $"corner {c} inside the block");
        Assert.Equal(new Vector3(8, 0, 0.3f), corners[^1]);
    }

    [Theory]
    [InlineData(3, 0.5f, 3, 0, 1, true, 3, 0.5f)]         // on the surface, above it by 0.5
    [InlineData(9.8f, 0, 3, 0, 1, true, 9.5f, 0.3f)]     // just outside the eroded edge
    [InlineData(2.1f, 0, 0, 0, 1, true, 2.5f, 0.4f)]     // inside the block's margin
    [InlineData(15, 0, 0, 0, 1, false, 0, 0)]            // far outside
    [InlineData(10.5f, 0, 0, 0, 1, true, 9.5f, 1)]       // exactly at the distance
    [InlineData(3, 3, 0, 0, 1, false, 0, 0)]             // too high above
    public void SamplePositionFindsTheNearestPointWithinTheDistance(float x, float y, float z, int unused, float maxDistance, bool found, float hx, float distance)
    {
        _ = unused;
        using var h = new EngineHarness();
        NavMesh.SetData(Arena());
        // Distance is measured in three dimensions: the first row lies 0.5 straight above the
        // surface and gets 0.5. The limit is inclusive, as 10.5 to 9.5 with a maximum of 1 is
        // found.
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), maxDistance, NavMesh.AllAreas, out var hit));
        Assert.Equal(found, hit.Hit);
        // On a miss the expected position and distance in the row are fillers and are not
        // compared.
        if (!found)
            return;
        Assert.Equal(hx, hit.Position.X, 3);
        Assert.Equal(0, hit.Position.Y, 3);
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void NoSurfaceMeansNoSample()
    {
        using var h = new EngineHarness();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, 10, NavMesh.AllAreas, out _));
        NavMesh.SetData(Arena());
        // The point itself is on the surface, so the empty area mask is what makes this fail; in
        // the next line it is the NaN coordinate.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), 10, 0, out _));
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 0, 5), 10, NavMesh.AllAreas, out _));
    }
}

public class NavMeshSurfaceTests
{
    [Fact]
    public void ALevelBakesItsSurfaceRoundItsObstaclesWhenEnabledAndDropsItWhenDisabled()
    {
        using var h = new EngineHarness();
        var level = new SceneObject("level");
        level.Node.Position = new Vector3(100, 2, 0);
        var surface = level.AddComponent<NavMeshSurface>();
        var rock = new SceneObject("rock", level.Node);
        rock.Node.LocalPosition = new Vector3(0, 0, 0);
        rock.Node.LocalEulerAngles = new Vector3(0, 45, 0);
        rock.AddComponent<NavMeshObstacle>().Size = new Vector3(2, 1, 2);
        // built before the surface is enabled, as a level template is
        level.SetActive(false);
        // The surface was already enabled when it was added, before the rock existed. Switching
        // the level off and on bakes it again, this time with the rock.
        level.SetActive(true);
        Assert.NotNull(surface.Data);
        Assert.Same(surface.Data, NavMesh.Data);
        Assert.Equal(2, surface.Data!.Height);
        // the turned rock is a diamond reaching √2 from its centre, plus the margin
        Assert.True(NavMesh.SamplePosition(new Vector3(100 + 1.95f, 2, 0), 0.5f, NavMesh.AllAreas, out var hit));
        // The bound is 100 + 1.414 + 0.49 = 101.904, a hair under the full margin to allow for
        // rounding.
        Assert.True(hit.Position.X >= 100 + MathF.Sqrt(2) + 0.49f, $"{hit.Position}");
        // Near the floor's corner, 9.4 out both ways from the level's position, which shows that
        // the surface is placed in world space.
        Assert.True(NavMesh.SamplePosition(new Vector3(109.4f, 2, 9.4f), 0.01f, NavMesh.AllAreas, out _));

        level.SetActive(false);
        Assert.Null(NavMesh.Data);
    }

    [Fact]
    public void AFloorTooSmallForTheAgentsLogsWhyAndLeavesNoSurface()
    {
        using var h = new EngineHarness();
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string message) => lines.Add(message);
        // The listener is static and would outlive the test, so it is taken off again in the
        // finally block.
        EngineLog.Listener += Listen;
        try
        {
            var level = new SceneObject("tiny");
            var surface = level.AddComponent<NavMeshSurface>();
            Assert.NotNull(NavMesh.Data);
            surface.Size = new Vector2(0.5f, 0.5f);
            // A failed bake must also drop the surface that was in use, which the check before the
            // resize proved was there.
            Assert.False(surface.Bake());
            Assert.Null(NavMesh.Data);
            Assert.Contains("nothing walkable", surface.Error);
            Assert.Contains(lines, l => l.Contains("tiny") && l.Contains("nothing walkable"));
        }
        finally
        {
            EngineLog.Listener -= Listen;
        }
    }
}

public class NavMeshRaycastTests
{
    [Fact]
    public void ARayOverTheSurfaceStopsAtTheFirstWall()
    {
        using var h = new EngineHarness();
        NavMesh.SetData(NavMeshTests.Arena());
        // through the block: stopped at its margin, normal pointing back
        Assert.True(NavMesh.Raycast(new Vector3(-8, 0, 1), new Vector3(8, 0, 1), out var hit, NavMesh.AllAreas));
        Assert.Equal(-2.5f, hit.Position.X, 3);
        Assert.Equal(1f, hit.Position.Z, 3);
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        // past it: clear, the hit is the target
        Assert.False(NavMesh.Raycast(new Vector3(-8, 0, 5), new Vector3(8, 0, 5), out hit, NavMesh.AllAreas));
        Assert.Equal(8f, hit.Position.X, 3);
        // out over the edge of the floor
        Assert.True(NavMesh.Raycast(new Vector3(5, 0, 5), new Vector3(5, 0, 30), out hit, NavMesh.AllAreas));
        Assert.Equal(9.5f, hit.Position.Z, 3);
        // from nowhere near the surface: no answer
        Assert.False(NavMesh.Raycast(new Vector3(50, 0, 50), new Vector3(0, 0, 0), out hit, NavMesh.AllAreas));
        // Raycast answers false here just as it does for a clear ray, so false alone does not
        // prove that the way is open.
        Assert.False(hit.Hit);
    }
}
