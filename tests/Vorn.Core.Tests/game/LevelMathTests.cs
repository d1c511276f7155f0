/*
 * Pins the numeric rules of the level code by calling static methods with small inputs whose
 * answers can be worked out by hand. The spiral, pickup, camera, arrow, configuration and
 * ballistic checks need no running engine, while the arena check builds an object from a template
 * inside an engine harness. The mesh checks go furthest: they take an outline through Poly2Mesh
 * and then prove properties of the triangles, using Star to make outlines and InCircle to judge
 * each inner edge. Refusals count as results too, so bad input must give null, false or a stated
 * reason.
 */
using System.Numerics;

namespace Vorn.Core.Tests;

/// <summary>The pure rules of the level: the split spiral, the pickup grid, the camera fit, the arrow, the configuration, the area mesh.</summary>
public sealed class LevelMathTests
{
    /// <summary>
    /// The rows sit on the seams between rings. Ring k ends at index (2k + 1)² - 1, so 8 closes the
    /// first ring and 9 opens the second at (-1, -2), while 24 closes that one and 25 opens the
    /// third.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, -1)]
    [InlineData(2, 1, -1)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 0, 1)]
    [InlineData(6, -1, 1)]
    [InlineData(7, -1, 0)]
    [InlineData(8, -1, -1)]
    [InlineData(9, -1, -2)]
    [InlineData(24, -2, -2)]
    [InlineData(25, -2, -3)]
    public void The_split_spiral_walks_the_cells_in_order(int index, int x, int z)
    {
        Assert.Equal(new Vector2(x, z), LevelMgr.CalculateAroundPosition(index, 1, 1));
    }

    [Fact]
    public void The_split_spiral_visits_every_cell_once_and_scales_by_the_spacing()
    {
        var seen = new HashSet<Vector2>();
        // 49 is 7 x 7. With no repeats and no coordinate beyond 3, the 49 cells must fill that
        // square completely, so a skipped cell would show as well.
        for (int i = 0; i < 49; i++)
            Assert.True(seen.Add(LevelMgr.CalculateAroundPosition(i, 1, 1)), $"index {i} repeats a cell");
        Assert.All(seen, c => Assert.True(MathF.Abs(c.X) <= 3 && MathF.Abs(c.Y) <= 3));
        // Index 4 is cell (1, 1). Unequal spacings make a swap of the two axes visible.
        Assert.Equal(new Vector2(2, 3), LevelMgr.CalculateAroundPosition(4, 2, 3));
    }

    /// <summary>
    /// Ring k adds 8k points, so k whole rings hold 4k(k + 1): 8, 24, 48. Asking for 9 therefore
    /// returns 24, never a partly filled ring.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 1)]    // one ring
    [InlineData(0, 8, 1)]    // nothing asked still gives one ring
    [InlineData(9, 24, 2)]   // k(k + 1)/2 >= 2 gives k = 2
    [InlineData(48, 48, 3)]  // c = 6: k = 3, 48 points
    public void PropsV3_gives_whole_rings_nearest_first(int nums, int count, int rings)
    {
        var points = PropsVector3.PropsV3(1f, nums);
        Assert.Equal(count, points.Count);
        Assert.Equal(points.Count, points.Distinct().Count());
        Assert.DoesNotContain(Vector3.Zero, points);
        Assert.All(points, p => Assert.True(p.Y == 0 && MathF.Abs(p.X) <= rings && MathF.Abs(p.Z) <= rings));
        for (int i = 1; i < points.Count; i++)
            Assert.True(points[i - 1].Length() <= points[i].Length() + 1e-5f);
        Assert.All(points.Take(4), p => Assert.Equal(1f, p.Length(), 4)); // the four axis neighbours first
    }

    /// <summary>
    /// The design is 750 x 1334. A 1080 x 2340 screen scaled to 750 wide is 2340 * 750 / 1080 =
    /// 1625 high, hence 1625 / 1334. The zero size must give 1 and not the result of a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1625f / 1334f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(1334, 750, 1f)]     // wider: unchanged
    [InlineData(0, 0, 1f)]
    public void CamAdjust_widens_only_screens_taller_than_the_design(int w, int h, float factor)
    {
        Assert.Equal(factor, CamAdjust.Factor(w, h), 5);
    }

    /// <summary>
    /// Angles grow from down through right (90), up (180) and left (270). Straight down comes out
    /// as 360, and since plain numbers are compared, a return of 0 would fail although it looks the
    /// same on screen.
    /// </summary>
    [Theory]
    [InlineData(-300, 0, 270f)]   // directly left, inside the height: 270 (pointing left)
    [InlineData(300, 0, 90f)]
    [InlineData(0, -200, 360f)]   // below: the rest orientation (a full turn)
    [InlineData(0, 200, 180f)]
    public void The_arrow_turns_from_pointing_down_towards_the_monster(float x, float y, float angle)
    {
        Assert.Equal(angle, InvMonsterPointer.ArrowAngle(new Vector2(x, y)), 3);
    }

    /// <summary>
    /// A missing, zero or non-numeric field falls back alone, and the object is still returned. The
    /// first row leaves out prop_fire_duration and gets 12 beside two values that were read.
    /// </summary>
    [Theory]
    [InlineData("{\"fire_emit_space\": 0.75, \"prop_fly_duration\": 5}", 0.75f, 12f, 5f)]
    [InlineData("{\"fire_emit_space\": 0}", 0.5f, 12f, 12f)]        // would lay flames without end: the default stands
    [InlineData("{\"prop_fire_duration\": \"long\"}", 0.5f, 12f, 12f)]
    public void The_level_configuration_reads_its_numbers_and_refuses_unusable_ones(string json, float space, float fire, float fly)
    {
        var cfg = LevelConfigObject.Parse(json, "test")!;
        Assert.Equal((space, fire, fly), (cfg.fire_emit_space, cfg.prop_fire_duration, cfg.prop_fly_duration));
    }

    /// <summary>
    /// The second row is valid JSON but an array, so parsing succeeds and the shape is what gets it
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_level_configuration_is_refused(string json)
    {
        Assert.Null(LevelConfigObject.Parse(json, "test"));
    }

    [Fact]
    public void A_loop_outline_is_triangulated_and_a_crossing_one_is_refused()
    {
        Vector3[] square = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)];
        var mesh = Poly2Mesh.Build(square, Vector3.UnitY, "area", out var error);
        Assert.NotNull(mesh);
        Assert.Null(error);
        Assert.Equal(2, mesh!.TriangleCount);
        Assert.Equal(new Vector3(1, 0, 1), mesh.Bounds.Center);

        // The edges (0, 0)-(2, 2) and (2, 0)-(0, 2) meet at (1, 1), inside both.
        Vector3[] bowTie = [new(0, 0, 0), new(2, 0, 2), new(2, 0, 0), new(0, 0, 2)];
        Assert.Null(Poly2Mesh.Build(bowTie, Vector3.UnitY, "area", out error));
        Assert.Contains("crosses itself", error);
        // The repeated last point leaves two distinct corners, which enclose no area.
        Assert.Null(Poly2Mesh.Build([new(0, 0, 0), new(1, 0, 0), new(1, 0, 0)], Vector3.UnitY, "area", out error));
    }

    public static IEnumerable<object[]> Outlines()
    {
        // name, outline (x, z pairs), whether it is refused
        yield return ["L shape", new float[] { 0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3 }, false];
        // The same corners as the row above in reverse order: the winding of the input must not
        // decide which way the triangles face.
        yield return ["L shape, clockwise", new float[] { 0, 3, 1, 3, 1, 1, 3, 1, 3, 0, 0, 0 }, false];
        yield return ["star", Star(7, 1f, 3f), false];
        yield return ["a loop of 300 flames", Star(150, 9.6f, 10f), false];
        // (1, 0) lies on the straight edge from (0, 0) to (2, 0). It must stay a vertex, giving 5
        // vertices and 3 triangles, none of them flat.
        yield return ["collinear points on an edge", new float[] { 0, 0, 1, 0, 2, 0, 2, 2, 0, 2 }, false];
        yield return ["touching itself at a point", new float[] { 0, 0, 2, 0, 2, 2, 1, 0, 0, 2 }, true];
        yield return ["folding back along an edge", new float[] { 0, 0, 2, 0, 1, 0, 1, 2 }, true];
    }

    /// <summary>
    /// Even steps take the outer radius and odd ones the inner, at angles i * pi / points, so the
    /// outline has 2 * points corners.
    /// </summary>
    private static float[] Star(int points, float inner, float outer) => Enumerable.Range(0, points * 2)
        .SelectMany(i => new[] { MathF.Cos(i * MathF.PI / points) * (i % 2 == 0 ? outer : inner), MathF.Sin(i * MathF.PI / points) * (i % 2 == 0 ? outer : inner) })
        .ToArray();

    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_outline_becomes_triangles_that_tile_it_facing_up_and_meet_the_empty_circle_rule(string name, float[] xz, bool refused)
    {
        var outline = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], 0, xz[2 * i + 1])).ToList();
        var mesh = Poly2Mesh.Build(outline, Vector3.UnitY, name, out var error);
        if (refused)
        {
            Assert.Null(mesh);
            // Touching and folding back are reported with the same words as a true crossing.
            Assert.Contains("crosses itself", error);
            return;
        }
        Assert.NotNull(mesh);
        Assert.Equal(outline.Count, mesh!.VertexCount);
        // A simple polygon of n corners splits into n - 2 triangles when no vertex is added or
        // dropped.
        Assert.Equal(outline.Count - 2, mesh.TriangleCount);
        double area = 0, triangles = 0;
        // Shoelace sum with j trailing i and starting at the last corner to close the outline. It
        // yields twice the area, signed by the winding, hence Math.Abs and the halving below.
        for (int i = 0, j = outline.Count - 1; i < outline.Count; j = i++)
            area += outline[j].X * outline[i].Z - outline[i].X * outline[j].Z;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            // The outline is flat in y, so the cross product points along Y and its length is
            // twice the triangle's area. With every triangle facing up nothing cancels, and a gap
            // or an overlap alone would change the total.
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(n.Y > 0, $"{name}: triangle {t / 3} faces down");
            triangles += n.Y / 2;
        }
        Assert.Equal(Math.Abs(area) / 2, triangles, 3);
        // across every inner edge the far point lies outside the triangle's circle (allowing rounding)
        var edges = new Dictionary<(int, int), int>();
        // Maps each directed edge to the corner opposite it: triangle (0, 1, 2) stores (0, 1) to
        // 2, (1, 2) to 0 and (2, 0) to 1. Neighbours wound alike run their shared edge in opposite
        // directions, so looking up (b, a) finds the corner across it.
        for (int t = 0; t < mesh.IndexCount; t += 3)
            for (int k = 0; k < 3; k++)
                edges[(idx[t + k], idx[t + (k + 1) % 3])] = idx[t + (k + 2) % 3];
        foreach (var ((a, b), c) in edges)
        {
            // No reverse edge means the edge is on the outline, where the rule asks nothing.
            if (!edges.TryGetValue((b, a), out int d))
                continue;
            Vector2 A = new(p[a].X, p[a].Z), B = new(p[b].X, p[b].Z), C = new(p[c].X, p[c].Z), D = new(p[d].X, p[d].Z);
            // relative to the size of the figure: the mesh holds floats
            double size = (A - D).LengthSquared() + (B - D).LengthSquared() + (C - D).LengthSquared();
            // The determinant grows with the fourth power of length and size with the second, so
            // dividing by size squared makes one tolerance fit both small and large outlines.
            double det = InCircle(A, B, C, D) / (size * size);
            Assert.True(det <= 1e-6, $"{name}: edge {a}-{b} is not Delaunay ({det})");
        }
    }

    // > 0 when d is inside the circle through a, b, c, taken in the order that makes them counter-clockwise
    private static double InCircle(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        double orient = (b.X - a.X) * (double)(c.Y - a.Y) - (b.Y - a.Y) * (double)(c.X - a.X);
        double adx = a.X - d.X, ady = a.Y - d.Y, bdx = b.X - d.X, bdy = b.Y - d.Y, cdx = c.X - d.X, cdy = c.Y - d.Y;
        // For a (0, 0), b (1, 0), c (0, 1), the point (0.5, 0.5) gives 0.5, inside, and (1, 1)
        // gives 0, on the circle. Clockwise corners flip the sign, which the return undoes.
        double det = (adx * adx + ady * ady) * (bdx * cdy - cdx * bdy) - (bdx * bdx + bdy * bdy) * (adx * cdy - cdx * ady) + (cdx * cdx + cdy * cdy) * (adx * bdy - bdx * ady);
        return orient > 0 ? det : -det;
    }

    [Theory]
    [InlineData(10f, 0f, 45f)]
    [InlineData(8f, 2f, 30f)]    // the origin 2 above the target
    [InlineData(6f, -1f, 60f)]
    public void The_launch_speed_for_an_angle_gives_that_angle_back(float d, float originAbove, float degrees)
    {
        const float g = 9.81f;
        float v = ProjectileHelper.LaunchSpeed(d, originAbove, g, degrees * Vorn.Engine.Mathf.Deg2Rad);
        // LaunchSpeed takes the origin's height above the target, LaunchAngle the target's height
        // above the origin, hence the minus. A speed generally has a low and a high solution, and
        // either may be the wanted one. At 45 degrees on level ground the two meet.
        Assert.True(ProjectileHelper.LaunchAngle(v, d, -originAbove, g, out float low, out float high));
        float want = degrees * Vorn.Engine.Mathf.Deg2Rad;
        Assert.True(MathF.Abs(low - want) < 1e-3f || MathF.Abs(high - want) < 1e-3f, $"{low} / {high} for {want}");
        // At speed 1 the level range is v² / g, about 0.1, far short of 100. Both outputs must
        // then be zero.
        Assert.False(ProjectileHelper.LaunchAngle(1f, 100f, 0f, g, out low, out high)); // out of reach
        Assert.Equal((0f, 0f), (low, high));
    }

    [Theory]
    [InlineData("[12, 16]", "[]", null)]
    [InlineData("[20000, 16]", "[]", "arena size 20000 is over the largest, 512")]
    [InlineData("[12, 16]", "[{\"center\": [3, 3], \"size\": [1.8e19, 2]}]", "obstacle 0 size 1.8E+19 is over the largest, 512")]
    public void An_arena_out_of_bounds_bakes_no_surface_and_says_why(string size, string obstacles, string? reason)
    {
        using var h = new Vorn.Engine.Tests.EngineHarness();
        var t = Vorn.Engine.Template.Parse($"{{\"name\":\"arena\",\"components\":[{{\"type\":\"ArenaSurface\",\"fields\":{{\"size\":{size},\"obstacles\":{obstacles}}}}}]}}", "arena")!;
        var surface = t.Instantiate()!.GetComponent<ArenaSurface>()!;
        // No frame is run before this, so the outcome must be known once the template is
        // instantiated. Obstacles are numbered from 0 in the message.
        Assert.Equal(reason, surface.Error);
        Assert.Equal(reason == null, surface.Data != null);
    }
}
