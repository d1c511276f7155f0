using System.Numerics;
using System.Text;
using Runa;
using Vorn.Engine;

namespace Vorn.Fuzz;

/// <summary>
/// Rich-text markup from outside (a translated string, a server's message), parsed and laid out
/// by a label as the game does: each input is read twice, as damaged text (the game's own rich
/// strings are the seeds) and as a program that strings markup pieces together, so every code,
/// tag and attribute meets every other; the label lays both out at two screen scales.
/// </summary>
public sealed class RichTextTarget : Target
{
    private static readonly string[] s_pieces =
    [
        "#R", "#G", "#B", "#K", "#Y", "#W", "#P", "#[red]", "#[", "]", "#c", "ff0000", "#cff00ff80", "#c[blue]", "#czz0000", "#b", "#u", "#e",
        "#t", "#m", "#l", "#l99999", "#s", "#s24", "#s9.5", "#s0", "#d1", "#d4", "#d", "#w2", "#w9", "#a3", "#f", "#fdv", "#fDejaVuSans",
        "#n", "#g", "#r", "##", "#x20", "#y30", "#z5", "#x999.9", "#y", "#h", "{", "}", "#{", "#<", "#h", "#1", "#12", "#123", "#007", "#9",
        "<", ">", "<>", "< >", "<=>", "<a  b>", "<sprite n=star w=32>", "<sprite n=star h=0 t=2>", "<sprite n=star w=0 t=1>", "<sprite n=moon>",
        "<sprite n=star x=7 y=9 b=1 c=#00ff00>", "<pos v=0.5 t=1>", "<pos v=999999 t=0>", "<pos v=-5 t=7>", "<RectSprite n=star w=80 h=60 px=10 py=5>",
        "<RectSprite n=star w=4096 h=4096>", "<RectSprite n=star w=300 h=0>", "<RectSprite n=star px=-50 py=-50 t=2 h=90>",
        "<hy t=Go l=home fc=#00ff00 fhc=red ul=1 so=true fs=40 ft=3 fn=dv>", "<hy t= l=>", "<hy fn=nothing t=x>", "<face n=1 w=0 h=0 t=1>",
        "<face n=12 x=4>", "<color=red>", "<color=#ff0000>", "<color=#zz>", "<color=>", "</color>", "<b>", "</b>", "<i>", "</i>",
        "<size=0>", "<size=1e30>", "<size=NaN>", "<size=-5>", "</size>", "<ol c=black x=1 y=-1>", "<ol x=1e9>", "</ol>", "<so c=#000000ff>",
        "</so>", "<offset x=6 y=4>", "<offset x=1e9 y=NaN>", "word ", "long", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "中文", "。", "，",
        "\n", "\n\n", " ", "\r", "\t", "😀", "\uD800", "\uDC00", "x", "0", "=", "\"",
    ];

    // a program of this many pieces is a paragraph of markup; longer inputs only repeat the mix
    private const int PROGRAM_PIECES = 160;

    private readonly RichText m_label;
    private readonly List<NodeBase> m_nodes = new();
    private readonly TextParser m_parser = new();
    private readonly StringBuilder m_program = new();
    private int m_runs;

    public RichTextTarget(Paths p)
    {
        Text = true;
        // every marked-up cell of the localisation sheet (cells hold no quotes of their own)
        foreach (var line in File.ReadLines(Path.Combine(p.Content, "i18n", "i18n.csv")))
            foreach (var cell in line.Split(','))
                if (cell.Contains('#') || cell.Contains('<'))
                    Seeds.Add(("i18n", Encoding.UTF8.GetBytes(cell.Trim('"')), []));
        Seeds.Add(("pieces", Encoding.UTF8.GetBytes(string.Concat(s_pieces)), []));

        // one engine for the child's whole life: the label needs a scene to live in
        _ = new GameEngine(new HeadlessPlatform(750, 1334));
        var font = Font.LoadFile(Path.Combine(p.Content, "fonts", "DejaVuSans.ttf"), out var error) ?? throw new InvalidOperationException(error);
        var star = Sprite.Create(new Texture(64, 48, null, "star"), "star");
        var face = new Cartoon { name = "1", fps = 10, sprites = [star, star], width = 24, height = 24, space = 4 };
        var faces = new Dictionary<string, Cartoon> { ["1"] = face, ["12"] = new Cartoon { name = "12", fps = 0, sprites = [], width = 0, height = 0, space = 1e9f } };
        Vorn.Engine.Label.DefaultFont = font;
        Runa.Tools.s_get_font = n => n is "dv" or "DejaVuSans" ? font : null;
        Runa.Tools.s_get_sprite = n => n == "star" ? star : null;
        Runa.Tools.s_get_cartoon = n => faces.GetValueOrDefault(n);
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>();
        var o = new SceneObject("label", root.Node);
        o.AddComponent<UIRect>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new Vector2(300, 400));
        m_label = o.AddComponent<RichText>();
        m_label.Font = font;
        m_label.FontSize = 24;
    }

    public override string Name => "richtext";

    public override void Run(byte[] input)
    {
        Exercise(Encoding.UTF8.GetString(input));
        m_program.Clear();
        for (int i = 0; i < input.Length && i < PROGRAM_PIECES; i++)
            m_program.Append(s_pieces[input[i] % s_pieces.Length]);
        Exercise(m_program.ToString());
    }

    private void Exercise(string text)
    {
        m_nodes.Clear();
        m_parser.parser(null, text, m_label.CreateConfig(), m_nodes);
        m_label.text = text;
        m_label.Alignment = (TextAnchor)(m_runs % 9);
        m_label.UpdateByDirty((m_runs++ & 1) == 0 ? 1f : 2.5f);
        // a hover over whatever lies in the middle, as the pointer would
        m_label.renderCache.Get(150, 20)?.node.OnHover(true);
        m_label.UpdateByDirty(1f);
    }
}
