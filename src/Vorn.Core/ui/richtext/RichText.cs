/*
 * Turns a marked-up string into nodes, the nodes into lines and placed records, and the records
 * into quads held by draw objects. Setters do no work themselves: they raise dirty flags, and
 * UpdateByDirty, reached from Draw and from the preferred sizes, runs parse, layout and geometry
 * in that order, each stage forcing the ones after it. Layout first walks the nodes with a pen to
 * fill the lines, then places the records in a second pass, because anchors and vertical alignment
 * need finished line widths and heights. Geometry reads those records and lines without changing
 * where they stand. Hit tests read the same records and vertical offset, so they answer for the
 * last update, not for changes still pending.
 */
using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Runa;

/// <summary>
/// The rich-text label: parses its string with <see cref="TextParser"/>, lays the nodes out into
/// lines (wrapping by the segmentation rule, flowing around <c>RectSprite</c> pictures, every line
/// at least <see cref="minLineHeight"/> high) and draws them in groups, one per (face or texture,
/// blink, jitter) so a blinking or jittering part animates as one. The text is parsed again only
/// when it changes, laid out again only when it, the rectangle or the screen scale changes, and a
/// hover only rebuilds the quads. Layout space is the label's rectangle from its top left, y down,
/// in canvas units; glyphs are measured and baked at the pixel size they take on the screen.
/// </summary>
public class RichText : Graphic, Owner
{
    [SerializeField] protected string m_Text = "";
    public Font? Font;
    public float FontSize = 28f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public string m_ElementSegment = "Default";
    [SerializeField] private float m_MinLineHeight = 10f;
    [SerializeField] private LineAlignment m_LineAlignment = LineAlignment.Bottom;
    [SerializeField] private bool m_isCheckFontY;
    /// <summary>The label's own effect (an outline or shadow behind every glyph).</summary>
    public EffectType Effect = EffectType.Null;
    public Color EffectColor = Color.Black;
    public Vector2 EffectDistance = new(1, -1);

    protected readonly List<NodeBase> mNodeList = new();
    /// <summary>
    /// The flags form a chain that UpdateByDirty follows: parsed text forces layout and layout
    /// forces geometry. A new label starts with text dirty, so the layout flag can start false.
    /// </summary>
    protected bool m_textDirty = true, m_renderNodeDirty = true, m_layoutDirty;
    protected readonly RenderCache mRenderCache = new();
    protected readonly List<Line> mLines = new();
    /// <summary>
    /// Refilled by each layout with the rectangles of the RectSprite nodes, then sorted by bottom
    /// edge for Overlaps.
    /// </summary>
    private readonly List<RectF> d_Around = new();
    /// <summary>
    /// A size no normal rectangle has, so the first update sees a change and lays out; the scale of
    /// -1 below does the same.
    /// </summary>
    private Vector2 last_size = new(-1000, -1000);
    private float m_lastPixelsPerUnit = -1;
    protected readonly List<RichDraw> m_UsedDraws = new();
    /// <summary>
    /// Indexes the same draw objects as m_UsedDraws. Whoever adds to or removes from one must do so
    /// in the other, or GetDraw would hand out an object that is no longer rendered.
    /// </summary>
    private readonly Dictionary<DrawKey, RichDraw> m_drawByKey = new();

    /// <summary>Enabled labels.</summary>
    public static readonly List<RichText> ActiveList = new();
    /// <summary>
    /// Has no initialiser because one on a ThreadStatic field runs for a single thread only; other
    /// threads would read null. Both of these fields are therefore filled at first use with ??=.
    /// </summary>
    [ThreadStatic] private static TextParser? s_parser;
    [ThreadStatic] private static List<NodeBase>? s_nodebases;

    public static TextParser sTextParser => s_parser ??= new TextParser();

