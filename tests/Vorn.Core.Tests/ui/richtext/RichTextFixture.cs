/*
 * Supplies the markup tests with known sprites, faces and a font, and turns parsed nodes into
 * short strings that a table can compare. The constructor installs the look-ups in static hooks of
 * Runa.Tools, and Dispose takes them out again, so a fixture must live for the whole parse or
 * layout and two must not overlap. Parse runs a fresh parser from the Start config, and Describe
 * prints what differs from that config.
 */
using System.Globalization;
using System.Text;
using Runa;
using Vorn.Engine;
using LineAlignment = Runa.LineAlignment;

namespace Vorn.Core.Tests;

/// <summary>
/// A small registry for the markup (a 64×64 sprite "star", faces "1", "12" and "smile" of two
/// frames, the shipped font as "dv") installed as the look-ups, and a short form of nodes for tables.
/// </summary>
internal sealed class RichTextFixture : IDisposable
{
    public readonly Sprite Star = Sprite.Create(new Texture(64, 64, null, "star"), "star");
    public readonly Sprite Frame0 = Sprite.Create(new Texture(16, 16, null, "f0"), "f0");
    public readonly Sprite Frame1 = Sprite.Create(new Texture(16, 16, null, "f1"), "f1");
    public readonly Dictionary<string, Cartoon> Faces = new();
    public readonly Font Font = ContentFont();

    /// <summary>
    /// Shared by all fixtures in the process, so the font file is read once; Dispose leaves it
    /// alone.
    /// </summary>
    private static Font? s_font;

    public static Font ContentFont()
    {
        if (s_font != null)
            return s_font;
        // Climbs from the test's output folder to the one holding Vorn.sln, because the font path
        // is relative to the solution and not to the binaries.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return s_font = Font.LoadFile(Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf"), out var e) ?? throw new InvalidOperationException(e);
        throw new InvalidOperationException("Vorn.sln not found");
    }

    public RichTextFixture()
    {
        // "1" is a prefix of "12" on purpose: "#123" must pick the longer name and leave "3" as
        // text.
        foreach (var name in new[] { "1", "12", "smile" })
            Faces[name] = new Cartoon { name = name, fps = 10, sprites = [Frame0, Frame1], width = 24, height = 24, space = 4 };
        // Unknown names give null, which is how the tests reach the parser's handling of missing
        // sprites and faces.
        Runa.Tools.s_get_sprite = n => n == "star" ? Star : null;
        Runa.Tools.s_get_cartoon = n => Faces.GetValueOrDefault(n);
        Runa.Tools.s_get_font = n => n == "dv" ? Font : null;
    }

    /// <summary>
    /// Describe leaves out white and size 20, so changing either value here means changing Describe
    /// and the expected strings too.
    /// </summary>
    public Config Start() => new()
    {
        anchor = Anchor.Null,
        font = Font,
        fontSize = 20,
        fontColor = Color.White,
        dyncSpeed = 320,
        lineAlignment = LineAlignment.Bottom,
    };

    public List<NodeBase> Parse(string text)
    {
        var list = new List<NodeBase>();
        new TextParser().parser(null, text, Start(), list);
        return list;
    }

    public string Describe(string text) => Describe(Parse(text));

    public static string Describe(IEnumerable<NodeBase> nodes) => string.Join(" ", nodes.Select(Describe));

    /// <summary>
    /// White prints nothing because it is the start colour, and alpha is not shown, so two colours
    /// that differ just in alpha look alike.
    /// </summary>
    private static string Hex(Color c) => c == Color.White ? "" : $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    public static string Describe(NodeBase n)
    {
        var sb = new StringBuilder();
        switch (n)
        {
            // This case stands before the plain text case so that a link gets the H form; a link's
            // size and blink are not printed.
            case HyperlinkNode h:
                sb.Append($"H({h.text}>{h.link})").Append(Hex(h.d_color));
                break;
            case TextNode t:
                sb.Append(t.text).Append(Hex(t.d_color));
                if (t.d_fontSize != 20)
                    sb.Append('@').Append(t.d_fontSize);
                if (t.d_bBlink)
                    sb.Append('~');
                break;
            case LineNode:
                sb.Append("LINE");
                break;
            case XSpaceNode x:
                sb.Append('X').Append(x.d_offset.ToString(CultureInfo.InvariantCulture));
                break;
            case YSpaceNode y:
                sb.Append('Y').Append(y.d_offset.ToString(CultureInfo.InvariantCulture));
                break;
            case SpriteNode s:
                sb.Append($"S({s.sprite?.Name} {s.width}x{s.height})").Append(Hex(s.d_color));
                break;
            case CartoonNode c:
                sb.Append($"F({c.cartoon?.name})");
                break;
            case RectSpriteNode r:
                sb.Append($"RS({r.rect.X},{r.rect.Y} {r.rect.Width}x{r.rect.Height})");
                break;
            case SetPosNode p:
                sb.Append($"P({p.d_value},{p.type})");
                break;
        }
        // Added after any kind of node, so an empty line reads "LINE/" and a text that ends its
        // line reads "line1/".
        if (n.d_bNewLine)
            sb.Append('/');
        return sb.ToString();
    }

    public void Dispose()
    {
        Runa.Tools.s_get_sprite = null;
        Runa.Tools.s_get_cartoon = null;
        Runa.Tools.s_get_font = null;
        // Colour names set by a test are static too and would otherwise be seen by the next one.
        ColorConst.NameToColors.Clear();
    }
}
