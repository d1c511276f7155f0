/*
 * Checks button effects and a grey-out component on a headless host, by posting pointer events,
 * stepping whole frames and reading back node scale, rotation, colours and draw calls. Each test
 * builds a TimerFixture first, because the scene objects, timers and frames that follow run under
 * it, and `using` disposes it at the end. Times are counted in frames of 1/60 s, so 6 frames are
 * 0.1 s. Several tests destroy the object mid-effect and then look for leftover tweens, timers or
 * logged errors.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public sealed class ButtonEffectTests
{
    [Fact]
    public void A_scale_button_presses_at_once_and_overshoots_on_release_and_a_new_press_stops_the_overshoot()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("btn", canvas.Node);
        // A base scale other than 1 shows that the effect multiplies the node's own scale: pressed
        // is 0.9 * 2 = 1.8 and the overshoot peak is 1.05 * 2 = 2.1.
        go.Node.LocalScale = new Vector3(2, 2, 2);
        var b = go.AddComponent<ZuScaleButton>();
        f.H.RunFrames(1);
        var at = UIKit.Centre(go);
        UIKit.Mouse(f.H, at, true);
        Assert.Equal(1.8f, go.Node.LocalScale.X, 3);
        // Zero frames here leaves the release to be handled inside the next RunFrames, so the 6
        // frames that follow are counted from the release itself.
        UIKit.Mouse(f.H, at, false, 0);
        f.H.RunFrames(6); // 0.1 s
        Assert.Equal(2.1f, go.Node.LocalScale.X, 2);
        f.H.RunFrames(4);
        Assert.Equal(2f, go.Node.LocalScale.X, 3);

        // pressed again in the middle of the overshoot: the press holds, no tween takes it back
        UIKit.Mouse(f.H, at, true);
        UIKit.Mouse(f.H, at, false, 3);
        // Only 3 frames have passed since the release, so the overshoot is still running. Holding
        // for 20 frames outlasts the 10 it needs, and a tween left alive would have moved the
        // scale off 1.8 by then.
        UIKit.Mouse(f.H, at, true, 20);
        Assert.Equal(1.8f, go.Node.LocalScale.X, 3);
        SceneObject.Destroy(go);
        f.H.RunFrames(2);
        Assert.Null(b.tween);
        Assert.Null(b.finalTween);
    }

    [Fact]
    public void A_colour_button_released_under_the_pointer_shows_white()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var go = UIKit.Box("btn", canvas.Node);
        // The second image sits 300 units away, so it changes colour through the imgs list and not
        // because the pointer is over it.
        var other = UIKit.Box("orange", canvas.Node, 0, 300);
        var orange = new Color(0.9f, 0.45f, 0.2f);
        other.GetComponent<Image>()!.Color = orange;
        var c = go.AddComponent<ZuColorButton>();
        c.hoverColor = new Color(1, 1, 0);
        c.imgs = [go.GetComponent<Image>()!, other.GetComponent<Image>()!];
        f.H.RunFrames(1);
        var img = c.imgs[0];
        // A pointer event with the button up over the box is a plain hover. The same call after
        // the press, further down, is a release, and that one has to give white although the
        // pointer has not left.
        UIKit.Mouse(f.H, UIKit.Centre(go), false);
        Assert.Equal(c.hoverColor, img.Color);
        UIKit.Mouse(f.H, UIKit.Centre(go), true);
        Assert.Equal(c.pressColor, img.Color);
        Assert.Equal(orange * c.pressColor, c.imgs[1].Color); // a coloured image is tinted, not replaced
        UIKit.Mouse(f.H, UIKit.Centre(go), false);
        Assert.Equal(Color.White, img.Color);
        Assert.Equal(orange, c.imgs[1].Color);
    }

    [Fact]
    public void A_wiggle_swings_five_times_then_pauses_and_destroyed_mid_swing_ends_at_rest()
    {
        using var f = new TimerFixture();
        var go = new SceneObject("play");
        var w = go.AddComponent<ZuButtonRotateEffect>();
        float maxZ = 0, minZ = 0;
        for (int i = 0; i < 150; i++) // 2.5 s: the wiggle (2.6 s) is under way
        {
            f.H.RunFrames(1);
            // StandardRot gives a signed angle, so a swing to the other side lowers minZ to about
            // -2 instead of raising maxZ.
            float z = GameUtil.StandardRot(go.Node.LocalEulerAngles.Z);
            maxZ = MathF.Max(maxZ, z);
            minZ = MathF.Min(minZ, z);
        }
        Assert.InRange(maxZ, 1.9f, 2.01f);
        Assert.InRange(minZ, -2.01f, -1.9f);
        // 150 + 12 = 162 frames is 2.7 s, just past the 2.6 s wiggle, so the node must be at rest
        // and the swing counter back at 0.
        f.H.RunFrames(12); // past the wiggle's end: resting through the pause
        Assert.Equal(0f, GameUtil.StandardRot(go.Node.LocalEulerAngles.Z), 2);
        Assert.Equal(0, w.nums);
        f.H.RunFrames(60 * 3 + 4); // the pause is over: swinging again
        Assert.NotEqual(0f, GameUtil.StandardRot(go.Node.LocalEulerAngles.Z), 2);

        // The object goes while a swing is in progress, so the zero angle below proves that
        // teardown resets the rotation and does not freeze it where it was.
        SceneObject.Destroy(go);
        f.H.RunFrames(1);
        Assert.Equal(0f, GameUtil.StandardRot(go.Node.LocalEulerAngles.Z), 3);
        Assert.Empty(w.m_tweenList);
        Assert.False(w.m_handler.Active);
        Assert.DoesNotContain(f.Lines, l => l.Level == EngineLogLevel.Error);
    }

    [Fact]
    public void A_slide_destroyed_before_its_delay_never_moves()
    {
        using var f = new TimerFixture();
        var go = new SceneObject("banner");
        var m = go.AddComponent<ZuButtonMoveEffect>();
        m.x = 100;
        // Destroyed before a single frame has run, so the delay is still pending. The 4 s that
        // follow would expose a timer that outlived its object, as a moved node, an active timer
        // or an error line.
        SceneObject.Destroy(go);
        f.H.RunFrames(60 * 4);
        Assert.Equal(Vector3.Zero, go.Node.LocalPosition);
        Assert.Equal(0, ZuTimer.EditorGetStats().Active);
        Assert.DoesNotContain(f.Lines, l => l.Level == EngineLogLevel.Error);
    }

    /// <summary>
    /// Four opaque RGBA pixels with unequal channels: 220, 40, 40 can only turn into three equal
    /// values if the texture is really converted to grey.
    /// </summary>
    private static Texture Red() => new(2, 2, [.. Enumerable.Repeat<byte[]>([220, 40, 40, 255], 4).SelectMany(p => p)], "red");

    [Fact]
    public void Grey_draws_images_by_luminance_and_gives_each_its_own_material_back()
    {
        using var f = new TimerFixture();
        var shaders = new SceneObject("shaders").AddComponent<ShaderMgr>();
        // The shader has to be registered and loaded before ZuGrey is added, since ZuGrey looks it
        // up by name at that moment; without it, images are left alone.
        shaders.m_shaderList.Add(new Shader(ZuGrey.GREY_SHADER, ShaderKind.UIGrey));
        shaders.LoadAndCompilerAllShaders();
        var canvas = UIKit.Canvas();
        var card = UIKit.Box("card", canvas.Node);
        // The card starts with a material of its own and the icon with none, so restoring has two
        // outcomes to prove: the same instance back, and null.
        var own = new Material("glow", Color.White, ShaderKind.Unlit);
        var cardImg = card.GetComponent<Image>()!;
        cardImg.Material = own;
        cardImg.Color = new Color(0.2f, 0.6f, 1f);
        var icon = UIKit.Box("icon", card.Node, 0, 0, 50, 50).GetComponent<Image>()!;
        icon.Sprite = Sprite.Create(Red());
        var grey = card.AddComponent<ZuGrey>();
        var late = UIKit.Box("badge", card.Node, 20, 20, 10, 10).GetComponent<Image>()!;
        f.H.RunFrames(1);

        var g = (HeadlessGraphics)f.H.Platform.Graphics;
        Assert.True(grey.GetIsGrey());
        Assert.True(cardImg.IsGrey && icon.IsGrey);
        Assert.False(late.IsGrey); // added after the grey was made
        // The badge stays coloured, so only the first two draws, the card's and the icon's, are
        // checked. The card's unequal tint (0.2, 0.6, 1) makes equal channels meaningful. A draw
        // with no texture is judged by its tint alone.
        foreach (var d in g.Draws.Take(2))
        {
            Assert.Equal(d.Tint.R, d.Tint.G, 3);
            Assert.Equal(d.Tint.G, d.Tint.B, 3);
            if (d.Texture is { } t)
                Assert.True(t.Pixels[0] == t.Pixels[1] && t.Pixels[1] == t.Pixels[2] && t.Pixels[3] == 255, "the sprite is drawn grey");
        }

        grey.SetGrey(false);
        f.H.RunFrames(1);
        Assert.Same(own, cardImg.Material);
        Assert.Null(icon.Material);
        Assert.Contains(g.Draws, d => d.Texture?.Name == "red");
    }

    [Fact]
    public void Without_the_grey_shader_the_state_is_kept_and_no_image_changes()
    {
        using var f = new TimerFixture();
        var canvas = UIKit.Canvas();
        var card = UIKit.Box("card", canvas.Node);
        var grey = card.AddComponent<ZuGrey>();
        // No ShaderMgr is created here, and the warning is already logged before any frame runs.
        // GetIsGrey still follows SetGrey afterwards, so the flag records the request and not what
        // the image shows.
        Assert.True(f.Logged(EngineLogLevel.Warning, "Can't find shader named UI/Default Grey"));
        grey.SetGrey(false);
        Assert.False(grey.GetIsGrey());
        grey.SetGrey(true);
        Assert.True(grey.GetIsGrey());
        Assert.False(card.GetComponent<Image>()!.IsGrey);
    }
}
