/*
 * Checks that the camera's point conversions, its matrices and its render textures agree with one
 * another. The camera tests convert points directly or run frames and look at the views
 * HeadlessGraphics recorded; the RawImage test then takes a camera's texture into the UI. Scenes
 * come from WorldFixtures, mostly in a 450 by 800 window, and screen points are y down in pixels.
 */
using System.Numerics;

namespace Vorn.Engine.Tests.World;

public class CameraTests
{
    /// <summary>
    /// Covers both projections, a viewport inside the window, and one whose small offset at full
    /// size carries it past the window's edge.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cameras => new()
    {
        // orthographic, viewport x, y, w, h
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.25f, 0.1f, 0.5f, 0.8f },
        { true, 0.005f, 0.005f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_to_screen_and_back_is_the_same_point_and_agrees_with_the_projection_matrix(bool ortho, float x, float y, float w, float h)
    {
        using var hx = new EngineHarness(450, 800);
        var cam = WorldFixtures.Camera(orthographic: ortho);
        cam.Viewport = new RectF(x, y, w, h);
        foreach (var p in new[] { Vector3.Zero, new Vector3(1.5f, 0.3f, -2f), new Vector3(-3f, 2f, 4f) })
        {
            // Z carries the distance in front of the camera, without which the way back could not
            // choose a point along the line of sight.
            var s = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");

            // the matrices the backends draw with put the point on the same pixel
            var clip = Vector4.Transform(new Vector4(p, 1), cam.WorldToCameraMatrix * cam.ProjectionMatrix);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            var r = cam.PixelRect;
            // Clip space is y up from -1 to 1 and the screen is y down, hence 1 - ndc.Y. An ndc of
            // (0, 0) lands in the middle of the viewport's pixel rect.
            var pixel = new Vector2(r.X + (ndc.X + 1) / 2 * r.Width, r.Y + (1 - ndc.Y) / 2 * r.Height);
            Assert.True(Vector2.Distance(pixel, new Vector2(s.X, s.Y)) < 0.05f, $"{pixel} vs {s}");

            cam.ScreenPointToRay(new Vector2(s.X, s.Y), out var origin, out var dir);
            var toPoint = p - origin;
            // Takes away the part of the offset that runs along the ray; what remains is the
            // distance from the point to the line, which must be near zero.
            var off = toPoint - Vector3.Dot(toPoint, dir) * dir;
            Assert.True(off.Length() < 1e-3f, $"the ray misses {p} by {off.Length()}");
        }
    }

    [Fact]
    public void The_middle_of_the_screen_is_straight_ahead_and_the_main_camera_is_found_by_tag()
    {
        using var hx = new EngineHarness(450, 800);
        // Made first, so the lookup has to go by tag and not by age.
        var other = WorldFixtures.Camera("Other");
        other.Tag = "Untagged";
        var cam = WorldFixtures.Camera();
        Assert.Same(cam, Camera.Main);
        var s = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(225f, s.X, 2);
        Assert.Equal(400f, s.Y, 2);
        // The origin lies on the camera's axis at a distance of sqrt(200), about 14.14, and Z
        // returns that distance.
        Assert.Equal(MathF.Sqrt(200), s.Z, 3);
    }

    [Fact]
    public void A_render_texture_camera_measures_its_viewport_in_the_texture_and_draws_into_it()
    {
        using var hx = new EngineHarness(450, 800);
        var cam = WorldFixtures.Camera();
        var rt = new RenderTexture(500, 400);
        cam.TargetTexture = rt;
        // Measured in the 500 by 400 texture although the window is 450 by 800, and correct before
        // any frame has run.
        Assert.Equal(new RectF(0, 0, 500, 400), cam.PixelRect);
        WorldFixtures.Box("box", Vector3.Zero);
        hx.RunFrames(2);
        // Views hold the last frame, so there is one, while FramesDrawn counts both frames.
        var view = Assert.Single(hx.Platform.HeadlessGraphics.Views);
        Assert.Same(rt, view.Target);
        Assert.Equal(2, rt.FramesDrawn);
        Assert.Same(rt, rt.Texture.RenderTarget);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
    }
}

public class RawImageTests
{
    [Fact]
    public void A_raw_image_shows_what_a_camera_drew_into_its_render_texture()
    {
        using var hx = new EngineHarness(450, 800);
        var cam = WorldFixtures.Camera();
        var rt = new RenderTexture(500, 400);
        cam.TargetTexture = rt;
        WorldFixtures.Box("model", Vector3.Zero);
        var canvas = new SceneObject("ui");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        var img = new SceneObject("preview", canvas.Node);
        img.AddComponent<UIRect>();
        var raw = img.AddComponent<RawImage>();
        raw.Texture = rt.Texture;
        // The left half of the texture: 0.5 * 500 = 250 pixels wide at the full height of 400.
        raw.UVRect = new RectF(0, 0, 0.5f, 1);
        hx.RunFrames(1);
        var g = hx.Platform.HeadlessGraphics;
        // The texture identifies the image's draw, and the single view drawn into the same target
        // ties it to the camera.
        var draw = Assert.Single(g.Draws, d => d.Texture == rt.Texture);
        Assert.Equal(new RectF(0, 0, 250, 400), draw.Source);
        Assert.Same(rt, Assert.Single(g.Views).Target);
    }
}
