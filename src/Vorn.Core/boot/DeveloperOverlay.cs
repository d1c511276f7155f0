using System.Globalization;
using System.Numerics;
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The developer overlay. F3 in the window (or --overlay from the start) shows, over everything, a
/// graph of the last five seconds of frames split by section (input, physics, frame steps,
/// navigation, animation, visibility, draw), the frame's allocations and fixed steps, the live
/// bundles and asset handles, the pools and the bus events a second. Hidden, nothing is measured:
/// the frame checks one flag per section. Headless, --overlay writes the same figures to the log
/// once a second instead.
/// </summary>
public sealed class DeveloperOverlay : Component
{
    public const string ROOT = "DeveloperOverlay";
    public const int GRAPH_W = FrameStats.HISTORY, GRAPH_H = 100;
    /// <summary>The graph's height in milliseconds: two frames at 60 a second.</summary>
    public const float GRAPH_MS = 1000f / 30f;
    private const int SORTING_ORDER = short.MaxValue - 2;

    private static readonly Color[] s_colors =
    [
        Color.FromBytes(0x9E, 0x9E, 0x9E), Color.FromBytes(0x42, 0xA5, 0xF5), Color.FromBytes(0xFF, 0xCA, 0x28), Color.FromBytes(0x66, 0xBB, 0x6A),
        Color.FromBytes(0xAB, 0x47, 0xBC), Color.FromBytes(0x26, 0xC6, 0xDA), Color.FromBytes(0xEF, 0x53, 0x50),
    ];

    public Key key = Key.F3;

    /// <summary>Set by the host from --overlay: shown from the first frame.</summary>
    public static bool ShowAtStart { get; set; }

    private SceneObject? m_ui;
    private Texture? m_graph;
    private Label? m_text;
    private float m_nextText, m_nextLog, m_eventsSince;
    private List<KeyValuePair<string, int>> m_events = new();
    private bool m_shown;

    public bool Shown => m_shown;
    /// <summary>The text the overlay shows (and the log gets), last made.</summary>
    public string Text { get; private set; } = "";

    protected override void FirstFrameStep()
    {
        if (ShowAtStart)
            SetShown(true);
    }

    protected override void FrameStep()
    {
        if (!Application.IsHeadless && Input.GetKeyDown(key))
            SetShown(!m_shown);
        if (!m_shown)
            return;
        float now = Time.UnscaledTime;
        if (now >= m_eventsSince + 1f)
        {
            float span = Math.Max(1e-3f, now - m_eventsSince);
            m_events = BusStats.Take().Select(p => new KeyValuePair<string, int>(p.Key, (int)MathF.Round(p.Value / span))).ToList();
            m_eventsSince = now;
        }
        if (Application.IsHeadless)
        {
            if (now >= m_nextLog)
            {
                m_nextLog = now + 1f;
                Text = Describe(" · ");
                Log.Info("overlay: " + Text);
            }
            return;
        }
        if (Time.FrameCount % 2 == 0)
            DrawGraph();
        if (now >= m_nextText)
        {
            m_nextText = now + 0.25f;
            Text = Describe("\n");
            if (m_text != null)
            {
                // the screens' font, once one is up (the overlay may open before the first screen)
                m_text.Font ??= ScreenFont();
                m_text.Text = Text;
            }
        }
    }

    public void SetShown(bool show)
    {
        if (show == m_shown)
            return;
        m_shown = show;
        FrameStats.Enabled = show;
        BusStats.Enabled = show;
        if (show)
        {
            FrameStats.Reset();
            BusStats.Take();
            m_eventsSince = Time.UnscaledTime;
            m_nextLog = m_eventsSince + 1f;
            if (!Application.IsHeadless)
                Build();
        }
        else if (m_ui != null)
        {
            Destroy(m_ui);
            m_ui = null;
            m_text = null;
        }
    }

    protected override void DestroyStep()
    {
        if (m_shown)
        {
            FrameStats.Enabled = false;
            BusStats.Enabled = false;
        }
        if (m_ui != null && !m_ui.IsDestroyed)
            Destroy(m_ui);
    }

