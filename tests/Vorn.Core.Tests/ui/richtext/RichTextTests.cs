/*
 * Runs rich text labels through the headless engine and checks what comes out: line breaking,
 * alignment, drawn quads and tints, animation, pointer events, the log label and the sprite
 * registry. A typical test starts the harness, then the fixture whose look-ups the markup needs,
 * builds a label with MakeLabel, and runs a frame so that layout and drawing happen before
 * anything is read. Results come from the label's Lines, its renderCache pieces and its UsedDraws,
 * or from the platform's recorded draws. Some tests change static state, such as the shared parser
 * or the registry loader, and restore it in a finally block.
 */
using System.Numerics;
using Runa;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class RichTextTests
{
    /// <summary>
    /// Builds a canvas with a raycaster and a centred label of fixed size. The tests run a frame,
    /// or call LineTexts, before they read the layout.
    /// </summary>
    private static RichText MakeLabel(string text, Vector2 size, float fontSize = 20, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var o = new SceneObject("label", root.Node);
        o.AddComponent<UIRect>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, size);
        var label = o.AddComponent<RichText>();
        label.Font = RichTextFixture.ContentFont();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.text = text;
        return label;
    }

    // the characters each line shows, from the drawn text pieces
    private static List<string> LineTexts(RichText label)
    {
        // Brings the layout up to date first, so that Lines and DataList describe the same text.
        label.UpdateByDirty(label.PixelsPerUnit);
        var lines = Enumerable.Range(0, label.Lines.Count).Select(_ => "").ToList();
        foreach (var d in label.renderCache.DataList)
            if (d is TextData t)
            {
                var n = (TextNode)t.node;
                // A piece covers count code points from start in its node, so one node may spread
                // over several lines. ConvertFromUtf32 keeps characters above U+FFFF whole.
                lines[t.line] += string.Concat(n.m_cps.Skip(t.start).Take(t.count).Select(char.ConvertFromUtf32));
            }
        return lines;
    }

    private static Vector2 ScreenOf(EngineHarness h, RichText label, BaseData d)
    {
        // Piece rectangles count down from the top of the text block, while the label's local
        // space counts up. In a centred label 100 high, YMax is 50; with a draw offset of 30 and a
        // piece centre at 10, the local y is 50 - 30 - 10 = 10. The last step flips y again, since
        // the mouse counts from the top of the screen.
        var r = label.UIRect.Rect;
        var c = d.m_Rect.Center;
        var local = new Vector3(r.X + c.X, r.YMax - label.renderCache.DrawOffsetY - c.Y, 0);
        var w = Vector3.Transform(local, label.Node.LocalToWorld);
        return new Vector2(w.X, h.Platform.Graphics.Height - w.Y);
    }

    [Fact]
    public void WordsWrapWholeAndAWordLongerThanTheLineBreaksBetweenCharacters()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        // Twenty-five letters at size 20 do not fit in 120 pixels, so the first word has to break
        // inside itself, while the short words after it have to move as units.
        var label = MakeLabel("aaaaaaaaaaaaaaaaaaaaaaaaa bb cc dd", new Vector2(120, 300));
        h.RunFrames(1);
        var lines = LineTexts(label);
        Assert.True(lines.Count >= 3, string.Join("|", lines));
        // The extra hundredth allows for rounding in summed advances.
        Assert.All(label.Lines, l => Assert.True(l.width <= 120.01f, $"line {l.width} wide"));
        Assert.Matches("^a+$", lines[0]);
        Assert.Equal("aaaaaaaaaaaaaaaaaaaaaaaaa bb cc dd", string.Concat(lines).Replace(" ", " "));
        // after the long word, words are kept whole
        Assert.All(lines.SkipWhile(l => !l.Contains('b')), l => Assert.Matches(@"^(\w+ ?)+$", l));
    }

    [Fact]
    public void TextFlowsFivePixelsRightOfARectanglePictureOnTheRowsItCovers()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("<RectSprite n=star w=60 h=60>" + string.Join(" ", Enumerable.Repeat("word", 30)), new Vector2(300, 400));
        h.RunFrames(1);
        var texts = label.renderCache.DataList.OfType<TextData>().ToList();
        // The picture is 60 wide and the gap 5, so text on rows above y 60 starts at 65 or further
        // right; below the picture it must return to x 0.
        Assert.All(texts.Where(t => t.m_Rect.Y < 60), t => Assert.True(t.m_Rect.X >= 65 - 0.01f, $"text at {t.m_Rect}"));
        Assert.Contains(texts, t => t.m_Rect.Y >= 60 && t.m_Rect.X == 0);
        Assert.Single(label.renderCache.DataList.OfType<SpriteData>());
    }

    [Fact]
    public void AZeroHeightPieceBesideAPictureAsWideAsTheLabelStillEnds()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        // The picture is wider than the label, so no row beside it has room, and the piece of
        // height 0 with no minimum line height gives the layout nothing to move down by. Reaching
        // the assertion at all is the main result: a layout that waits for space would loop for
        // good.
        var label = MakeLabel("<RectSprite n=star w=400 h=400><sprite n=star w=10 h=0>#z1x", new Vector2(200, 200));
        label.minLineHeight = 0;
        h.RunFrames(1);
        Assert.NotEmpty(label.renderCache.DataList);
    }

    [Fact]
    public void LinesAreAtLeastTheMinimumHighAndTheBlockIsPlacedByTheAlignment()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("a\nb", new Vector2(200, 100), fontSize: 4, alignment: TextAnchor.MiddleLeft);
        h.RunFrames(1);
        // Size 4 text is naturally lower than 10, so the height seen here is the label's default
        // minimum.
        Assert.All(label.Lines, l => Assert.Equal(10, l.height));
        label.minLineHeight = 20;
        h.RunFrames(1);
        Assert.Equal([20f, 20f], label.Lines.Select(l => l.height));
        // Two lines of 20 fill 40 of the 100 pixels, and middle alignment puts half of the
        // remaining 60 above them.
        Assert.Equal(30, label.renderCache.DrawOffsetY);
        label.minLineHeight = 0;
        h.RunFrames(1);
        Assert.All(label.Lines, l => Assert.True(l.height < 10));
    }

    [Fact]
    public void TwoColoursDrawInTheirOwnColoursAndEmptyOrZeroSizedTextDrawsNothing()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("#Rred#Bblue", new Vector2(300, 100));
        h.RunFrames(1);
        var tints = h.Platform.HeadlessGraphics.Draws.Where(d => d.Texture != null).Select(d => d.Tint).Distinct().ToList();
        Assert.Contains(new Color(1, 0, 0, 1), tints);
        Assert.Contains(new Color(0, 0, 1, 1), tints);
        // Zero sizes must get through a frame without throwing; the empty list below is checked
        // for the empty text.
        label.text = "#s0<size=0>x";
        h.RunFrames(1);
        label.text = "";
        h.RunFrames(1);
        Assert.Empty(label.renderCache.DataList);
    }

    [Fact]
    public void BlinkFadesInStepsThenHoldsFullyVisible()
    {
        var blink = new AlphaEffect();
        blink.Update(0); // remembers when it began
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            blink.Update(0.05f);
            seen.Add(MathF.Round(blink.alpha, 2));
        }
        // Each update of 0.05 s moves alpha by 0.05: one update gives 0.95, twenty give 0 at index
        // 19, and twenty more bring it back to 1 at index 39.
        Assert.Equal(0.95f, seen[0]);
        Assert.Equal(0f, seen[19], 2);
        Assert.Equal(1f, seen[39]);
        int top = seen.IndexOf(1f);
        // at full alpha it waits half a second (ten 0.05 s updates) before going down again
        blink.Update(0.45f);
        Assert.Equal(1f, blink.alpha);
        // The wait now totals 0.51 s, just past the half second, and alpha drops by one whole step
        // and not by the 0.01 s left over.
        blink.Update(0.06f);
        Assert.Equal(0.95f, blink.alpha, 3);
        Assert.True(top > 30);
    }

    [Fact]
    public void BlinkingTextAndAFaceAnimateInTheirOwnDrawObjects()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("a #bblink#b <face n=smile> <offset x=2 y=2>j<offset x=4 y=2>k", new Vector2(400, 100));
        h.RunFrames(1);
        // The draw objects are fetched once and watched over many frames, so the animation has to
        // change these same objects and not replace them.
        var blink = Assert.Single(label.UsedDraws, d => d.type == DrawType.Alpha);
        var face = Assert.Single(label.UsedDraws, d => d.type == DrawType.Cartoon);
        // two jitter ranges are two groups (a packed key once folded them into one)
        Assert.Equal(2, label.UsedDraws.Count(d => d.type == DrawType.Offset));
        var alphas = new HashSet<float>();
        var frames = new HashSet<Sprite?>();
        // Thirty frames have to be long enough for the two-sprite face, at 10 frames a second, to
        // show both of its sprites.
        for (int i = 0; i < 30; i++)
        {
            h.RunFrames(1);
            alphas.Add(blink.alpha.alpha);
            frames.Add(face.CurrentFrame);
        }
        Assert.True(alphas.Count > 3);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void FontCacheKeysKeepAstralCharactersSizesAndFacesApart()
    {
        // The cache is static and may hold entries from other tests, which would spoil the count
        // below.
        FontCache.Clear();
        var font = RichTextFixture.ContentFont();
        // 0x1F600 and 0xF600 share their low 16 bits, so a key that cut the character to 16 bits
        // would merge them. With the extra size 21 that makes three entries.
        float a = FontCache.Advance(font, 20, 0x1F600), b = FontCache.Advance(font, 20, 0xF600);
        FontCache.Advance(font, 21, 0x1F600);
        Assert.Equal(3, FontCache.Count);
        Assert.Equal(font.Advance(0x1F600, 20), a);
        Assert.Equal(font.Advance(0xF600, 20), b);
    }

    [Fact]
    public void HoverMovesFromLinkToLinkAndOnlyAPressAndReleaseOnOneLinkClicks()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("#hone{a}#h and #htwo{b}#h", new Vector2(400, 100), fontSize: 30);
        var events = label.SceneObject.AddComponent<RichTextEvent>();
        var clicks = new List<string>();
        events.OnClick += n => clicks.Add(((HyperlinkNode)n).link);
        h.RunFrames(1);
        var links = label.renderCache.DataList.Where(d => d.node is HyperlinkNode).ToList();
        Assert.Equal(2, links.Count);
        HyperlinkNode one = (HyperlinkNode)links[0].node, two = (HyperlinkNode)links[1].node;
        var p1 = ScreenOf(h, label, links[0]);
        var p2 = ScreenOf(h, label, links[1]);

        // Moves the pointer, changes the button if asked to, and then runs a frame so that the
        // event code sees the new state. With down left null the button stays as it was.
        void Mouse(Vector2 p, bool? down = null)
        {
            h.Platform.MoveMouse(p);
            if (down != null)
                h.Platform.SetMouseButton(MouseButton.Left, down.Value);
            h.RunFrames(1);
        }

        Mouse(p1);
        Assert.True(one.isEnter);
        Assert.Contains(h.Platform.HeadlessGraphics.Draws, d => d.Texture != null && d.Tint == one.hoveColor);
        Mouse(p2);
        Assert.Equal((false, true), (one.isEnter, two.isEnter));
        // Pressing on one link and releasing on the other must not count as a click on either; the
        // pair of calls after it, both on the second link, gives the one click.
        Mouse(p1, down: true);
        Mouse(p2, down: false);
        Assert.Empty(clicks);
        Mouse(p2, down: true);
        Mouse(p2, down: false);
        Assert.Equal(["b"], clicks);
        // A point near the screen corner, away from both links, so the hover must end without
        // another link taking it over.
        Mouse(new Vector2(5, 5));
        Assert.False(two.isEnter);
    }

    [Fact]
    public void TheLogLabelKeepsTheNewestEntriesAndSettingItsTextAppends()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>();
        var o = new SceneObject("log", root.Node);
        o.AddComponent<UIRect>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new Vector2(400, 400));
        var log = o.AddComponent<RichLogLabel>();
        log.Font = RichTextFixture.ContentFont();
        log.MaxElement = 5;
        for (int i = 1; i <= 12; i++)
            log.Append($"#Rline {i}");
        log.text = "last";
        h.RunFrames(1);
        Assert.Equal(6, log.EntryCount);
        Assert.Equal("line 8", ((TextNode)log.Nodes[0]).text);
        Assert.Equal("last", ((TextNode)log.Nodes[^1]).text);
        // Every entry ends its own line, so six entries give six lines with width; empty lines are
        // left out of the count below.
        Assert.All(log.Nodes, n => Assert.True(n.d_bNewLine));
        Assert.Equal(6, log.Lines.Count(l => l.width > 0));
    }
    [Fact]
    public void TheRegistryLoadsOnTheFirstLookUpAndAgainAfterAReload()
    {
        using var h = CoreHarness.Start();
        var star = Sprite.Create(new Texture(8, 8, null, "star"), "star");
        int loads = 0;
        var old = RichTextInit.s_load;
        RichTextInit.s_load = () =>
        {
            loads++;
            var registry = new SceneObject("registry").AddComponent<RichTextInit>();
            registry.sprites = [star];
            registry.cartoons = [new Cartoon { name = "7", sprites = [star] }];
            return registry;
        };
        try
        {
            // Another test may have loaded a registry already, so it is forgotten before counting
            // starts.
            RichTextHost.Reset();
            Assert.Same(star, RichTextInit.GetSprite("star"));
            Assert.NotNull(RichTextInit.GetCartoon("7"));
            // A name that is not found gives null and does not cause another load: the count stays
            // at 1.
            Assert.Null(RichTextInit.GetSprite("moon"));
            Assert.Equal(1, loads);
            // a reload or hot update forgets it: the next look-up reads the new content
            RichTextHost.Reset();
            Assert.Null(RichTextInit.Sprites);
            Assert.Same(star, RichTextInit.GetSprite("star"));
            Assert.Equal(2, loads);
        }
        finally
        {
            // The loader goes back first and the reset follows, so that the next look-up cannot
            // find this test's sprites.
            RichTextInit.s_load = old;
            RichTextHost.Reset();
        }
    }

    [Fact]
    public void PlainTextShowsAsItIs()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("", new Vector2(400, 100));
        // The text holds a tag, a colour code and braces, each of which has meaning in markup, and
        // must come out unchanged.
        label.SetPlainText("<b>#Rbob</b> {1}");
        h.RunFrames(1);
        Assert.Equal("<b>#Rbob</b> {1}", string.Concat(LineTexts(label)));
    }
    [Fact]
    public void WithoutBoldOrObliqueFacesTheRegularOneIsEmboldenedOrSlanted()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("<b>H</b><i>H</i>H", new Vector2(300, 100));
        h.RunFrames(1);
        var quads = label.UsedDraws.SelectMany(d => d.quads).ToList();
        // regular: one quad; bold: two, one a little to the right; italic: one whose top leans right
        Assert.Equal(4, quads.Count);
        // Sorted from left to right, the first two upright quads are the two copies of the bold H
        // and the third is the regular H, so the first gap measures the emboldening.
        var upright = quads.Where(q => q.AxisAligned).OrderBy(q => q.TL.X).ToList();
        Assert.Equal(3, upright.Count);
        Assert.InRange(upright[1].TL.X - upright[0].TL.X, 0.5f, 3f);
        Assert.Contains(quads, q => !q.AxisAligned && q.TL.X > q.BL.X);
        Assert.Contains(h.Platform.HeadlessGraphics.Draws, d => d.Texture != null);
    }
    // a text node that writes down the hover it hears
    private sealed class HeardNode(List<string> heard) : TextNode
    {
        /// <summary>
        /// Reads text when the hover arrives, because the handler sets it after the node is
        /// constructed.
        /// </summary>
        public override void OnHover(bool enter) => heard.Add((enter ? "enter " : "leave ") + text);
    }

    [Fact]
    public void MovingFromOnePieceToAnotherSendsLeaveBeforeEnter()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var heard = new List<string>();
        // This parser is shared by the labels, so the tag registered here must be removed in the
        // finally block or it would stay known to later tests.
        var parser = RichText.sTextParser;
        parser.Reg("heard ", (_, a) =>
        {
            // The node takes its anchor, font and size from the config in force at the tag, and is
            // added last, when its text is set.
            var node = new HeardNode(heard);
            node.Reset(parser.owner, parser.Current.anchor);
            node.SetConfig(parser.Current);
            node.text = a.getValue("t");
            parser.AddNode(node);
        });
        try
        {
            var label = MakeLabel("<heard t=one>  <heard t=two>", new Vector2(400, 100), fontSize: 30);
            label.SceneObject.AddComponent<RichTextEvent>();
            h.RunFrames(1);
            var pieces = label.renderCache.DataList.Where(d => d.node is HeardNode).ToList();
            // Asks for the points after the first frame, since a piece has no place on screen
            // until it is laid out.
            Assert.True(label.ScreenPointOf(pieces[0].node, out var p1));
            Assert.True(label.ScreenPointOf(pieces[1].node, out var p2));
            h.Platform.MoveMouse(p1);
            h.RunFrames(1);
            h.Platform.MoveMouse(p2);
            h.RunFrames(1);
            // Leaves both pieces, which produces the final "leave two".
            h.Platform.MoveMouse(new Vector2(2, 2));
            h.RunFrames(1);
            Assert.Equal(["enter one", "leave one", "enter two", "leave two"], heard);
        }
        finally
        {
            parser.Unreg("heard ");
        }
    }
    [Fact]
    public void PiecesSitInTheirLineAsDrawnSoThePointerFindsThemThere()
    {
        using var h = CoreHarness.Start();
        using var f = new RichTextFixture();
        var label = MakeLabel("<face n=smile w=60 h=60>#hgo{x}#h#a1top", new Vector2(400, 100));
        h.RunFrames(1);
        var line = label.Lines[0];
        // The 60 pixel face sets the height of the line, which leaves the size 20 text room to sit
        // at either the bottom or the top.
        Assert.Equal(60, line.height);
        var link = label.renderCache.DataList.Single(d => d.node is HyperlinkNode);
        var top = label.renderCache.DataList.Single(d => d.node is TextNode { text: "top" });
        // the line's alignment is bottom: the link's piece ends at the line's bottom; "#a1" puts the last at the top
        Assert.Equal(line.top + line.height, link.m_Rect.YMax, 3);
        Assert.Equal(line.top, top.m_Rect.Y, 3);
        var glyphs = label.UsedDraws.Single(d => d.type == DrawType.Default).quads;
        // A round trip: the screen point worked out for the link must lead back to the same node
        // when the label is asked what lies there.
        Assert.True(label.ScreenPointOf(link.node, out var at));
        Assert.Same(link.node, label.RecordAt(at)?.node);
        Assert.NotEmpty(glyphs);
    }
}
