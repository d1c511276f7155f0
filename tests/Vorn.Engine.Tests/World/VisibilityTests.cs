/*
 * Checks when a renderer's visibility steps are called, and that nothing of a world outlives its
 * engine. A VisibilityProbe on the renderer's scene object records true for entering the view and
 * false for leaving it. The tests change positions, cameras or Enabled between runs of frames and
 * compare the whole list, so a repeated report fails them just as a lost one does.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

public class VisibilityTests
{
    [Fact]
    public void A_renderer_reports_entering_and_leaving_the_view_once_each_and_an_off_screen_start_once()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera();
        var far = WorldFixtures.Box("far", new Vector3(500, 0, 0));
        var farProbe = far.SceneObject.AddComponent<VisibilityProbe>();
        var near = WorldFixtures.Box("near", Vector3.Zero);
        var nearProbe = near.SceneObject.AddComponent<VisibilityProbe>();
        // Three frames rather than one, to show that an unchanged state is not reported again.
        hx.RunFrames(3);
        Assert.Equal(new[] { false }, farProbe.Reports);
        Assert.Equal(new[] { true }, nearProbe.Reports);
        Assert.True(near.IsVisible);
        Assert.False(far.IsVisible);

        hx.Step("swap places", () =>
        {
            far.Node.Position = Vector3.Zero;
            // This puts near behind the camera, which stands at z = -10 and looks towards the
            // origin.
            near.Node.Position = new Vector3(0, 0, -500);
        }).RunFrames(3);
        Assert.Equal(new[] { false, true }, farProbe.Reports);
        Assert.Equal(new[] { true, false }, nearProbe.Reports);
    }

    [Fact]
    public void Only_cameras_that_draw_the_layer_count_and_any_such_camera_is_enough()
    {
        using var hx = new EngineHarness(450, 800);
        var cam = WorldFixtures.Camera();
        // The mask holds layer 5 alone and the box stays on its default layer, so a camera that
        // faces the box still neither draws it nor counts as seeing it.
        cam.CullingMask = 1 << 5;
        var box = WorldFixtures.Box("box", Vector3.Zero);
        var probe = box.SceneObject.AddComponent<VisibilityProbe>();
        hx.RunFrames(1);
        Assert.Equal(new[] { false }, probe.Reports);
        Assert.Empty(hx.Platform.HeadlessGraphics.MeshDraws);

        // Side keeps its default mask and looks at the origin from x = 10, so the single draw and
        // the new true both come from it.
        var side = WorldFixtures.Camera("Side", new Vector3(10, 0, 0));
        hx.RunFrames(1);
        Assert.Equal(new[] { false, true }, probe.Reports);
        Assert.Single(hx.Platform.HeadlessGraphics.MeshDraws);
        side.Enabled = false;
        hx.RunFrames(1);
        Assert.Equal(new[] { false, true, false }, probe.Reports);
    }

    [Fact]
    public void A_disabled_renderer_is_looked_at_afresh_when_enabled_again()
    {
        using var hx = new EngineHarness(450, 800);
        WorldFixtures.Camera();
        var box = WorldFixtures.Box("box", Vector3.Zero);
        var probe = box.SceneObject.AddComponent<VisibilityProbe>();
        hx.RunFrames(1);
        box.Enabled = false;
        hx.RunFrames(1);
        box.Enabled = true;
        hx.RunFrames(1);
        // Disabling adds no false to the list; enabling starts over, so true is reported again
        // although the box never moved.
        Assert.Equal(new[] { true, true }, probe.Reports);
    }
}

public class WorldLifetimeTests
{
    [Fact]
    public void Nothing_of_one_engines_world_is_drawn_or_animated_by_the_next()
    {
        using (var hx = new EngineHarness())
        {
            WorldFixtures.Camera();
            WorldFixtures.Box("box", Vector3.Zero);
            var a = new SceneObject("a").AddComponent<Animator>();
            a.AddState("idle", new AnimationClip("idle", 1f));
            new SceneObject("sun").AddComponent<Light>().Intensity = 3f;
            hx.RunFrames(2);
        }
        using (var hx = new EngineHarness())
        {
            // The second world needs a camera of its own, or the empty draw list would prove
            // nothing.
            WorldFixtures.Camera();
            hx.RunFrames(2);
            Assert.Empty(hx.Platform.HeadlessGraphics.MeshDraws);
            Assert.Null(Light.Main);
        }
    }
}