    /// <summary>The figures over the last second of frames (at most the history).</summary>
    public string Describe(string separator)
    {
        int n = Math.Min(FrameStats.Frames, 60);
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        float total = 0, worst = 0, fixedSteps = 0;
        long alloc = 0;
        var sections = new float[FrameStats.SECTIONS];
        for (int i = 0; i < n; i++)
        {
            float t = FrameStats.TotalMs(i);
            total += t;
            worst = Math.Max(worst, t);
            alloc += FrameStats.Allocated(i);
            fixedSteps += FrameStats.FixedSteps(i);
            for (int s = 0; s < FrameStats.SECTIONS; s++)
                sections[s] += FrameStats.Ms(i, (FrameSection)s);
        }
        float k = n > 0 ? 1f / n : 0f;
        sb.Append(ci, $"frame {total * k:F2} ms (worst {worst:F2}), {alloc * k:F0} B, {fixedSteps * k:F1} fixed steps a frame");
        sb.Append(separator);
        for (int s = 0; s < FrameStats.SECTIONS; s++)
            sb.Append(s == 0 ? "" : " ").Append(FrameStats.NAMES[s]).Append(' ').Append((sections[s] * k).ToString("F2", ci));
        var (bundles, handles) = AssetBundleManager.LiveCounts();
        sb.Append(separator).Append(ci, $"bundles {bundles}, asset handles {handles}");
        if (PoolManager.InstanceOrNull is { } pools)
        {
            var list = pools.PoolSizes().OrderByDescending(p => p.Size).Take(4).ToList();
            sb.Append(separator).Append("pools");
            foreach (var (name, size, used) in list)
                sb.Append(' ').Append(name).Append(' ').Append(used).Append('/').Append(size);
            if (list.Count == 0)
                sb.Append(" none");
        }
        sb.Append(separator).Append("events/s");
        foreach (var (name, count) in m_events.Take(5))
            sb.Append(' ').Append(name).Append(' ').Append(count);
        if (m_events.Count == 0)
            sb.Append(" none");
        return sb.ToString();
    }

    // the overlay brings no font of its own: it writes in the one the game's screens use
    private static Font? ScreenFont() =>
        Label.DefaultFont ?? SceneObject.FindObjectsOfType<Label>().Select(l => l.Font).FirstOrDefault(f => f != null);

    private void Build()
    {
        var root = new SceneObject(ROOT);
        SceneObject.DontDestroyOnLoad(root);
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        root.AddComponent<CanvasScaler>();
        var panel = new SceneObject("Panel", root.Node);
        panel.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(460, 330));
        var back = panel.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.6f);
        back.RaycastTarget = false;
        var graph = new SceneObject("Graph", panel.Node);
        graph.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(448, 150));
        m_graph = new Texture(GRAPH_W, GRAPH_H, null, "developer overlay graph");
        var raw = graph.AddComponent<RawImage>();
        raw.Texture = m_graph;
        raw.RaycastTarget = false;
        var text = new SceneObject("Text", panel.Node);
        text.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -162), new Vector2(444, 162));
        m_text = text.AddComponent<Label>();
        m_text.Font = ScreenFont();
        m_text.FontSize = 17;
        m_text.Color = Color.White;
        m_text.RaycastTarget = false;
        m_ui = root;
        DrawGraph();
    }

    // one column a frame, newest on the right, sections stacked from the bottom; a line at 60 fps
    private void DrawGraph()
    {
        if (m_graph == null)
            return;
        var px = m_graph.Pixels;
        Array.Clear(px);
        int budget = GRAPH_H - 1 - (int)(GRAPH_H * (1000f / 60f) / GRAPH_MS);
        for (int x = 0; x < GRAPH_W; x++)
        {
            int framesAgo = GRAPH_W - 1 - x;
            int y = GRAPH_H;
            for (int s = 0; s < FrameStats.SECTIONS && y > 0; s++)
            {
                int h = (int)MathF.Ceiling(FrameStats.Ms(framesAgo, (FrameSection)s) / GRAPH_MS * GRAPH_H);
                var c = s_colors[s];
                for (int i = 0; i < h && y > 0; i++)
                {
                    y--;
                    int o = (y * GRAPH_W + x) * 4;
                    px[o] = c.R8;
                    px[o + 1] = c.G8;
                    px[o + 2] = c.B8;
                    px[o + 3] = 255;
                }
            }
            // two rows, so the line survives the graph being drawn smaller than its texture
            for (int row = budget; row <= budget + 1; row++)
            {
                int b = (row * GRAPH_W + x) * 4;
                px[b] = px[b + 1] = px[b + 2] = px[b + 3] = 255;
            }
        }
        m_graph.MarkChanged();
    }
}
