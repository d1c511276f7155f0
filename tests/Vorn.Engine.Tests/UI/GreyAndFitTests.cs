/*
 * Covers three separate things: the errors Shader.Parse gives for a bad shader asset, the cached
 * grey copies made by GreyTextures, and ContentSizeFitter sizing a rectangle to its Label. Only
 * the last needs a running harness; the other two call the code directly.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public sealed class GreyAndFitTests
{
    /// <summary>
    /// A null error marks the row that must parse; otherwise error is a part of the expected
    /// message. The row with kind "7" matters because .NET's enum parsing accepts numbers as well
    /// as names.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "UI/Default Grey", "kind": "UIGrey"}""", null)]
    [InlineData("""{"name": "", "kind": "UIGrey"}""", "\"name\" must be a non-empty string")]
    [InlineData("""{"kind": "UIGrey"}""", "\"name\" must be a non-empty string")]
    [InlineData("""{"name": "x", "kind": "Glow"}""", "\"kind\" must be one of Lit, Unlit, Transparent, Additive, UIGrey")]
    [InlineData("""{"name": "x", "kind": "7"}""", "\"kind\" must be one of")]
    [InlineData("""[1, 2]""", "\"name\" must be a non-empty string")]
    [InlineData("""{"name": "x", """, "is not JSON")]
    [InlineData("""{"name": "\uD800", "kind": "UIGrey"}""", "is not JSON")]  // half a surrogate pair, escaped
    public void A_shader_asset_names_what_is_wrong_with_it(string text, string? error)
    {
        var shader = Shader.Parse(text, "grey.shader", out var why);
        if (error == null)
        {
            Assert.Equal(("UI/Default Grey", ShaderKind.UIGrey), (shader!.Name, shader.Kind));
            return;
        }
        Assert.Null(shader);
        Assert.Contains("grey.shader", why);
        Assert.Contains(error, why);
    }

    [Fact]
    public void A_grey_copy_keeps_alpha_and_follows_its_texture()
    {
        var tex = new Texture(2, 1, [255, 0, 0, 128, 0, 0, 255, 255], "rb");
        var grey = GreyTextures.Of(tex);
        Assert.Same(grey, GreyTextures.Of(tex));
        // Pure red becomes 76 and pure blue 29, so the channels are weighted; a plain average
        // would give 85 for both. Alpha, 128 and 255, is carried over.
        Assert.Equal(new byte[] { 76, 76, 76, 128, 29, 29, 29, 255 }, grey.Pixels);
        tex.Pixels[0] = 0;
        tex.Pixels[2] = 255;
        // The first pixel was turned from red to blue in place; MarkChanged announces it, so the
        // next call gives 29 instead of the cached 76.
        tex.MarkChanged();
        Assert.Equal(29, GreyTextures.Of(tex).Pixels[0]);
    }

    [Fact]
    public void A_fitter_sizes_its_rectangle_to_the_text_when_the_UI_lays_out()
    {
        using var h = new EngineHarness();
        var canvas = UIKit.MakeCanvas("c");
        var o = new SceneObject("label", canvas.Node);
        o.AddComponent<UIRect>().SetSize(new Vector2(10, 10));
        var label = o.AddComponent<Label>();
        label.Font = UIKit.ContentFont();
        label.FontSize = 30;
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        label.Text = "Quit the level?";
        var fit = o.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        h.RunFrames(1);
        var size = o.GetComponent<UIRect>()!.Size;
        Assert.Equal(label.PreferredWidth, size.X, 2);
        Assert.True(size.Y >= 30, $"height {size.Y}");
        fit.verticalFit = ContentSizeFitter.FitMode.MinSize;
        // Rebuilds at once, with no frame run; the label's minimum height is 0, so the height
        // collapses.
        LayoutRebuilder.ForceRebuildLayoutImmediate(o.GetComponent<UIRect>()!);
        Assert.Equal(0f, o.GetComponent<UIRect>()!.Size.Y);
    }
}
