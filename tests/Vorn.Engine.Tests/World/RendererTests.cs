/*
 * Checks what mesh and sprite renderers hand to the graphics layer. Each test opens an
 * EngineHarness, builds a small scene, mostly through WorldFixtures, and then reads the components
 * directly or runs one frame and reads the Views and MeshDraws that HeadlessGraphics recorded. The
 * fixtures take no engine argument, so the harness is opened before anything is built and stays
 * open until the test ends.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

public class RendererTests
{
    [Fact]
    public void Each_renderer_gets_its_own_material_on_first_use_and_the_shared_one_stays()
    {
        using var hx = new EngineHarness();
        var shared = new Material("monster", Color.Green);
        shared.SetFloat(Material.DISSOLVE_THRESHOLD, 0f);
        var a = WorldFixtures.Box("a", Vector3.Zero, material: shared);
        var b = WorldFixtures.Box("b", Vector3.One, material: shared);
        // Copied before a.Material is first read, so the copy still starts from the shared
        // material and must come out green.
        var copy = SceneObject.Instantiate(a.SceneObject);

        // Reading Material, unlike SharedMaterial, gives the renderer a material of its own, so
        // the red and the 0.7 reach neither shared nor b.
        a.Material!.Color = Color.Red;
        a.Material.SetFloat(Material.DISSOLVE_THRESHOLD, 0.7f);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Equal(0f, shared.DissolveThreshold);
        Assert.Equal(Color.Green, b.Material!.Color);
        Assert.Equal(Color.Green, copy.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.NotSame(b.Material, copy.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(0.7f, a.Material.DissolveThreshold);
    }

    [Fact]
    public void Opaque_draws_come_first_in_sorting_order_then_transparent_far_to_near()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera();
        var glass = new Material("glass", Color.White, ShaderKind.Transparent);
        // The camera stands at (0, 10, -10), so z = -3 is about 12.2 away and z = 3 about 16.4.
        // The near box is made first, so creation order alone would give the wrong result.
        var nearGlass = WorldFixtures.Box("nearGlass", new Vector3(0, 0, -3), material: glass);
        var farGlass = WorldFixtures.Box("farGlass", new Vector3(0, 0, 3), material: glass);
        var late = WorldFixtures.Box("late", Vector3.Zero);
        late.SortingOrder = 5;
        // Made after late and left at the default sorting order, which has to be below 5 for it to
        // be drawn first.
        var early = WorldFixtures.Box("early", new Vector3(1, 0, 0));
        hx.RunFrames(1);
        var order = hx.Platform.HeadlessGraphics.MeshDraws.Select(d => d.World.Translation).ToArray();
        Assert.Equal(new[] { early.Node.Position, late.Node.Position, farGlass.Node.Position, nearGlass.Node.Position }, order);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_into_its_viewport()
    {
        using var hx = new EngineHarness(450, 800);
        var back = WorldFixtures.Camera("Back");
        back.Depth = 1;
        var front = WorldFixtures.Camera("Front");
        front.Depth = -1;
        // The viewport is in fractions of the window: half of 450 by 800 gives the 225 by 400
        // pixels expected below.
        front.Viewport = new RectF(0, 0, 0.5f, 0.5f);
        WorldFixtures.Box("box", Vector3.Zero);
        hx.RunFrames(1);
        var g = hx.Platform.HeadlessGraphics;
        Assert.Equal(new[] { "Front", "Back" }, g.Views.Select(v => v.CameraName));
        Assert.Equal(new RectF(0, 0, 225, 400), g.Views[0].PixelRect);
        // The one box is drawn once per camera; View is the index into Views, so 0 is Front and 1
        // is Back.
        Assert.Equal(new[] { 0, 1 }, g.MeshDraws.Select(d => d.View));
    }

    [Fact]
    public void A_mesh_refuses_indices_outside_its_vertices_and_bounds_follow_the_node()
    {
        using var hx = new EngineHarness();
        var m = new Mesh("bad");
        // Three vertices allow the indices 0 to 2, so 3 is the first one refused.
        Assert.Throws<ArgumentException>(() => m.Set(new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Resize(70000, 0));
        var box = WorldFixtures.Box("box", new Vector3(5, 0, 0));
        box.Node.LocalScale = new Vector3(2, 2, 2);
        box.Node.LocalRotation = Mathf.Euler(0, 45, 0);
        var b = box.WorldBounds;
        Assert.Equal(new Vector3(5, 0, 0), b.Center);
        // The unit cube scaled by 2 has half extents of 1. Turned 45° about Y, its corner reaches
        // cos 45° + sin 45° = √2 along X, while Y stays at 1.
        Assert.Equal(MathF.Sqrt(2), b.Extents.X, 3);
        Assert.Equal(1f, b.Extents.Y, 3);
    }

    [Fact]
    public void A_sprite_renderer_is_a_quad_of_the_sprite_size_about_its_pivot()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera(position: new Vector3(0, 0, -10));
        var go = new SceneObject("bg");
        var s = go.AddComponent<SpriteRenderer>();
        s.Sprite = Sprite.Create(Texture.Solid(Color.Blue, 200), new RectF(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        // 200 by 100 pixels at 100 pixels per unit make 2 by 1 units, and the centred pivot puts
        // the lower corner at (-1, -0.5).
        Assert.Equal(new Vector2(2, 1), s.Size);
        Assert.Equal(new Vector3(-1, -0.5f, 0), s.LocalBounds.Min);
        hx.RunFrames(1);
        var draw = Assert.Single(hx.Platform.HeadlessGraphics.MeshDraws);
        Assert.True(draw.Material.IsTransparent);
        Assert.Same(s.Sprite.Texture, draw.Material.MainTexture);
    }
}
