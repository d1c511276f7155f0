/*
 * Tests fonts and the labels drawn with them: glyph baking and the limit on baked sizes, metrics,
 * line breaking, and the draws a frame issues. MakeLabel builds a label on a canvas of its own,
 * and expected widths are summed from Font.Advance and Font.Kerning, so they follow the font in
 * use instead of fixed numbers. Several tests share UIKit.ContentFont(); those that count atlases
 * or compare page versions load a fresh font, since baked glyphs stay with the font.
 */
using System.Numerics;

namespace Vorn.Engine.Tests;

public class LabelTests
{
    /// <summary>
    /// Centres a rectangle of the given size, in canvas units, on a new canvas. MakeWidth measures
    /// at size 30, so it matches labels that keep the default fontSize.
    /// </summary>
    private static Label MakeLabel(EngineHarness h, string text, Vector2 size, float fontSize = 30)
    {
        var canvas = UIKit.MakeCanvas("ui");
        var o = new SceneObject("label", canvas.Node);
        o.AddComponent<UIRect>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, size);
        var label = o.AddComponent<Label>();
        label.Font = UIKit.ContentFont();
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }

    [Fact]
    public void AScaledLabelKeepsABoundedNumberOfBakedSizes()
    {
        // a fresh font: the shared one's atlases belong to other tests
        var path = Path.Combine(UIKit.RepoRoot(), "content", "fonts", "DejaVuSans.ttf");
        var font = Font.LoadFile(path, out var error) ?? throw new InvalidOperationException(error);
        // an opening animation asks for a new pixel size nearly every frame
        for (int size = 1; size <= 200; size++)
            font.GetGlyph('A', size);
        Assert.Equal(Font.MAX_ATLASES, font.AtlasCount);
        Assert.NotEmpty(font.AtlasPages(200));  // the latest sizes stay
        Assert.Empty(font.AtlasPages(1));       // the oldest went
        font.GetGlyph('A', 180);                // in use again: kept when the next size comes
        font.GetGlyph('A', 300);
        Assert.NotEmpty(font.AtlasPages(180));
        // Depends on the limit: if the oldest size goes one at a time, 24 kept sizes would be 177
        // to 200, and 177 is then the next to go. A higher limit would need other numbers here.
        Assert.Empty(font.AtlasPages(177));
        font.GetGlyph('A', 1);                  // a dropped size bakes again on demand
        Assert.NotEmpty(font.AtlasPages(1));
    }

    [Fact]
    public void TheShippedFontGivesMetricsKerningAndBakedGlyphs()
    {
        var font = UIKit.ContentFont();
        Assert.True(font.HasGlyph('A') && font.HasGlyph('é'));
        Assert.True(font.Ascent(100) is > 70 and < 100);
        Assert.True(font.LineHeight(100) > font.Ascent(100) + font.Descent(100) - 0.01f);
        Assert.Equal(2 * font.Advance('W', 20), font.Advance('W', 40), 3);
        Assert.True(font.Kerning('A', 'V', 40) < 0, "DejaVu kerns A and V");

        var g = font.GetGlyph('A', 32);
        Assert.False(g.IsBlank);
        Assert.True(g.Source.Width is > 10 and < 32 && g.OffsetY < 0); // the top of an A is above the baseline
        var page = g.Page!;
        int covered = 0;
        // Counts the pixels within the glyph's rectangle whose alpha is above 128. Pixels are four
        // bytes with alpha last: on a page 256 wide, (2, 1) has its alpha at (256 + 2) * 4 + 3 =
        // 1035.
        for (int y = (int)g.Source.Y; y < g.Source.YMax; y++)
            for (int x = (int)g.Source.X; x < g.Source.XMax; x++)
                covered += page.Pixels[(y * page.Width + x) * 4 + 3] > 128 ? 1 : 0;
        Assert.True(covered > 20);
        Assert.Equal(g, font.GetGlyph('A', 32));              // baked once
        Assert.True(font.GetGlyph(' ', 32).IsBlank);
        Assert.NotEqual(g.Source, font.GetGlyph('B', 32).Source);
    }

    /// <summary>
    /// Three failures: too few bytes, 64 bytes with no font in them, and a missing file. Each must
    /// return null with a message holding the name or path given, not throw.
    /// </summary>
    [Fact]
    public void BadFontBytesGiveAReasonNamingTheFont()
    {
        Assert.Null(Font.Load(new byte[] { 1, 2, 3 }, "broken", out var error));
        Assert.Contains("broken", error);
        Assert.Null(Font.Load(new byte[64], "zeros", out error));
        Assert.Contains("zeros", error);
        Assert.Null(Font.LoadFile("/nonexistent/font.ttf", out error));
        Assert.Contains("/nonexistent/font.ttf", error);
    }

    [Fact]
    public void PreferredSizeIsTheUnwrappedTextAndItsLines()
    {
        using var h = new EngineHarness();
        var font = UIKit.ContentFont();
        var label = MakeLabel(h, "Hello", new Vector2(1000, 10));
        // Five advances and the four kernings between neighbours; the rectangle's height of 10 has
        // no say in it.
        float expected = font.Advance('H', 30) + font.Advance('e', 30) + font.Advance('l', 30) * 2 + font.Advance('o', 30)
            + font.Kerning('H', 'e', 30) + font.Kerning('e', 'l', 30) + font.Kerning('l', 'l', 30) + font.Kerning('l', 'o', 30);
        Assert.Equal(expected, label.PreferredWidth, 3);

        label.Text = "one\ntwo\nthree";
        label.LineSpacing = 1.5f;
        // Spacing applies to the two steps between lines, not to the last line: with a line height
        // of L that is 2 * 1.5L + L = 4L.
        Assert.Equal(2 * font.LineHeight(30) * 1.5f + font.LineHeight(30), label.PreferredHeight, 3);
        Assert.Equal(MakeWidth(font, "three"), label.PreferredWidth, 3);
    }

    private static float MakeWidth(Font f, string s)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
            w += f.Advance(s[i], 30) + (i > 0 ? f.Kerning(s[i - 1], s[i], 30) : 0);
        return w;
    }

    [Fact]
    public void WrapsAtSpacesBreaksLongWordsAndTruncatesToTheHeight()
    {
        using var h = new EngineHarness();
        var font = UIKit.ContentFont();
        // One unit of slack keeps rounding from breaking a line that just fits.
        float width = MakeWidth(font, "alpha beta") + 1;
        var label = MakeLabel(h, "alpha beta gamma", new Vector2(width, 1000));
        Assert.Equal(new[] { "alpha beta", "gamma" }, Lines(label));

        label.Text = "abcdefghijklmnop";
        var parts = Lines(label);
        Assert.True(parts.Length > 1);
        // Joining the pieces gives the text back, so a forced break loses no character; at a
        // space, as above, the space itself goes.
        Assert.Equal(label.Text, string.Concat(parts));
        Assert.All(label.Lines, l => Assert.True(l.Width <= width));

        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        Assert.Single(Lines(label));

        // room for two lines: the third is dropped unless vertical overflow is allowed
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.Text = "one two three";
        label.UIRect.SetSize(new Vector2(MakeWidth(font, "three") + 1, font.LineHeight(30) * 2 + 1));
        Assert.Equal(new[] { "one", "two" }, Lines(label));
        label.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(new[] { "one", "two", "three" }, Lines(label));
        // Measured for the given width alone, so the two-line height of the rectangle does not
        // limit it.
        Assert.Equal(label.GetPreferredHeight(label.UIRect.Width), 3 * font.LineHeight(30), 3);
    }

    [Fact]
    public void CentredTextIsDrawnAroundTheRectCentreWithGlyphsFromTheAtlas()
    {
        using var h = new EngineHarness(450, 800);
        var label = MakeLabel(h, "Mid", new Vector2(400, 200));
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.Red;
        h.RunFrames(1);
        var draws = h.Platform.HeadlessGraphics.Draws;
        Assert.Equal(3, draws.Count);
        Assert.All(draws, d => Assert.Equal(Color.Red, d.Tint));
        Assert.All(draws, d => Assert.Same(draws[0].Texture, d.Texture));
        float left = draws.Min(d => d.Dest.X), right = draws.Max(d => d.Dest.XMax);
        float top = draws.Min(d => d.Dest.Y), bottom = draws.Max(d => d.Dest.YMax);
        // Half of 450 by 800, compared to the whole pixel; the bounds are taken over the three
        // glyph draws.
        Assert.Equal(225, (left + right) / 2, 0);
        Assert.Equal(400, (top + bottom) / 2, 0);
        // glyphs are baked for the screen: 30 canvas units at 0.6 px per unit is an 18 px font
        Assert.NotEmpty(label.Font!.AtlasPages(18));
    }

    [Fact]
    public void EveryGlyphOfAFrameIsBakedBeforeTheFrameDrawsWithItsPage()
    {
        using var h = new EngineHarness(450, 800);
        // a fresh font, so both labels bake onto one new page
        var path = Path.Combine(UIKit.RepoRoot(), "content", "fonts", "DejaVuSans.ttf");
        var font = Font.LoadFile(path, out var error) ?? throw new InvalidOperationException(error);
        var first = MakeLabel(h, "abc", new Vector2(400, 100));
        var second = MakeLabel(h, "xyz", new Vector2(400, 100));
        first.Font = second.Font = font;
        h.RunFrames(1);
        var draws = h.Platform.HeadlessGraphics.Draws;
        Assert.Equal(6, draws.Count);
        Assert.All(draws, d => Assert.Same(draws[0].Texture, d.Texture));
        // a page changed after a draw used it would make the renderer finish the frame so far first
        Assert.All(draws, d => Assert.Equal(d.Texture!.Version, d.TextureVersion));
    }

    /// <summary>
    /// Reads the lines through the label, which gives the new layout after a change without a frame
    /// having run.
    /// </summary>
    private static string[] Lines(Label label) => Enumerable.Range(0, label.Lines.Count).Select(label.GetLineText).ToArray();
}
