/*
 * Boots the script module headless into a requested level and checks two objects of its scene that
 * follow paths. Each test sets the level before the boot, waits for its object by name and then
 * steps frames itself. The patrol's position is held against its path's own formula, and the fence
 * against the mesh its path wrapper builds.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>The patrolling spike of the levels that have one, played by the real module headless.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class PatrolTests(ScriptPackage package)
{
    [Theory]
    [InlineData(3, 1.5f)]
    [InlineData(6, 1.6f)]
    public void ThePatrolIsWhereItsPathSaysAtEveryFrameAndGoesRound(int level, float segmentSeconds)
    {
        using var run = new ModuleRun(package, beforeBoot: () => LevelSession.RequestedLevel = level, waitFor: "Patrol");
        run.H.RunFrames(2);
        var path = SceneObject.Find("Patrol")!.GetComponent<ZuPathMagic>()!;
        Assert.True(path.loop && path.isPlaying);
        Assert.Equal(4, path.SegmentCount);
        var spike = path.target!;
        Assert.NotNull(spike.SceneObject.GetComponent<PatrolHazard>());
        // from a known start, frame by frame (1/60 s each): segment i of 4 takes its waypoint's duration
        path.Play();
        // The samples count frames from Play, but RunFrames takes how many more to run, so going
        // from 1 to 45 runs 44.
        int done = 0;
        float lap = 4 * segmentSeconds;
        foreach (int frame in new[] { 1, 45, 120, 200, (int)(lap * 60) + 30 })
        {
            run.H.RunFrames(frame - done);
            done = frame;
            // At level 3 a lap is 6 s, so the last sample, frame 390, is 6.5 s and wraps to 0.5 s:
            // 0.5 / 1.5 / 4 = 0.083 of the path.
            float seconds = frame / 60f % lap;
            var want = path.Node.TransformPoint(path.computePositionAtPos(seconds / segmentSeconds / 4f));
            Assert.True(Vector3.Distance(want, spike.Position) < 2e-3f, $"level {level}, frame {frame}: the spike is at {spike.Position}, the path says {want}");
        }
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void TheFenceOfLevelThreeIsASweptBar()
    {
        using var run = new ModuleRun(package, beforeBoot: () => LevelSession.RequestedLevel = 3, waitFor: "Fence");
        run.H.RunFrames(3);
        var fence = SceneObject.Find("Fence")!.GetComponent<ZuPathWrapper>()!;
        var mesh = fence.newMesh!;
        Assert.Equal("Fence_SplineMesh", mesh.Name);
        Assert.Same(mesh, fence.renderComp!.Mesh);
        Assert.True(mesh.TriangleCount > 700);
        // The same count 30 frames later shows that an unchanged path does not rebuild its mesh.
        int builds = fence.Builds;
        run.H.RunFrames(30);
        Assert.Equal(builds, fence.Builds);
    }
}
