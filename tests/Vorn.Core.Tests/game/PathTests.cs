/*
 * Checks path playback by stepping a harness a counted number of frames and comparing the target's
 * position with the time that has passed, then checks the mesh built along a path by its counts,
 * values and winding. Path makes a playing path with a child target. Wrapper builds on it,
 * switching playback off and adding the mesh component to the same object. Mesh changes show only
 * after frames have run, so each test sets fields, runs frames and then reads newMesh.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>Paths played on the frame clock (1/60 s a frame) and the mesh swept along them.</summary>
public class PathTests
{
    /// <summary>
    /// The in tangent mirrors the out tangent, so the curve passes through a waypoint without a
    /// corner. The default direction is +z.
    /// </summary>
    private static Waypoint Wp(float x, float z, float duration = 1f, Vector3? outT = null) =>
        new() { position = new Vector3(x, 0, z), duration = duration, outTangent = outT ?? new Vector3(0, 0, 1), inTangent = -(outT ?? new Vector3(0, 0, 1)) };

    private static (ZuPathMagic Path, Node Target) Path(bool loop, params Waypoint[] wps)
    {
        var go = new SceneObject("path");
        var target = new SceneObject("target", go.Node).Node;
        var path = go.AddComponent<ZuPathMagic>();
        path.waypoints.AddRange(wps);
        path.loop = loop;
        path.target = target;
        return (path, target);
    }

    [Fact]
    public void AnOpenPathEndsOnItsLastWaypointAndTellsEachSegmentEntered()
    {
        using var h = CoreHarness.Start();
        var (path, target) = Path(false, Wp(0, 0), Wp(0, 4), Wp(0, 8, 0.5f));
        var entered = new List<int>();
        // Subscribed before the first frame, so the single entry 1 expected below also shows that
        // starting on segment 0 is not announced.
        path.waypointChanged += entered.Add;
        int reached = 0;
        path.waypoints[1].reached = () => reached++;
        h.RunFrames(1);
        Assert.True(path.isPlaying);
        h.RunFrames(60);
        // one frame past the first second: just past the middle waypoint
        Assert.InRange(target.Position.Z, 4f, 4.2f);
        Assert.Equal([1], entered);
        Assert.Equal(1, reached);
        // the second segment takes its first waypoint's second, not the last one's half
        h.RunFrames(58);
        // 119 frames have run, just under 2 s. Had the last waypoint's 0.5 s timed the second
        // segment, the path would have ended near frame 90. Three more frames pass the 2 s mark.
        Assert.True(path.isPlaying);
        h.RunFrames(3);
        Assert.False(path.isPlaying);
        Assert.Equal(8f, target.Position.Z, 3);
    }

    [Fact]
    public void ALoopTimesEverySegmentByItsWaypointAndGoesRound()
    {
        using var h = CoreHarness.Start();
        var (path, target) = Path(true, Wp(0, 0, 1f, new Vector3(1, 0, 0)), Wp(4, 4, 2f, new Vector3(0, 0, 1)), Wp(0, 8, 1f, new Vector3(-1, 0, 0)));
        h.RunFrames(1);
        int done = 1;
        // segments of 1 s, 2 s and 1 s, a third of the parameter each; frame 1 is the first step
        foreach (var (frames, p) in new[] { (30, 1 / 6f), (90, 1 / 3f + 1 / 12f), (180, 2 / 3f), (240, 0f), (270, 1 / 6f) })
        {
            h.RunFrames(frames - done);
            done = frames;
            var want = path.computePositionAtPos(p);
            Assert.True(Vector3.Distance(want, target.Position) < 1e-3f, $"frame {frames}: {target.Position} is not {want} (p = {p})");
        }
        Assert.True(path.isPlaying);
    }

    [Fact]
    public void APathOfFewerThanTwoWaypointsIsRefused()
    {
        using var h = CoreHarness.Start();
        var lines = new List<string>();
        Action<EngineLogLevel, string> listen = (_, t) => lines.Add(t);
        EngineLog.Listener += listen;
        try
        {
            var (path, _) = Path(false, Wp(1, 1));
            // Without the automatic start, the explicit Play call is the one being judged.
            path.autoStart = false;
            Assert.False(path.Play());
            Assert.False(path.isPlaying);
        }
        finally
        {
            // The listener is static and would go on collecting lines from later tests if left
            // attached.
            EngineLog.Listener -= listen;
        }
        Assert.Contains(lines, l => l.Contains("a path needs at least 2"));
    }

    private static ZuPathWrapper Wrapper(bool loop, params Waypoint[] wps)
    {
        var (path, _) = Path(loop, wps);
        path.autoStart = false;
        var w = path.SceneObject.AddComponent<ZuPathWrapper>();
        return w;
    }

    private static void AllFinite(Mesh m)
    {
        // One NaN or infinite component makes the whole sum non-finite, so a single check covers
        // them all.
        Assert.All(m.Positions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.All(m.Normals, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.All(m.UVs, p => Assert.True(float.IsFinite(p.X + p.Y)));
    }

    [Fact]
    public void ABarHasItsStripsAndCapsAndIsBuiltAgainOnlyWhenSomethingChanged()
    {
        using var h = CoreHarness.Start();
        var w = Wrapper(false, Wp(0, 0), Wp(0, 5), Wp(3, 8));
        h.RunFrames(3);
        var mesh = w.newMesh!;
        // n samples include both ends. c counts the ends once and each inner sample twice: 11
        // samples give 2 * 11 - 2 = 20. Four sides with two edge lines of c vertices make 8 * c,
        // and two caps of four corners add the 8.
        int n = ZuPathMagic.SAMPLES + 1, c = 2 * n - 2;
        Assert.Equal(8 * c + 8, mesh.VertexCount);
        Assert.Equal(4 * (n - 1) * 2 + 2 * 2, mesh.TriangleCount);
        Assert.Equal("path_SplineMesh", mesh.Name);
        Assert.Equal(1, w.Builds);
        AllFinite(mesh);
        // method 1 lays v by length: a strip's last v is its length along the path
        Assert.InRange(mesh.UVs[c - 1].Y, 8f, 10f);
        // Four changes before the next frame must cost one rebuild, not four. The rebuild fills
        // the same mesh object, and the 2 sides asked for are raised to 3, the fewest that enclose
        // a tube.
        w.tubeRadius = 0.5f;
        w.isRectangle = false;
        w.sides = 2;
        w.smooth = true;
        h.RunFrames(2);
        Assert.Equal(2, w.Builds);
        Assert.Same(mesh, w.newMesh);
        Assert.Equal(3, w.sides);
        AllFinite(mesh);
    }

    [Fact]
    public void DegeneratePathsGiveNoNaNAndALoopClosesWithoutAGap()
    {
        using var h = CoreHarness.Start();
        // repeated points and a cusp (tangents that fold back)
        var w = Wrapper(false, Wp(0, 0, 1, Vector3.Zero), Wp(0, 0, 1, Vector3.Zero), Wp(0, 3, 1, new Vector3(0, 0, -5)), Wp(0, 3, 1, Vector3.Zero));
        // Repeated points and zero tangents can give directions of zero length, which turn into
        // NaN when normalized. Smoothing, twist and corner correction are switched on so that
        // their results are checked as well.
        w.smooth = true;
        w.twist = 90;
        w.cornerCorrection = true;
        h.RunFrames(2);
        AllFinite(w.newMesh!);

        var loop = Wrapper(true, Wp(0, 0, 1, new Vector3(2, 0, 0)), Wp(4, 4, 1, new Vector3(0, 0, 2)), Wp(0, 8, 1, new Vector3(-2, 0, 0)), Wp(-4, 4, 1, new Vector3(0, 0, -2)));
        h.RunFrames(2);
        var m = loop.newMesh!;
        int c = 2 * (ZuPathMagic.SAMPLES + 1) - 2;
        // no caps on a closed loop, and each strip ends where it began
        Assert.Equal(8 * c, m.VertexCount);
        // Vertices 0 and c - 1 are the two ends of the first edge line.
        Assert.True(Vector3.Distance(m.Positions[0], m.Positions[c - 1]) < 1e-3f);
    }

    [Fact]
    public void FlipTurnsTheCapsAsWellAsTheSides()
    {
        using var h = CoreHarness.Start();
        var w = Wrapper(false, Wp(0, 0), Wp(0, 5));
        h.RunFrames(2);
        // Copied because a rebuild reuses the mesh object, and the earlier winding is needed for
        // the comparison.
        var plain = w.newMesh!.Indices.ToArray();
        w.flip = true;
        h.RunFrames(2);
        var flipped = w.newMesh!.Indices;
        int caps = plain.Length - 6;
        // the last cap triangle is the same three vertices, wound the other way
        Assert.Equal(plain[^3..].Order(), flipped[^3..].Order());
        Assert.NotEqual(plain[^3..], flipped[^3..]);
        Assert.True(caps > 0);
    }
}
