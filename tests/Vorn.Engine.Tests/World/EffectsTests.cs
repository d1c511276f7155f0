/*
 * Checks the trail, line and particle components through their point counts and the meshes they
 * build. Each test sets up a component, moves its node or waits for frames of 1/60 s, and reads
 * the result, so the expected values follow from frame counts and lifetimes. Trails and lines put
 * two vertices at each point, particles four each.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

public class EffectsTests
{
    [Fact]
    public void Trail_points_are_laid_as_the_node_moves_and_expire_after_the_lifetime()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera();
        var pen = new SceneObject("pen");
        var trail = pen.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Steps of 0.2 exceed the minimum distance of 0.1, so every frame lays a point. The 20
        // frames last 0.33 s, less than the 0.5 s lifetime, so none has expired yet.
        for (int i = 0; i < 20; i++)
        {
            pen.Node.Position = new Vector3(i * 0.2f, 0, 0);
            hx.RunFrames(1);
        }
        // a third of a second of points is 20 frames at most, and the oldest are gone after 0.5 s
        Assert.Equal(20, trail.PositionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.NotEmpty(hx.Platform.HeadlessGraphics.MeshDraws);
        Assert.True(trail.BuiltMesh.VertexCount >= 40);

        hx.RunFrames(15);   // standing still: 35 frames after the first point, 15 after the last
        Assert.InRange(trail.PositionCount, 1, 20);
        Assert.True(trail.GetPosition(0).X > 0);
        // The last laid point is now 35 frames old, about 0.58 s, and has expired too.
        hx.RunFrames(20);
        Assert.Equal(1, trail.PositionCount);   // only where it stands
        hx.RunFrames(31);
        Assert.True(trail.PositionCount <= 1);

        pen.Node.Position = new Vector3(0, 0, 5);
        hx.RunFrames(1);
        // Empties the trail at once, without waiting for a frame.
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_node_and_tiles_its_texture_by_length()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera();
        var go = new SceneObject("arc");
        go.Node.Position = new Vector3(1, 0, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.TextureMode = LineTextureMode.Tile;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 2), new Vector3(0, 0, 3) });
        hx.RunFrames(1);
        var mesh = line.BuiltMesh;
        // Three points with two vertices each, and two segments of two triangles: 2 * 6 = 12
        // indices.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // Vertex 4 is the first at the third point. With tiling, u is the length so far: 2 + 1 =
        // 3.
        Assert.Equal(3f, mesh.UVs[4].X, 3);
        // The middle of the first vertex pair is the line's start, at the node's x of 1, so the
        // built mesh is in world space even for local points.
        Assert.Equal(1f, (mesh.Positions[0] + mesh.Positions[1]).X / 2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void Particles_are_seeded_bounded_and_keep_to_their_space()
    {
        // Has a harness of its own per run, so two runs share nothing but the seed and the
        // settings. The positions are copied into an array before the harness is disposed.
        float[] Run(SimulationSpace space)
        {
            using var hx = new EngineHarness(450, 800);
            WorldFixtures.Camera();
            var go = new SceneObject("flame");
            var p = go.AddComponent<ParticleEmitter>();
            p.Rate = 100;
            p.MaxParticles = 20;
            p.Lifetime = 0.5f;
            p.Speed = 2;
            p.Space = space;
            p.Seed = 7;
            hx.RunFrames(30);
            // A rate of 100 over half a second would give about 50 particles; the limit holds them
            // at 20, which makes 20 * 4 = 80 vertices.
            Assert.Equal(20, p.ParticleCount);
            go.Node.Position = new Vector3(10, 0, 0);
            hx.RunFrames(1);
            Assert.Equal(80, p.BuiltMesh.VertexCount);
            return Enumerable.Range(0, p.ParticleCount).Select(i => p.GetParticlePosition(i).X).ToArray();
        }
        var world = Run(SimulationSpace.World);
        Assert.Equal(world, Run(SimulationSpace.World));
        Assert.True(world.Count(x => x < 5) > 10, "particles emitted before the move stay behind");
        // Positions are reported in world space in both modes. Local particles move with the node
        // to x 10, and a speed of 2 over 0.5 s takes them only about 1 unit away.
        Assert.All(Run(SimulationSpace.Local), x => Assert.True(x > 8));
    }

    [Fact]
    public void A_burst_that_does_not_loop_stops_and_its_particles_die()
    {
        using var hx = new EngineHarness(450, 800);
        var p = new SceneObject("pop").AddComponent<ParticleEmitter>();
        p.Loop = false;
        // With no steady rate, the 12 particles can only come from the burst.
        p.Rate = 0;
        p.Burst = 12;
        p.Duration = 0.2f;
        p.Lifetime = 0.3f;
        hx.RunFrames(1);
        Assert.Equal(12, p.ParticleCount);
        // 31 frames are about 0.52 s, longer than the duration and a lifetime together, 0.2 + 0.3
        // s.
        hx.RunFrames(30);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.ParticleCount);
    }
}
