using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Runa;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// A long rich string (colours, blinking words, pictures, faces, links, a picture the text flows
/// around) parsed and laid out by the rich-text label, at three lengths: the time per character
/// stays the same when the layout is linear. Beside it the engine's plain label lays out the same
/// characters without markup, the peer a rich label should stay near.
/// </summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmark
{
    private const string PARAGRAPH =
        "Lay a trail of #Rflames#n and close the loop to #bburn#b the slimes #1 – every monster drops <sprite n=coin w=32 h=32> " +
        "#Ycoins#n. Sound or language? Open the #h#usettings{settings}#h. #s30Bigger#n words, <b>bold</b> and <i>slanted</i> ones, " +
        "一个中文句子。\n";

    [Params(25_000, 50_000, 100_000)]
    public int Characters;

    private GameEngine m_engine = null!;
    private RichText m_rich = null!;
    private Label m_plain = null!;
    private string m_text = "", m_other = "", m_plainText = "", m_plainOther = "";

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform(750, 1334));
        var font = Font.LoadFile(Path.Combine(UIFrameBenchmark.RepoRoot(), "content", "fonts", "DejaVuSans.ttf"), out var error)
            ?? throw new InvalidOperationException(error);
        var coin = Sprite.Create(new Texture(64, 64, null, "coin"), "coin");
        var face = new Cartoon { name = "1", fps = 4, sprites = [coin], width = 40, height = 40, space = 4 };
        Runa.Tools.s_get_sprite = n => n is "coin" or "hero" ? coin : null;
        Runa.Tools.s_get_cartoon = n => n == "1" ? face : null;
        Runa.Tools.s_get_font = _ => null;
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>();
        m_rich = Make(root, "rich").AddComponent<RichText>();
        m_rich.Font = font;
        m_plain = Make(root, "plain").AddComponent<Label>();
        m_plain.Font = font;
        m_plain.FontSize = m_rich.FontSize = 28;
        m_plain.VerticalOverflow = VerticalOverflow.Overflow;
        (m_text, m_plainText) = Build('a');
        (m_other, m_plainOther) = Build('b');
        // glyphs baked once, as on a screen that has shown text before
        m_rich.text = m_text;
        m_rich.UpdateByDirty(1f);
        _ = m_plain.Lines;
    }

    private static SceneObject Make(SceneObject root, string name)
    {
        var o = new SceneObject(name, root.Node);
        o.AddComponent<UIRect>().Set(new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new Vector2(600, 1000));
        return o;
    }

    // the rich string of the wanted length, and its characters without markup
    private (string Rich, string Plain) Build(char tag)
    {
        var rich = new StringBuilder("<RectSprite n=hero w=120 h=120>");
        while (rich.Length < Characters)
            rich.Append(tag).Append(PARAGRAPH);
        var nodes = new List<NodeBase>();
        new TextParser().parser(null, rich.ToString(), m_rich.CreateConfig(), nodes);
        var plain = new StringBuilder();
        foreach (var n in nodes)
        {
            if (n is TextNode t)
                plain.Append(t.text);
            if (n.d_bNewLine)
                plain.Append('\n');
        }
        return (rich.ToString(), plain.ToString());
    }

    private bool m_flip;

    /// <summary>A new string: parsed, laid out, drawn into quads.</summary>
    [Benchmark]
    public int RichParseAndLayout()
    {
        m_flip = !m_flip;
        m_rich.text = m_flip ? m_other : m_text;
        m_rich.UpdateByDirty(1f);
        return m_rich.renderCache.DataList.Count;
    }

    /// <summary>The same string laid out again (the label's size changed).</summary>
    [Benchmark]
    public int RichLayout()
    {
        m_rich.SetLayoutDirty();
        m_rich.UpdateByDirty(1f);
        return m_rich.Lines.Count;
    }

    /// <summary>The plain label with the same characters.</summary>
    [Benchmark(Baseline = true)]
    public int PlainLabel()
    {
        m_flip = !m_flip;
        m_plain.Text = m_flip ? m_plainOther : m_plainText;
        return m_plain.Lines.Count;
    }
}
