/*
 * Checks visual feedback by reading scale, material colour, camera viewport and visibility reports
 * after a set number of frames. The harness runs 60 frames to the second, so frame counts stand
 * for times: 15 frames are 0.25 s. The components are placed on bare scene objects and called
 * directly, without a monster or hero around them.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>The creature feedback components and the camera shake, over a headless engine.</summary>
public sealed class FeedbackTests
{
    [Fact]
    public void A_grown_monster_starts_large_and_shrinks_to_its_normal_size()
    {
        using var h = new EngineHarness();
        var scale = new SceneObject("m").AddComponent<ChangeScale>();
        // With these numbers the scale is the third argument over the first: 150 / 100 = 1.5, then
        // 1.2, and 1.0 at the normal value.
        scale.TurnScale(100, 50, 150);
        Assert.Equal(1.5f, scale.Node.LocalScale.X, 4);
        scale.TurnScale(100, 50, 120);
        Assert.Equal(1.2f, scale.Node.LocalScale.X, 4);
        scale.TurnScale(100, 50, 100);
        Assert.Equal(1.0f, scale.Node.LocalScale.Z, 4);
    }

    /// <summary>
    /// The renderer sits on a child with the name AiDissolve.RENDERER_NODE and exists before
    /// AiDissolve is added. The three target colours differ, so the result shows which blend was
    /// taken.
    /// </summary>
    private static (AiDissolve, Renderer) Dissolver(Color baseColor)
    {
        var o = new SceneObject("monster-root");
        var child = new SceneObject(AiDissolve.RENDERER_NODE, o.Node);
        var r = child.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("m", baseColor);
        var d = o.AddComponent<AiDissolve>();
        d.jumpColor = Color.White;
        d.smallColor = new Color(0, 0, 1);
        d.deadColor = Color.Black;
        return (d, r);
    }

    [Fact]
    public void Hits_within_the_flash_window_show_one_flash_with_the_colour_of_the_first()
    {
        using var h = new EngineHarness();
        var (d, r) = Dissolver(new Color(1, 0, 0));
        d.TurnColor(150, 150, 100); // the first frame's call shows nothing
        Assert.Equal(new Color(1, 0, 0), r.Material!.Color);

        // (150 - 120) / (150 - 100) = 0.6, so red (1, 0, 0) blends to (0.4, 0, 0.6) on its way to
        // blue. White comes first as the flash itself.
        d.TurnColor(150, 120, 100);     // 60 % of the way to smallColor
        Assert.Equal(Color.White, r.Material.Color);
        h.RunFrames(6);
        d.TurnColor(150, 110, 100);     // inside the window: not shown
        h.RunFrames(9);                 // 0.25 s: the colour for 120 is on
        // The ignored hit at 110 would have given 0.8 of the way, a red of 0.2.
        var c = r.Material.Color;
        Assert.Equal(0.4f, c.R, 2);
        Assert.Equal(0.6f, c.B, 2);
        h.RunFrames(12);                // the rest is over: the next hit shows again, now from smallColor
        Assert.True(d.IsColorReady);
        // 50 is below the threshold of 100, so the blend now runs from smallColor to deadColor:
        // half way from blue to black is (0, 0, 0.5).
        d.TurnColor(150, 50, 100);
        h.RunFrames(13);
        Assert.Equal(new Color(0, 0, 0.5f), r.Material.Color);
    }

    [Fact]
    public void A_second_flash_keeps_the_first_sources_and_ends_a_flash_length_after_it()
    {
        using var h = new EngineHarness();
        var o = new SceneObject("hero");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("m", Color.Black);
        var flash = o.AddComponent<FlashColor>();
        flash.flashRenderers.Add(new FlashColor.FlashRenderer { renderer = r });
        flash.flashColor = Color.White;
        h.RunFrames(1);
        flash.Play();
        h.RunFrames(18);                // 0.3 s: lighter than black
        Assert.True(r.Material!.Color.R > 0.5f);
        flash.Play();
        // The second Play comes while the material is already lightened. Storing that tint as the
        // source would leave the hero discoloured after the flash.
        Assert.Equal(Color.Black, flash.flashRenderers[0].source);
        h.RunFrames(30);                // half way through the second flash: the peak
        Assert.Equal(1f, r.Material.Color.R, 1);
        // 61 frames after the second Play, just over its one second; the first flash's end does
        // not cut it short.
        h.RunFrames(31);
        Assert.Equal(Color.Black, r.Material.Color);
    }

    /// <summary>
    /// The lower bound is the same for both levels, while the upper one rises from 0 at level 1 to
    /// 0.005 at level 2.
    /// </summary>
    [Theory]
    [InlineData(2f, -0.005f, 0.005f)]
    [InlineData(1f, -0.005f, 0f)]
    public void A_shake_moves_the_viewport_diagonally_within_its_bounds_and_puts_it_back(float level, float min, float max)
    {
        using var h = new EngineHarness();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var shake = cam.SceneObject.AddComponent<CameraShake>();
        h.RunFrames(1);
        shake.Shake(cam, level, 1f);
        var seen = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            h.RunFrames(1);
            Assert.Equal(cam.Viewport.X, cam.Viewport.Y);
            seen.Add(cam.Viewport.X);
        }
        Assert.All(seen, o => Assert.InRange(o, min, max));
        // A viewport that never moved would also pass the range check, so enough different offsets
        // are demanded.
        Assert.True(seen.Distinct().Count() > 10);
        // 70 frames in all, past the shake's 1 s; the 50 sampled above lie inside it.
        h.RunFrames(20);
        Assert.False(shake.isShake);
        Assert.Equal(0f, cam.Viewport.X);
    }

    [Theory]
    [InlineData(5f, new[] { true })]            // on screen at its first frame: only true
    [InlineData(-50f, new[] { false })]         // off screen from the start: reported invisible once
    public void A_renderer_reports_its_visibility_from_the_start(float z, bool[] expected)
    {
        using var h = new EngineHarness();
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var o = new SceneObject("thing");
        o.Node.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh("quad");
        r.Mesh.Set([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0)], [0, 1, 2]);
        r.Mesh.RecalculateBounds();
        var reports = new List<bool>();
        o.AddComponent<CheckRendererVisible>().onRendererVisible = reports.Add;
        h.RunFrames(3);
        Assert.Equal(expected, reports);
        // Moves the object to the other side of the camera. Exactly one report of the opposite
        // value may follow, and the still frames before it must not have added repeats.
        o.Node.Position = new Vector3(0, 0, z > 0 ? -50 : 5);
        h.RunFrames(1);
        Assert.Equal(expected.Append(!expected[0]), reports);
    }
}