    /// <summary>The marked-up string; setting the same one does nothing.</summary>
    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as an empty string, so the comparison and the parser never meet null
            // here.
            value ??= "";
            if (value == m_Text)
                return;
            m_Text = value;
            SetTextDirty();
        }
    }

    /// <summary>Shows outside text as it is: no code or tag in it is read as markup.</summary>
    public void SetPlainText(string? plain) => text = TextParser.Escape(plain);

    public float minLineHeight
    {
        get => m_MinLineHeight;
        set
        {
            // NaN would pass through Clamp and, being unequal to itself, would mark the label
            // dirty at every set. It and the infinities become 10; finite values are held between
            // 0 and MAX_SPACE.
            value = float.IsFinite(value) ? Math.Clamp(value, 0, TextParser.MAX_SPACE) : 10f;
            if (value != m_MinLineHeight)
            {
                m_MinLineHeight = value;
                SetAllDirty();
            }
        }
    }

    public LineAlignment lineAlignment
    {
        get => m_LineAlignment;
        set
        {
            // Needs a new parse, not just a layout: CreateConfig hands this value to the parser's
            // state and each node copies its own from there in SetConfig.
            if (value != m_LineAlignment)
            {
                m_LineAlignment = value;
                SetAllDirty();
            }
        }
    }

    public bool isCheckFontY
    {
        get => m_isCheckFontY;
        set
        {
            if (value != m_isCheckFontY)
            {
                m_isCheckFontY = value;
                SetRenderDirty();
            }
        }
    }

    /// <summary>
    /// The cast needs Anchor and TextAnchor to number their nine places alike. Layout takes the
    /// column from the number modulo 3, and UpdateGeometry takes the row from Alignment divided by
    /// 3.
    /// </summary>
    public Anchor anchor => (Anchor)(int)Alignment;
    public string elementSegment => m_ElementSegment;
    public RenderCache renderCache => mRenderCache;
    public IReadOnlyList<NodeBase> Nodes => mNodeList;
    public IReadOnlyList<Line> Lines => mLines;
    public IReadOnlyList<RichDraw> UsedDraws => m_UsedDraws;
    public Font? ActiveFont => Font ?? Label.DefaultFont;

    /// <summary>Screen pixels per canvas unit where the label sits.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var m = Node.LocalToWorld;
            // The length of the matrix's first row is the horizontal scale, whatever the rotation:
            // at scale 2 turned by 90 degrees M11 is 0 and M12 is 2 in size, which still gives 2.
            return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        }
    }

    public void SetTextDirty()
    {
        // The layout flag is left alone because UpdateByDirty raises it once the parse is done.
        m_textDirty = true;
        m_renderNodeDirty = true;
    }

    public void SetLayoutDirty()
    {
        m_layoutDirty = true;
        m_renderNodeDirty = true;
    }

    public virtual void SetAllDirty() => SetTextDirty();

    /// <summary>
    /// Enough for a change of colour, such as a link's OnHover: the records stay as they are and
    /// UpdateGeometry makes their quads again.
    /// </summary>
    public void SetRenderDirty() => m_renderNodeDirty = true;

    public float preferredWidth
    {
        get
        {
            // Measures the text as wrapped at the present rectangle, not on one endless line. When
            // the rectangle has no width, layout leaves no lines and the result is 0.
            UpdateByDirty(PixelsPerUnit);
            float w = 0;
            foreach (var l in mLines)
                w = MathF.Max(w, l.width);
            return w;
        }
    }

    public float preferredHeight
    {
        get
        {
            UpdateByDirty(PixelsPerUnit);
            float h = 0;
            foreach (var l in mLines)
                h += l.height;
            return h;
        }
    }

    public override Vector2 PreferredSize => new(preferredWidth, preferredHeight);

    protected override void EnableStep()
    {
        // The check keeps a label from being listed twice when this step runs again without a
        // DisableStep between.
        if (!ActiveList.Contains(this))
            ActiveList.Add(this);
    }

    protected override void DisableStep()
    {
        // Gives back the draw objects but keeps nodes, lines and records. The render flag makes
        // the next update rebuild the quads from that layout without parsing or measuring again.
        FreeDraws();
        m_renderNodeDirty = true;
        ActiveList.Remove(this);
    }

    protected override void DestroyStep()
    {
        // The records let go of their nodes before the nodes are released. Clear calls FreeDraws
        // once more, which then finds empty lists.
        mRenderCache.Release();
        FreeDraws();
        Clear();
        ActiveList.Remove(this);
    }

    protected override void AfterFrameStep()
    {
        // blinking and faces keep their pace when the game clock is slowed or paused
        float dt = Time.UnscaledDeltaTime;
        foreach (var d in m_UsedDraws)
            d.UpdateSelf(dt);
    }

    /// <summary>Releases every node and the draw objects.</summary>
    public void Clear()
    {
        // Leaves the lines and records alone. After a parse, UpdateByDirty goes straight on to
        // layout, which releases the records that still point at the old nodes.
        foreach (var n in mNodeList)
            FreeNode(n);
        mNodeList.Clear();
        FreeDraws();
    }

    protected static void FreeNode(NodeBase? node)
    {
        if (node == null)
            Log.Error("FreeNode error! node == null");
        else
            node.Release();
    }

    protected void FreeDraws()
    {
        foreach (var d in m_UsedDraws)
            DrawFactory.Free(d);
        m_UsedDraws.Clear();
        m_drawByKey.Clear();
    }

    /// <summary>The draw object in use with that key, made (and handed to <paramref name="onCreate"/>) when there is none.</summary>
    public RichDraw GetDraw(DrawType type, in DrawKey key, Action<RichDraw>? onCreate = null)
    {
        // Pieces with equal keys share one object, and one kept from the last geometry pass is
        // found here again, which is how its animation survives a hover.
        if (m_drawByKey.TryGetValue(key, out var found))
            return found;
        var draw = DrawFactory.Create(type, key);
        // The callback sees the object before it is listed, so a callback that throws leaves
        // nothing half registered in the label.
        onCreate?.Invoke(draw);
        m_UsedDraws.Add(draw);
        m_drawByKey[key] = draw;
        return draw;
    }

    /// <summary>The text state a parse starts from: the label's font, size, colour and effect.</summary>
    public Config CreateConfig() => new()
    {
        anchor = Anchor.Null,
        font = ActiveFont,
        fontStyle = 0,
        fontSize = (int)Math.Clamp(FontSize, 0, TextParser.MAX_FONT_SIZE),
        fontColor = Color.White,
        dyncSpeed = 320,
        effectType = Effect,
        effectColor = EffectColor,
        effectDistance = EffectDistance,
        lineAlignment = m_LineAlignment,
    };

    /// <summary>Brings nodes, layout and quads up to date for a pixel scale.</summary>
    public void UpdateByDirty(float pixelsPerUnit)
    {
        var size = UIRect.Size;
        // The comparison is exact, so the slightest change of scale or size lays out again. Both
        // matter: glyphs are measured at whole pixel sizes for the scale, and lines wrap at the
        // width.
        if (pixelsPerUnit != m_lastPixelsPerUnit || size != last_size)
        {
            m_lastPixelsPerUnit = pixelsPerUnit;
            last_size = size;
            m_layoutDirty = true;
        }
        if (m_textDirty)
        {
            UpdateByTextDirty();
            // Cleared after the work, so a parse that throws is tried again at the next update.
            // The layout and render flags follow the same pattern.
            m_textDirty = false;
            m_layoutDirty = true;
        }
        if (m_layoutDirty)
        {
            // Draw objects are dropped before a new layout, so animations start afresh after one.
            // When only the render flag is set they are kept and merely refilled.
            FreeDraws();
            UpdateTextHeight(pixelsPerUnit);
            m_layoutDirty = false;
            m_renderNodeDirty = true;
        }
        if (m_renderNodeDirty)
        {
            UpdateGeometry(pixelsPerUnit);
            m_renderNodeDirty = false;
        }
    }

    protected virtual void UpdateByTextDirty()
    {
        // A subclass may override this with nothing when it fills mNodeList itself, as the log
        // label does; UpdateByDirty still goes on to layout.
        Clear();
        // The parser fills a per-thread list, and the nodes join the label only once it returns.
        // The finally block empties the list even after a failure, so no node is held by it or
        // carried into another label's parse.
        var scratch = s_nodebases ??= new();
        scratch.Clear();
        try
        {
            sTextParser.parser(this, m_Text, CreateConfig(), scratch);
            mNodeList.AddRange(scratch);
        }
        finally
        {
            scratch.Clear();
        }
    }

    protected override void Draw(UIDrawContext context)
    {
        // Runs before the transparency test, so even a fully transparent label has a current
        // layout for hit tests.
        UpdateByDirty(context.PixelScale);
        var tint = DrawColor(context);
        if (tint.A <= 0)
            return;
        foreach (var d in m_UsedDraws)
            d.Render(context, tint);
    }

    // ---- layout

    private sealed class Walk
    {
        /// <summary>
        /// The label's width, canvas units per screen pixel, screen pixels per canvas unit, and the
        /// layout y of the current line's top.
        /// </summary>
        public float width, u, ppu, y;
        public float x;
        /// <summary>
        /// True once something has been placed on the current line. CloseLine then takes the height
        /// of the node in hand into the line; a line on which the pen was merely pushed past a
        /// rectangle keeps its own height.
        /// </summary>
        public bool flag;
        public List<Line> lines = null!;
        public List<RectF> around = null!;
        public RenderCache cache = null!;
        public float minLineHeight;
        /// <summary>
        /// Index of the first rectangle whose bottom lies below the current line's top. It never
        /// moves back during a layout, since y never decreases.
        /// </summary>
        public int aroundFrom;
        // the open run of a text node on the current line
        public int runLine = -1, runStart, runCount;
        /// <summary>
        /// Where the run starts and where its last character ended. A pen standing elsewhere than
        /// runEnd means the text jumped and needs a new record.
        /// </summary>
        public float runX, runEnd;

        public Line Cur => lines[^1];
    }

    private readonly Walk m_walk = new();

    /// <summary>Lays the nodes out into lines and records what each draws where.</summary>
    protected void UpdateTextHeight(float pixelsPerUnit)
    {
        mRenderCache.Release();
        mLines.Clear();
        float width = UIRect.Width;
        // Written as negated tests so that NaN is turned away too. The label then has no lines and
        // no records, and UpdateGeometry draws nothing.
        if (!(pixelsPerUnit > 0) || !(width > 0) || !float.IsFinite(width))
            return;
        d_Around.Clear();
        foreach (var n in mNodeList)
            if (n is RectSpriteNode r)
                d_Around.Add(r.rect);
        // by bottom edge: the walk only goes down, so a rectangle it has passed is never looked at again
        d_Around.Sort((a, b) => a.YMax.CompareTo(b.YMax));
        var w = m_walk;
        w.width = width;
        w.ppu = pixelsPerUnit;
        w.u = 1f / pixelsPerUnit;
        w.x = w.y = 0;
        w.flag = false;
        w.lines = mLines;
        w.around = d_Around;
        w.aroundFrom = 0;
        w.cache = mRenderCache;
        w.minLineHeight = m_MinLineHeight;
        w.runLine = -1;
        // The first line must exist before the walk, because Cur reads the last element of the
        // list.
        mLines.Add(new Line());
        var segment = ESFactory.Get(m_ElementSegment);
        foreach (var n in mNodeList)
            fill(n, w, segment);
        // NewLine has raised the lines it closed, but the last one is never closed by it. A
        // newline at the end of the text leaves an empty last line, which gets its minimum height
        // here.
        foreach (var l in mLines)
            l.height = MathF.Max(l.height, m_MinLineHeight);
        float top = 0;
        foreach (var l in mLines)
        {
            l.top = top;
            top += l.height;
        }
        // places in the line: tops, and the room each line leaves for its anchor
        foreach (var d in mRenderCache.DataList)
        {
            // Pictures placed by rectangle belong to no line and keep the place their markup gave
            // them.
            if (d.line < 0)
                continue;
            var line = mLines[d.line];
            var a = d.node.formatting == Anchor.Null ? anchor : d.node.formatting;
            float room = width - line.width;
            float dx = ((int)a % 3) switch { 1 => room / 2, 2 => room, _ => 0 };
            // placed in the line where it is drawn, so the pointer finds it there
            float h = d.m_Rect.Height;
            // For a line with top 40 and height 30 and a piece 20 high, Bottom gives 50, Center 45
            // and the rest 40. A centred piece as high as its line goes to the top.
            float y = AlignOf(d.node) switch
            {
                LineAlignment.Bottom => line.top + line.height - h,
                LineAlignment.Center when line.height > h => line.top + (line.height - h) / 2,
                _ => line.top,
            };
            d.m_Rect = d.m_Rect with { X = d.m_Rect.X + dx, Y = y };
        }
    }

    private LineAlignment AlignOf(NodeBase n) => n.lineAlignment == LineAlignment.Default ? m_LineAlignment : n.lineAlignment;

    private static void NewLine(Walk w)
    {
        // The minimum is applied before y moves on, so the y that Overlaps tests equals the top
        // the line gets at the end of layout.
        w.Cur.height = MathF.Max(w.Cur.height, w.minLineHeight);
        w.y += w.Cur.height;
        w.lines.Add(new Line());
        w.x = 0;
        w.flag = false;
    }

    // closes the line the walk is on (a node of height h placed something on it when flag is set)
    private static void CloseLine(Walk w, NodeBase node, float h)
    {
        // The run is recorded under the line it was begun on. Line width is the pen position, so
        // gaps left by pen moves and rectangles count as used.
        CloseRun(w, node, h);
        w.Cur.width = w.x;
        if (w.flag)
            w.Cur.height = MathF.Max(w.Cur.height, h);
        NewLine(w);
    }

    private static void CloseRun(Walk w, NodeBase node, float h)
    {
        // The rectangle's Y stays 0 until the line's final height is known; UpdateTextHeight sets
        // it. A run without characters leaves no record.
        if (w.runLine >= 0 && w.runCount > 0)
            w.cache.cacheText(w.runLine, node, w.runStart, w.runCount, new RectF(w.runX, 0, w.runEnd - w.runX, h));
        w.runLine = -1;
        w.runCount = 0;
    }

    private static void AddToRun(Walk w, NodeBase node, float h, int start, int count, float width)
    {
        int line = w.lines.Count - 1;
        // Elements join the open run only on the same line, with an unmoved pen and directly
        // following characters: (0, 3) and (3, 2) become one record of 5. The exact float test
        // works because runEnd is copied from x.
        if (w.runLine != line || w.runEnd != w.x || w.runStart + w.runCount != start)
        {
            CloseRun(w, node, h);
            w.runLine = line;
            w.runStart = start;
            w.runX = w.x;
        }
        w.runCount += count;
        w.x += width;
        w.runEnd = w.x;
    }

    private static bool Overlaps(Walk w, float x, float width, float h, out float right)
    {
        // Relies on the list being sorted by bottom edge: once one rectangle reaches below y, all
        // after it do too.
        while (w.aroundFrom < w.around.Count && w.around[w.aroundFrom].YMax <= w.y)
            w.aroundFrom++;
        for (int i = w.aroundFrom; i < w.around.Count; i++)
        {
            var r = w.around[i];
            // Touching edges do not overlap. Against a rectangle from x 100 to 200 at the same
            // height, a piece at 60 with width 40 fits, while width 41 reports 200 and the caller
            // moves the pen to 205.
            if (x < r.XMax && x + width > r.X && w.y < r.YMax && w.y + h > r.Y)
            {
                right = r.XMax;
                return true;
            }
        }
        right = 0;
        return false;
    }

    private void fill(NodeBase node, Walk w, ElementSegment? segment)
    {
        switch (node)
        {
            case RectSpriteNode r:
                w.cache.cacheSprite(-1, r, r.sprite, r.rect);
                return;
            case LineNode ln:
                {
                    // an empty line takes the height of its font
                    var font = Tools.StyledFont(ln.font, ln.fs, out _, out _);
                    // Measured at the whole pixel size and scaled back, as text is: size 28 at
                    // scale 1.5 asks for the line height at 42 pixels and divides it by 1.5.
                    // Without a font or size the line falls back to the minimum height.
                    int px = (int)(ln.fontSize * w.ppu);
                    float h = font == null || px <= 0 ? 0 : FontCache.LineHeight(font, px) * w.u;
                    w.Cur.height = MathF.Max(w.Cur.height, h);
                    w.Cur.width = MathF.Max(w.Cur.width, w.x);
                    NewLine(w);
                    return;
                }
        }
        node.AlterX(ref w.x, w.width);
        // Clamp lets NaN through, and a NaN pen would make every later comparison false, so it
        // returns to the line start first.
        if (!float.IsFinite(w.x))
            w.x = 0;
        w.x = Math.Clamp(w.x, 0, w.width);
        int bound = 2 * w.around.Count + 2;
        if (node is TextNode t)
        {
            t.UpdateWidthList(w.ppu, segment);
            float h = t.getHeight();
            w.runLine = -1;
            foreach (var e in t.m_elements)
                PlaceText(w, t, h, e.Start, e.Count, e.Width, bound);
            CloseRun(w, t, h);
            // Text without characters still gives the line its font height through this call.
            EndNode(w, node, h);
            return;
        }
        float nw = node.getWidth(), nh = node.getHeight();
        if (!float.IsFinite(nw) || nw < 0)
            nw = 0;
        if (!float.IsFinite(nh) || nh < 0)
            nh = 0;
        for (int tries = 0; ; tries++)
        {
            if (w.x + nw > w.width && w.x > 0 && tries < bound)
            {
                CloseLine(w, node, nh);
                continue;
            }
            if (tries < bound && w.aroundFrom < w.around.Count && Overlaps(w, w.x, nw, nh, out float right))
            {
                w.x = right + 5;
                continue;
            }
            break;
        }
        var rect = new RectF(w.x, 0, nw, nh);
        int lineIndex = w.lines.Count - 1;
        // Spaces and position nodes match no case: they move the pen and may raise the line, but
        // leave no record to draw or hit.
        switch (node)
        {
            case SpriteNode s:
                w.cache.cacheSprite(lineIndex, s, s.sprite, rect);
                break;
            case CartoonNode c:
                w.cache.cacheCartoon(lineIndex, c, c.cartoon, rect);
                break;
        }
        w.x += nw;
        w.flag = true;
        EndNode(w, node, nh);
    }

    private static void EndNode(Walk w, NodeBase node, float h)
    {
        w.Cur.width = w.x;
        w.Cur.height = MathF.Max(w.Cur.height, h);
        if (node.d_bNewLine)
            NewLine(w);
    }

    private static void PlaceText(Walk w, TextNode t, float h, int start, int count, float width, int bound)
    {
        for (int tries = 0; ; tries++)
        {
            if (w.x + width > w.width)
            {
                // An element too wide for the rest of the line first moves down whole. It is cut
                // into characters if it is too wide for a full line as well, or if the tries have
                // run out.
                if (w.x > 0 && tries < bound)
                {
                    CloseLine(w, t, h);
                    continue;
                }
                // longer than a line: broken between characters
                for (int i = start; i < start + count; i++)
                {
                    float cw = t.m_widths[i];
                    // A character wider than the label is still placed at the line start, so the
                    // loop goes on. Seven characters of width 30 in a label 100 wide fall into
                    // lines of 3, 3 and 1.
                    if (w.x + cw > w.width && w.x > 0)
                        CloseLine(w, t, h);
                    AddToRun(w, t, h, i, 1, cw);
                    w.flag = true;
                }
                return;
            }
            if (tries < bound && w.aroundFrom < w.around.Count && Overlaps(w, w.x, width, h, out float right))
            {
                w.x = right + 5;
                continue;
            }
            AddToRun(w, t, h, start, count, width);
            w.flag = true;
            return;
        }
    }

    // ---- geometry

    /// <summary>Turns the records into quads, grouped into draw objects; animation state of kept groups stays.</summary>
    protected void UpdateGeometry(float pixelsPerUnit)
    {
        // Kept objects are emptied before the early return below, so a label with nothing to show
        // keeps no old quads.
        foreach (var d in m_UsedDraws)
            d.ClearGeometry();
        var rect = UIRect.Rect;
        if (!(pixelsPerUnit > 0) || rect.Width < 0 || rect.Height < 0 || mRenderCache.DataList.Count == 0)
            return;
        float total = 0;
        foreach (var l in mLines)
            total += l.height;
        int row = (int)Alignment / 3;
        // With height 100 and lines totalling 60 the block starts at 20 for the middle row and 40
        // for the bottom one. Text taller than the label gives a negative offset and runs out
        // above it.
        mRenderCache.DrawOffsetY = row switch { 1 => (rect.Height - total) / 2, 2 => rect.Height - total, _ => 0 };
        var geo = new Geometry(this, rect, pixelsPerUnit);
        foreach (var l in mLines)
        {
            // An inverted range means no visible glyph was measured; EmitText tests for it.
            l.minY = float.MaxValue;
            l.maxY = -float.MaxValue;
        }
        // All text is measured before anything is emitted, because a baseline depends on the glyph
        // extremes of the whole line, which several nodes may share.
        foreach (var d in mRenderCache.DataList)
            if (d is TextData t)
                geo.MeasureLine(t);
        for (int i = 0; i < mRenderCache.DataList.Count; i++)
            geo.Emit(mRenderCache.DataList[i], i);
        // groups that lost every piece (a face that moved away) go back
        for (int i = m_UsedDraws.Count - 1; i >= 0; i--)
        {
            var d = m_UsedDraws[i];
            // Face objects are exempt because Emit gives them a face rather than quads or lines.
            // The loop runs backwards so that removal does not skip an element.
            if (d.quads.Count == 0 && d.lines.Count == 0 && d.type != DrawType.Cartoon)
            {
                m_drawByKey.Remove(d.key);
                DrawFactory.Free(d);
                m_UsedDraws.RemoveAt(i);
            }
        }
    }

    /// <summary>Layout point of a screen point, for hit tests; false when it is not over the label.</summary>
    public bool ScreenToLayout(Vector2 screen, out Vector2 layout)
    {
        layout = default;
        if (!UIRect.ScreenPointToLocalPoint(screen, out var local))
            return false;
        var r = UIRect.Rect;
        // Turns y to point down from the label's top, then takes off the block offset, because the
        // records count from the first line's top.
        layout = new Vector2(local.X - r.X, r.YMax - local.Y - mRenderCache.DrawOffsetY);
        return true;
    }

    /// <summary>The screen point (pixels, y down) at the centre of the first piece a node draws; false when it draws none.</summary>
    public bool ScreenPointOf(NodeBase node, out Vector2 screen)
    {
        bool found = ScreenRectOf(node, out var r);
        screen = r.Center;
        return found;
    }

    /// <summary>The screen rectangle (pixels, y down) of the first piece a node draws; false when it draws none.</summary>
    public bool ScreenRectOf(NodeBase node, out RectF screen)
    {
        screen = default;
        foreach (var d in mRenderCache.DataList)
        {
            // Compared by identity. A node wrapped over several lines has several records, and the
            // first in text order answers.
            if (!ReferenceEquals(d.node, node))
                continue;
            var r = UIRect.Rect;
            float height = SceneObject.Engine.Platform.Graphics.Height;
            Vector2 Screen(float lx, float ly)
            {
                var w = Vector3.Transform(new Vector3(r.X + lx, r.YMax - mRenderCache.DrawOffsetY - ly, 0), Node.LocalToWorld);
                return new Vector2(w.X, height - w.Y);
            }
            var a = Screen(d.m_Rect.X, d.m_Rect.Y);
            var b = Screen(d.m_Rect.XMax, d.m_Rect.YMax);
            // Min and Max put the two corners in order even when the node's transform mirrors
            // them.
            screen = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
            return true;
        }
        return false;
    }

    /// <summary>The drawn piece under a screen point, or null.</summary>
    public BaseData? RecordAt(Vector2 screen) =>
        ScreenToLayout(screen, out var p) ? mRenderCache.Get(p.X, p.Y) : null;

    private readonly struct Geometry(RichText label, RectF rect, float ppu)
    {
        private readonly float m_u = 1f / ppu;

        private Vector2 Local(float x, float y) => new(rect.X + x, rect.YMax - label.mRenderCache.DrawOffsetY - y);

        /// <summary>
        /// Flipping y makes the layout bottom edge the rectangle's origin: with YMax 50 and no
        /// offset, a piece at y 10 with height 20 spans local y 20 to 40.
        /// </summary>
        private RectF LocalRect(RectF r) => new(rect.X + r.X, rect.YMax - label.mRenderCache.DrawOffsetY - r.YMax, r.Width, r.Height);

        private LineAlignment Align(NodeBase n) => label.AlignOf(n);

        private static DrawType TypeOf(NodeBase n) => (n.d_bBlink, n.d_bOffset) switch
        {
            (true, true) => DrawType.OffsetAndAlpha,
            (true, false) => DrawType.Alpha,
            (false, true) => DrawType.Offset,
            _ => DrawType.Default,
        };

        private RichDraw DrawFor(NodeBase n, object? material, DrawType? forced = null, int extra = 0)
        {
            var type = forced ?? TypeOf(n);
            // The offset rectangle enters the key only for jittering nodes; otherwise a leftover
            // value would split groups that could be drawn together.
            var key = new DrawKey(type, material, n.d_bBlink, n.d_bOffset, n.d_bOffset ? n.d_offsetRect : default, extra);
            int before = label.m_UsedDraws.Count;
            var draw = label.GetDraw(type, key);
            // A grown list means GetDraw made a new object, and only then is the offset set.
            // Setting it on a kept one would disturb a jitter in progress.
            if (label.m_UsedDraws.Count > before)
                draw.offset.Set(n.d_offsetRect);
            return draw;
        }

        public void MeasureLine(TextData t)
        {
            var node = (TextNode)t.node;
            var font = Tools.StyledFont(node.d_font, node.d_fontStyle, out _, out _);
            int size = (int)(node.d_fontSize * ppu);
            if (font == null || size <= 0)
                return;
            var line = label.mLines[t.line];
            for (int i = t.start; i < t.start + t.count; i++)
            {
                var g = font.GetGlyph(node.m_cps[i], size);
                if (g.IsBlank)
                    continue;
                // OffsetY counts down from the baseline, while the line's range counts up. A glyph
                // with OffsetY -20 and height 25 reaches from -5 to 20.
                line.minY = MathF.Min(line.minY, -(g.OffsetY + g.Source.Height));
                line.maxY = MathF.Max(line.maxY, -g.OffsetY);
            }
        }

        public void Emit(BaseData d, int index)
        {
            switch (d)
            {
                case TextData t:
                    EmitText(t);
                    break;
                case SpriteData s when s.sprite != null:
                    {
                        var r = d.m_Rect;
                        DrawFor(d.node, s.sprite.Texture).quads.Add(Quad.Rect(s.sprite.Texture, s.sprite.Rect, LocalRect(r), d.node.currentColor));
                        break;
                    }
                case CartoonData c when c.cartoon != null:
                    {
                        var r = d.m_Rect;
                        float space = c.cartoon.space;
                        // The record is wider than the face by the cartoon's space, which is split
                        // between both sides: a record 46 wide with space 6 draws a face 40 wide,
                        // 3 in from the left.
                        r = r with { X = r.X + space / 2, Width = MathF.Max(0, r.Width - space) };
                        // The record's index in the key gives every face its own object. It is the
                        // same after a hover, as the records have not changed, so the face is
                        // found again.
                        var draw = DrawFor(d.node, c.cartoon, DrawType.Cartoon, index);
                        draw.cartoon = c.cartoon;
                        draw.faceRect = LocalRect(r);
                        draw.faceColor = d.node.currentColor;
                        // a face that blinks or jitters keeps doing so in its own draw object
                        draw.blink = d.node.d_bBlink;
                        draw.jitter = d.node.d_bOffset;
                        break;
                    }
            }
        }

        private void EmitText(TextData t)
        {
            var node = (TextNode)t.node;
            if (t.m_Rect.Height <= 0.01f)
                return;
            var font = Tools.StyledFont(node.d_font, node.d_fontStyle, out bool fakeBold, out bool fakeItalic);
            int size = (int)(node.d_fontSize * ppu);
            if (font == null || size <= 0)
                return;
            var line = label.mLines[t.line];
            var r = t.m_Rect;
            float lineTop = line.top;
            float u = m_u;
            // A line of blanks alone keeps its inverted range; zeros then stand in, so the huge
            // start values never reach the baseline.
            bool measured = line.maxY >= line.minY;
            float minY = measured ? line.minY : 0, maxY = measured ? line.maxY : 0;
            // Top puts the line's highest glyph at its top edge and Bottom the lowest at its
            // bottom edge. For top 0, height 30, range -5 to 20 and u 1, the baseline is 20 for
            // Top, 22.5 for Center and 25 for Bottom.
            float baseline = Align(node) switch
            {
                LineAlignment.Top => lineTop + maxY * u,
                LineAlignment.Center => lineTop + maxY * u + (line.height - (maxY - minY) * u) / 2,
                LineAlignment.Bottom => lineTop + line.height + minY * u,
                _ => lineTop + r.Height,
            };
            var draw = DrawFor(node, font);
            var colour = node.currentColor;
            float bold = fakeBold ? FontCache.SyntheticBoldPixels(size) * u : 0;
            // The object may already hold quads of other records, so this marks where this
            // record's glyphs begin.
            int effectStart = draw.quads.Count;
            float pen = r.X, low = float.MaxValue, high = -float.MaxValue;
            for (int i = t.start; i < t.start + t.count; i++)
            {
                var g = font.GetGlyph(node.m_cps[i], size);
                if (!g.IsBlank)
                {
                    float left = pen + g.OffsetX * u, top = baseline + g.OffsetY * u;
                    float gw = g.Source.Width * u, gh = g.Source.Height * u;
                    // In y-down layout, low keeps the uppermost bottom edge and high the lowermost
                    // top edge, so their middle lies in the band the glyphs share. Glyphs spanning
                    // 5 to 25 and 11 to 31 give 25 and 11, and the strike line is placed from 18.
                    low = MathF.Min(low, top + gh);
                    high = MathF.Max(high, top);
                    AddGlyph(draw, g, left, top, gw, gh, colour, fakeItalic);
                    if (bold > 0)
                        AddGlyph(draw, g, left + bold, top, gw, gh, colour, fakeItalic);
                }
                // Advances by the width used in layout, which already includes synthetic bold, so
                // the glyphs stay inside their record.
                pen += node.m_widths[i];
            }
            // Taken before the underline and strike quads are added, so the shadow or outline
            // copies glyphs alone.
            int glyphEnd = draw.quads.Count;
            float width = pen - r.X;
            if (node.d_bUnderline)
                draw.quads.Add(Quad.Rect(null, default, LocalRect(new RectF(r.X, baseline + u, width, 2 * u)), colour));
            if (node.d_bStrickout && high > -float.MaxValue)
                draw.quads.Add(Quad.Rect(null, default, LocalRect(new RectF(r.X, (low + high) / 2 + u, width, 2 * u)), colour));
            if (node.d_bDyncUnderline || node.d_bDyncStrickout)
            {
                int extra = (node.d_bDyncUnderline ? 0x2000 : 0) + (node.d_bDyncStrickout ? 0x4000 : 0);
                var lines = DrawFor(node, font, DrawType.Outline, extra);
                // A speed below 1 counts as 1, then pixels become canvas units: 320 at scale 2
                // gives 160.
                float speed = Math.Max(1, node.d_dyncSpeed) * u;
                if (node.d_bDyncUnderline)
                    lines.lines.Add((Local(r.X, baseline + 3 * u), width, 2 * u, colour, speed));
                if (node.d_bDyncStrickout && high > -float.MaxValue)
                    lines.lines.Add((Local(r.X, (low + high) / 2 + 2 * u), width, 2 * u, colour, speed));
            }
            if (node.effectType is EffectType.Shadow or EffectType.Outline)
            {
                var dist = node.effectDistance;
                // A shadow is one copy; an outline is four, one towards each diagonal. The
                // distance (1, -1) gives (1, -1), (1, 1), (-1, -1) and (-1, 1), applied in local
                // space where y points up.
                ReadOnlySpan<Vector2> shifts = node.effectType == EffectType.Shadow
                    ? [dist]
                    : [dist, new(dist.X, -dist.Y), new(-dist.X, dist.Y), -dist];
                // the copies go under the glyphs: drawn first
                var copies = new List<Quad>((glyphEnd - effectStart) * shifts.Length);
                foreach (var s in shifts)
                    for (int q = effectStart; q < glyphEnd; q++)
                    {
                        var c = draw.quads[q];
                        var m = new Vector2(s.X, s.Y);
                        c.TL += m;
                        c.TR += m;
                        c.BR += m;
                        c.BL += m;
                        // The effect fades with the text: two alphas of 0.5 give 0.25.
                        c.Color = node.effectColor with { A = node.effectColor.A * colour.A };
                        copies.Add(c);
                    }
                // Inserted after the loops because it moves the glyphs' indices. The copies lie
                // under this record's glyphs but over what the object already held.
                draw.quads.InsertRange(effectStart, copies);
            }
        }

        private void AddGlyph(RichDraw draw, Glyph g, float left, float top, float gw, float gh, Color colour, bool slant)
        {
            var local = LocalRect(new RectF(left, top, gw, gh));
            var q = Quad.Rect(g.Page, g.Source, local, colour);
            if (slant)
            {
                // synthetic italic: the top leans right by a fifth of the glyph's height above the baseline
                float lean = gh * 0.2f;
                // The lower corners stay in place, so a glyph 20 high leans by 4. The quad is then
                // no longer a rectangle, which AxisAligned must say.
                q.TL.X += lean;
                q.TR.X += lean;
                q.AxisAligned = false;
            }
            draw.quads.Add(q);
        }
    }
}
