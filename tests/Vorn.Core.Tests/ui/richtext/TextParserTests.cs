/*
 * Checks how markup text becomes a list of nodes, including bad input, escaping and nested parses,
 * and how attributes and colours are read. Most tests take a RichTextFixture for its look-ups and
 * start config, parse a string and compare either the fixture's short description or the node
 * fields. Tests about bad input also open a CoreTestScope before parsing, so that the logged
 * errors can be read afterwards.
 */
using Runa;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class TextParserTests
{
    // text -> nodes: text (colour, @size, ~blink, / ends a line), LINE, X/Y space, H(link text>link),
    // S(sprite WxH), F(face), P(position)
    [Theory]
    [InlineData("ab#", "ab")]
    [InlineData("a<b", "a<b")]
    [InlineData("<color=red>x</color>y", "x#FF0000 y")]
    [InlineData("<color=#ff0000>x", "x#FF0000")]
    [InlineData("#Rred#nplain", "red#FF0000 plain")]
    [InlineData("#s24a#nb", "a@24 b")]
    [InlineData("#s30#Ra#gb", "a#FF0000@30 b")]
    [InlineData("line1\n\nline3", "line1/ LINE/ line3")]
    [InlineData("\n", "LINE/")]
    [InlineData("ab#y20cd", "ab/ Y20/ cd")]
    [InlineData("ab#z20cd", "ab Y20 cd")]
    [InlineData("a#x20b", "a X20 b")]
    [InlineData("a#x0b", "ab")]
    [InlineData("#s24big", "big@24")]
    [InlineData("#s", "s")]
    [InlineData("#l", "l")]
    [InlineData("#q", "q")]
    [InlineData("<size=99999>x", "x@256")]
    [InlineData("<size=0>x", "x@1")]
    [InlineData("#c00ff00g", "g#00FF00")]
    [InlineData("#c00ffg", "g")]
    [InlineData("#[red]r", "r#FF0000")]
    [InlineData("#[red", "[red")]
    [InlineData("#bon#boff", "on~ off")]
    [InlineData("#hclick me{shop}#h", "H(click me>shop)")]
    [InlineData("x#hA#Rb#hy", "x H(Ab>)#FF0000 y")]
    [InlineData("#h#RA#nX#h", "H(AX>)")]
    [InlineData("#hopen", "open")]
    [InlineData("#123", "F(12) 3")]
    [InlineData("#007", "007")]
    [InlineData("#1x", "F(1) x")]
    [InlineData("<face n=smile>", "F(smile)")]
    [InlineData("<face n=nobody>", "")]
    [InlineData("<sprite n=star w=32>", "S(star 32x64)")]
    [InlineData("<sprite n=star w=32 t=2>", "S(star 64x64)")]
    [InlineData("<sprite n=star w=32 t=1>", "S(star 32x32)")]
    [InlineData("<sprite n=star h=0 t=2>", "S(star 0x0)")]
    [InlineData("<sprite n=star  w=3>", "S(star 64x64)")]
    [InlineData("<sprite n=star c=#ff0000>", "S(star 64x64)#FF0000")]
    [InlineData("<hy t=Go l=home fc=#00ff00>", "H(Go>home)#00FF00")]
    [InlineData("<hy t=Go l=home fc=00ff00>", "H(Go>home)")]
    [InlineData("<hy t=Go l=home fc=#zz0000>", "H(Go>home)")]
    [InlineData("<pos v=10 t=1>", "P(10,Relative)")]
    [InlineData("<RectSprite n=star w=40 t=1 px=5 py=6>", "RS(5,6 40x40)")]
    [InlineData("a<nothing>b", "a b")]
    public void MarkupParsesToNodes(string text, string nodes)
    {
        // The sprite, face and font look-ups are static, so the fixture has to be in place before
        // the text is parsed.
        using var f = new RichTextFixture();
        // Some rows show limits: size 99999 is held to 256 and size 0 raised to 1, and "#c00ffg"
        // has too few hex digits, so it sets no colour and leaves "g". For the 64 by 64 star, w=32
        // alone gives 32x64, t=1 makes the height follow the width (32x32), and t=2 makes the
        // width follow the height (64x64). "#y20" ends the line before its space, while "#z20"
        // does not.
        Assert.Equal(nodes, f.Describe(text));
    }

    [Fact]
    public void BadMarkupIsLoggedWithItsPositionAndTheRestShows()
    {
        using var scope = new CoreTestScope();
        using var f = new RichTextFixture();
        // The unknown tag shows nothing itself but still splits the text around it into two nodes.
        Assert.Equal("ab cd", f.Describe("ab<zzz q>cd"));
        // The double space stops the attribute reading, so w=3 is lost and the sprite keeps its
        // own size.
        Assert.Equal("x S(star 64x64)", f.Describe("x<sprite n=star  w=3>"));
        Assert.Equal("", f.Describe("<sprite n=moon>"));
        var errors = scope.ErrorLines();
        // The position is the index of the opening bracket: 2 after "ab", 1 after "x" and 0 at the
        // start. Either spacing of the message is accepted.
        Assert.Contains(errors, l => l.Contains("tag:zzz  param:q not find! (at 2)") || l.Contains("tag:zzz param:q not find! (at 2)"));
        Assert.Contains(errors, l => l.Contains("error param!") && l.Contains("(at 1)"));
        Assert.Contains(errors, l => l.Contains("not find sprite:moon! (at 0)"));
    }

    [Fact]
    public void StateTagsChangeWhatFollows()
    {
        using var f = new RichTextFixture();
        var nodes = f.Parse("<b>a<i>b</b>c</i><so c=#ff0000 x=2 y=3>d</so><ol c=black>e<offset x=6 y=4>g#fdvh");
        var t = nodes.Cast<TextNode>().ToList();
        // "#fdv" names the font in use already: nothing is cut
        Assert.Equal(["a", "b", "c", "d", "e", "gh"], t.Select(n => n.text));
        // Bold counts 1 and italic 2, so "b" inside both has 3. Closing bold before italic leaves
        // 2 for "c": the tags need not be nested.
        Assert.Equal([1, 3, 2, 0, 0, 0], t.Select(n => n.d_fontStyle));
        Assert.Equal(EffectType.Shadow, t[3].effectType);
        Assert.Equal(new Color(1, 0, 0, 1), t[3].effectColor);
        Assert.Equal(new System.Numerics.Vector2(2, 3), t[3].effectDistance);
        Assert.Equal(EffectType.Outline, t[4].effectType);
        Assert.True(t[5].d_bOffset);
        // The offset tag gives the full size of the range, which is centred on zero: x=6 and y=4
        // run from -3 to 3 and from -2 to 2.
        Assert.Equal(new RectF(-3, -2, 6, 4), t[5].d_offsetRect);
        Assert.Same(f.Font, t[5].d_font);
    }

    [Fact]
    public void EscapedOutsideTextShowsAsItIs()
    {
        using var f = new RichTextFixture();
        const string name = "#Rbob <b>{x} ##h #h";
        var nodes = f.Parse(TextParser.Escape(name));
        // The text may come back in several nodes, so they are joined before comparing; the white
        // check then shows that "#R" was not acted on.
        Assert.Equal(name, string.Concat(nodes.Cast<TextNode>().Select(n => n.text)));
        Assert.All(nodes.Cast<TextNode>(), n => Assert.Equal(Color.White, n.d_color));
        // a link keeps an escaped brace in its text
        var link = Assert.IsType<HyperlinkNode>(Assert.Single(f.Parse("#hset #{1#}{go}#h")));
        Assert.Equal(("set {1}", "go"), (link.text, link.link));
    }

    [Fact]
    public void AParseStartedFromInsideAParseLeavesBothWhole()
    {
        using var f = new RichTextFixture();
        var parser = new TextParser();
        List<NodeBase>? inner = null;
        // The handler calls the parser that is still busy with the outer text. The inner text must
        // be green from its own config, and the outer one must go on in red for "b" afterwards.
        parser.Reg("quote ", (_, a) =>
        {
            inner = new List<NodeBase>();
            parser.parser(null, "#G" + a.getValue("t"), f.Start(), inner);
        });
        var outer = new List<NodeBase>();
        parser.parser(null, "#Ra<quote t=in>b", f.Start(), outer);
        Assert.Equal("a#FF0000 b#FF0000", RichTextFixture.Describe(outer));
        Assert.Equal("in#00FF00", RichTextFixture.Describe(inner!));
    }

    [Fact]
    public void NoStartFontGivesNoNodes()
    {
        using var scope = new CoreTestScope();
        var list = new List<NodeBase>();
        // An empty config has no font, so the parser logs an error and leaves the list empty
        // instead of throwing.
        new TextParser().parser(null, "abc", new Config(), list);
        Assert.Empty(list);
        Assert.Contains(scope.ErrorLines(), l => l.Contains("TextParser pFont == null"));
    }

    [Theory]
    [InlineData("n=a b=2", 2, "a")]
    [InlineData("n=a  b=2", 1, "a")]
    [InlineData("n=a n=b", 1, "b")]
    [InlineData("", 0, "")]
    public void AttributeText(string text, int count, string n)
    {
        // A double space ends the reading, so "n=a  b=2" counts one attribute; a repeated name
        // keeps one entry with the later value, and a missing name reads as an empty string.
        var a = new TagAttributes();
        a.Add(text);
        Assert.Equal((count, n), (a.getCount(), a.getValue("n")));
    }

    [Fact]
    public void ColoursAndTypedAttributes()
    {
        // Eight digits carry alpha in the last two: 80 in hex is 128, scaled by about 1/255.
        Assert.True(Runa.Tools.ParseColor("ff000080", 0, out var c));
        Assert.Equal(new Color(1, 0, 0, 128 * 0.003921569f), c);
        // Four digits are too few and "gg" is not hex; after such a failure the colour given out
        // is white.
        Assert.False(Runa.Tools.ParseColor("ff00", 0, out c));
        Assert.False(Runa.Tools.ParseColor("gg0000", 0, out c));
        Assert.Equal(Color.White, c);
        Assert.True(ColorConst.Get("grey", out var grey) && grey == new Color(0.5f, 0.5f, 0.5f, 1));
        Assert.False(ColorConst.Get("Red", out _)); // names are case-sensitive
        // Adds to a static table, which is cleared again below so that "Red" does not stay known
        // to other tests.
        ColorConst.Set("Red", Color.Blue);
        Assert.Equal(Color.Blue, ColorConst.Get("Red", Color.White));
        ColorConst.NameToColors.Clear();
        var a = new TagAttributes();
        a.Add("b=TRUE i=0 f=1.5 n=x c=00ff00");
        Assert.True(a.getValueAsBool("b", false));
        Assert.False(a.getValueAsBool("i", true));
        Assert.Equal(1.5f, a.getValueAsFloat("f", 0));
        // The value "x" is not a number, so the caller's default of 7 comes back, just as a
        // missing colour gives back black below.
        Assert.Equal(7, a.getValueAsInteger("n", 7));
        Assert.Equal(Color.Green, a.getValueAsColor("c", Color.Black));
        Assert.Equal(Color.Black, a.getValueAsColor("none", Color.Black));
    }
}
