/*
 * Scans a marked-up string once from left to right and appends the layout nodes it describes to
 * the caller's list. Plain characters gather in d_text until save turns them into a node stamped
 * with currentConfig, as a rule just before a code changes that state. A '#' sends the next
 * character to a handler in OnFuns, while OnTag splits a tag and finds its handler by key in
 * TagFuns. These handlers share the scan position, the state and the node list, so the order of
 * cutting, changing and moving on matters. Link text between two #h marks goes to HyConfig, whose
 * codes write to the link node instead of currentConfig.
 */
using System.Globalization;
using System.Text;
using Vorn;
using Vorn.Engine;

namespace Runa;

/// <summary>
/// Cuts a marked-up string into layout nodes, each carrying the text state in force when it was
/// cut. The markup is <c>#</c> codes of one character (colour, size, font, lines, blink, spacing,
/// faces, links) and <c>&lt;...&gt;</c> tags with attributes (pictures, links, colour, bold,
/// italic, outline, shadow, jitter, position). Bad markup is logged with its position and the
/// rest still shows; a code character nobody knows drops its <c>#</c> and prints the character,
/// so <c>#&lt;</c>, <c>##</c> and <c>#{</c> print <c>&lt;</c>, <c>#</c> and <c>{</c>
/// (<see cref="Escape"/> writes outside text that way).
///
/// Re-entrant: a handler or look-up that parses again while a parse runs gets a parser of its
/// own, and every parser keeps its own attribute set and link sub-parser.
/// </summary>
public sealed class TextParser
{
    /// <summary>Bounds a size, spacing or picture side may take, whatever the markup says.</summary>
    public const int MAX_FONT_SIZE = 256;
    public const float MAX_SPACE = 2000f;
    /// <summary>
    /// Also bounds the value of a pos tag and the px and py of a RectSprite, in both directions.
    /// </summary>
    public const float MAX_PICTURE = 4096f;
    /// <summary>
    /// Limit of the shadow or outline distance on each axis, applied to negative values too.
    /// </summary>
    public const float MAX_EFFECT = 64f;

    private Owner? mOwner;
    /// <summary>
    /// Index in m_src of the next character to read; a '#' handler starts with it on its own code
    /// letter.
    /// </summary>
    private int d_curPos;
    /// <summary>
    /// The state the caller passed in. It stays unchanged during a parse, and the closing tags and
    /// #n and #g go back to it.
    /// </summary>
    private Config startConfig;
    private Config currentConfig;
    private List<NodeBase>? d_nodeList;
    /// <summary>
    /// Characters read but not yet in a node. They all belong to one run, so a change of state that
    /// must not reach them has to cut first.
    /// </summary>
    private readonly StringBuilder d_text = new();
    /// <summary>
    /// True when the character just read was a '#', so the next one is a code and not text.
    /// </summary>
    private bool d_bBegin;
    private string m_src = "";
    /// <summary>
    /// Index of the '&lt;' of the tag being handled, kept only to give log messages a place.
    /// </summary>
    private int m_tagPos;
    // past these positions there is no '>', no "#h", no ']' (so a string full of unclosed marks stays linear)
    private int m_noClose, m_noLink, m_noBracket;
    /// <summary>
    /// Set while Run is working; a parser call that finds it set goes to m_nested, since the scan
    /// fields here are in use.
    /// </summary>
    private bool m_busy;
    private TextParser? m_nested;

    /// <summary>
    /// Indexed by the code character, so only ASCII can be a code; Run checks the range before it
    /// looks here.
    /// </summary>
    private readonly Action?[] OnFuns = new Action?[128];
    /// <summary>
    /// Keys include the space or '=' that ends the tag name, so "color=" and "color " would be two
    /// different tags.
    /// </summary>
    private readonly Dictionary<string, Action<string, string?>> TagFuns = new();
    /// <summary>
    /// The attribute handlers as they were given, without the wrapper Reg puts round them, because
    /// that wrapper is bound to one parser's attribute set.
    /// </summary>
    private readonly Dictionary<string, Action<string, TagAttributes>> m_attrFuns = new();
    private readonly TagAttributes s_TagAttributes = new();
    private HyConfig? hyConfig;

    /// <summary>
    /// Fills both tables. A '#' handler must move d_curPos past what it used; if it returns without
    /// moving, Run reads the letter again as plain text. A tag handler need not move it, because
    /// OnTag sets the position afterwards.
    /// </summary>
    public TextParser()
    {
        foreach (char c in "RGBKYW")
        {
            // Worked out once per letter and captured by the lambda, so the code does no look-up
            // while parsing. W gets its white from the default case.
            var colour = LetterColor(c);
            OnFuns[c] = () => { SetColor(colour); d_curPos++; };
        }
        OnFuns['['] = OnColorName;
        OnFuns['c'] = OnColorCode;
        OnFuns['b'] = () => Toggle(ref currentConfig.isBlink);
        OnFuns['u'] = () => Toggle(ref currentConfig.isUnderline);
        OnFuns['e'] = () => Toggle(ref currentConfig.isStrickout);
        OnFuns['t'] = () => Toggle(ref currentConfig.isDyncUnderline);
        OnFuns['m'] = () => Toggle(ref currentConfig.isDyncStrickout);
        OnFuns['l'] = OnLineSpeed;
        OnFuns['s'] = OnSize;
        OnFuns['d'] = OnStyle;
        OnFuns['w'] = OnAnchor;
        OnFuns['a'] = OnLineAlignment;
        OnFuns['f'] = OnFont;
        OnFuns['n'] = OnRestore;
        OnFuns['g'] = OnRestore;
        OnFuns['r'] = () => { save(true); d_curPos++; };
        OnFuns['#'] = () => { d_text.Append('#'); d_curPos++; };
        OnFuns['x'] = () => OnSpace('x');
        OnFuns['y'] = () => OnSpace('y');
        OnFuns['z'] = () => OnSpace('z');
        OnFuns['h'] = OnHyperlink;
        for (char c = '0'; c <= '9'; c++)
            OnFuns[c] = OnFace;

        Reg("sprite ", OnSprite);
        Reg("pos ", OnPos);
        Reg("RectSprite ", OnRectSprite);
        Reg("hy ", OnHyTag);
        Reg("face ", OnFaceTag);
        Reg("ol ", (_, a) => SetEffect(EffectType.Outline, a));
        Reg("so ", (_, a) => SetEffect(EffectType.Shadow, a));
        Reg("offset ", OnOffset);
        TagFuns["color="] = (_, p) =>
        {
            // Start is 0 when the text begins with '#', otherwise 1, so a '#' in second place is
            // read as hex too. No cut is needed in these tag lambdas: OnTag has already saved the
            // text before the tag.
            if (!string.IsNullOrEmpty(p))
                currentConfig.fontColor = ParserColorName(p, p.Length > 0 && p[0] == '#' ? 0 : 1, currentConfig.fontColor);
        };
        // Tags are not stacked. After two nested colour tags the first closing one already returns
        // to the start colour, and /size works the same way.
        TagFuns["/color"] = (_, _) => currentConfig.fontColor = startConfig.fontColor;
        // Bit 0 is bold and bit 1 italic, so each of these tags changes its own bit and leaves the
        // other.
        TagFuns["b"] = (_, _) => currentConfig.fontStyle |= 1;
        TagFuns["/b"] = (_, _) => currentConfig.fontStyle &= ~1;
        TagFuns["i"] = (_, _) => currentConfig.fontStyle |= 2;
        TagFuns["/i"] = (_, _) => currentConfig.fontStyle &= ~2;
        TagFuns["size="] = (_, p) =>
        {
            // The finite test comes before the clamp because NaN would pass through Math.Clamp.
            // ClampSize then drops the fraction: 12.7 gives 12, 0 gives 1 and 999 gives 256.
            if (float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
                currentConfig.fontSize = ClampSize(v);
            else
                Bad($"bad size \"{p}\"");
        };
        TagFuns["/size"] = (_, _) => currentConfig.fontSize = startConfig.fontSize;
        // There is one effect slot, so either closing tag ends whichever effect is on. Colour and
        // distance stay behind in the state, which isSame ignores while no effect is on.
        TagFuns["/ol"] = (_, _) => currentConfig.effectType = EffectType.Null;
        TagFuns["/so"] = (_, _) => currentConfig.effectType = EffectType.Null;
    }

    // a parser for a parse started while this one runs, with the same handlers
    private TextParser(TextParser outer) : this()
    {
        foreach (var (k, f) in outer.m_attrFuns)
            if (!m_attrFuns.ContainsKey(k) || m_attrFuns[k] != f)
                Reg(k, f);
        foreach (var (k, f) in outer.TagFuns)
            TagFuns.TryAdd(k, f);
    }

    /// <summary>The owner of the nodes being made (for handlers of tags of one's own).</summary>
    public Owner? owner => mOwner;

    /// <summary>The state in force now; handlers of one's own may change it.</summary>
    public ref Config Current => ref currentConfig;

    /// <summary>Appends a node made by a handler of one's own.</summary>
    public void AddNode(NodeBase node) => d_nodeList?.Add(node);

    /// <summary>Registers a tag whose parameter text is read as attributes.</summary>
    public void Reg(string type, Action<string, TagAttributes> fun)
    {
        m_attrFuns[type] = fun;
        TagFuns[type] = (tag, param) =>
        {
            // The set is shared by the attribute tags of this parser, so it is emptied before
            // reading, which also covers a handler that threw last time, and again afterwards. A
            // handler must copy what it wants to keep.
            s_TagAttributes.Release();
            // Malformed attributes do not stop the tag: the handler still runs with the pairs read
            // before the error. Logging is left to Bad, which adds the position of the tag.
            if (!s_TagAttributes.Add(param, log: false))
                Bad("error param!");
            fun(type, s_TagAttributes);
            s_TagAttributes.Release();
        };
    }

    /// <summary>Forgets a tag registered before.</summary>
    public void Unreg(string type)
    {
        // Works on built-in tags too; their text is then reported by TagParam as not found.
        m_attrFuns.Remove(type);
        TagFuns.Remove(type);
    }

    /// <summary>Registers a tag that takes its parameter text as it is.</summary>
    public void RegRaw(string type, Action<string, string?> fun) => TagFuns[type] = fun;

    public void TagParam(string tag, string? param)
    {
        // An unknown tag is logged and shows nothing, since OnTag skips past its '>' in either
        // case.
        if (TagFuns.TryGetValue(tag, out var fun))
            fun(tag, param);
        else
            Log.Error($"tag:{tag} param:{param} not find!" + At());
    }

    /// <summary>Writes outside text (a name, a server's message) so that it shows as it is.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            // "a<b" becomes "a#<b", and the '#' makes the parser print the next character. '{' is
            // included because it would open the target inside a link. Line breaks are left alone
            // and still break the line.
            if (c is '#' or '<' or '{')
                sb.Append('#');
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Appends the nodes of <paramref name="text"/>, parsed from <paramref name="config"/>, to <paramref name="nodeList"/>.</summary>
    public void parser(Owner? owner, string? text, in Config config, List<NodeBase> nodeList)
    {
        // A handler or look-up called back in here. Running on this instance would overwrite the
        // position, state and pending text of the outer parse, so a second parser, made once and
        // then reused, takes the call.
        if (m_busy)
        {
            (m_nested ??= new TextParser(this)).parser(owner, text, config, nodeList);
            return;
        }
        // Cleared in the finally block, because a handler that throws would otherwise leave the
        // parser busy and send later calls to the nested one. The caller's list and owner are let
        // go there too; nodes already added stay in the list.
        m_busy = true;
        try
        {
            Run(owner, text ?? "", config, nodeList);
        }
        finally
        {
            m_busy = false;
            d_nodeList = null;
            mOwner = null;
            m_src = "";
            d_text.Clear();
        }
    }

    private void Run(Owner? owner, string text, in Config config, List<NodeBase> nodeList)
    {
        d_text.Clear();
        d_curPos = 0;
        d_bBegin = false;
        // int.MaxValue means that no search has failed yet. The values belong to one source
        // string, so they must be reset for every run.
        m_noClose = m_noLink = m_noBracket = int.MaxValue;
        mOwner = owner;
        d_nodeList = nodeList;
        startConfig = config;
        currentConfig = config;
        m_src = text;
        // Without a start font nothing is parsed, and the list stays as the caller gave it.
        if (currentConfig.font == null)
        {
            Log.Error("TextParser pFont == null");
            return;
        }
        // Every pass either moves d_curPos or clears d_bBegin, which is what ends the loop. A '#'
        // as the last character sets the flag with nothing left to follow, so "abc#" gives "abc".
        while (d_curPos < m_src.Length)
        {
            char c = m_src[d_curPos];
            if (d_bBegin)
            {
                // Cleared before the handler runs, so a handler that leaves d_curPos alone hands
                // its letter back as text: "#f" with no matching font name prints "f".
                d_bBegin = false;
                var fun = c < 128 ? OnFuns[c] : null;
                if (fun != null)
                    fun();
                else
                {
                    d_text.Append(c);
                    d_curPos++;
                }
            }
            else if (c == '\n')
            {
                // Breaks the line even when no text is pending. Since '\r' is skipped below,
                // "\r\n" counts as one break.
                save(true);
                d_curPos++;
            }
            else if (c == '\r')
                d_curPos++;
            else if (c == '<')
                OnTag();
            else if (c == '#')
            {
                d_bBegin = true;
                d_curPos++;
            }
            else
            {
                d_text.Append(c);
                d_curPos++;
            }
        }
        // The last run has no code after it to cut it, so it is saved here, without ending its
        // line.
        if (d_text.Length > 0)
            save(false);
    }

    private void OnTag()
    {
        int open = d_curPos;
        int close = Find(">", open + 1, ref m_noClose);
        if (close < 0)
        {
            // No '>' follows, so the '<' is shown as text and scanning goes on right after it.
            d_text.Append('<');
            d_curPos++;
            return;
        }
        // The first space or '=' ends the name; later ones belong to the parameter, so spaces and
        // '=' may follow in it.
        int sep = -1;
        for (int i = open + 1; i < close; i++)
            if (m_src[i] is ' ' or '=')
            {
                sep = i;
                break;
            }
        string key;
        string? param = null;
        if (sep >= 0)
        {
            // The key keeps its separator. For "<sprite n=a>" with open at 0, sep is 7, the key is
            // "sprite " with its space and the parameter is "n=a".
            key = m_src.Substring(open + 1, sep - open);
            param = m_src.Substring(sep + 1, close - sep - 1);
        }
        else
            key = m_src.Substring(open + 1, close - open - 1);
        // Must come before the handler, which may change the state or add a node; the text before
        // the tag would otherwise take the new state or land after that node.
        if (d_text.Length > 0)
            save(false);
        m_tagPos = open;
        TagParam(key, param);
        d_curPos = close + 1;
    }

    // the next place of what after from, remembering where there was none
    private int Find(string what, int from, ref int noneFrom)
    {
        // If nothing was found from some earlier place, nothing can be found from a later one.
        // Without this, a string of many '<' and no '>' would be searched to its end for each of
        // them.
        if (from >= noneFrom)
            return -1;
        int i = m_src.IndexOf(what, from, StringComparison.Ordinal);
        if (i < 0)
            noneFrom = Math.Min(noneFrom, from);
        return i;
    }

    private string At() => $" (at {m_tagPos})";

    private void Bad(string what) => Log.Error(what + At());

    // ---- cutting nodes

    private T Create<T>() where T : NodeBase, new()
    {
        var node = new T();
        // Gives the node its owner and the anchor in force, also for spacing and position nodes,
        // which get no SetConfig.
        node.Reset(mOwner, currentConfig.anchor);
        return node;
    }

    /// <summary>
    /// The list may hold nodes from before this parse, so a line break at the very start of the
    /// text can end the caller's last node.
    /// </summary>
    private NodeBase? Last => d_nodeList is { Count: > 0 } l ? l[^1] : null;

    private void save(bool isNewLine)
    {
        if (d_text.Length == 0)
        {
            if (!isNewLine)
                return;
            // With no text pending, the break is put on the last node if its line is still open.
            // Otherwise an empty line node is added: "a\n\nb" gives text a with a break, a line
            // node with a break, then text b.
            if (Last is { d_bNewLine: false } last)
            {
                last.d_bNewLine = true;
                return;
            }
            var line = Create<LineNode>();
            line.SetConfig(currentConfig);
            // An empty line has no text to take its measure from, so the node carries the font,
            // style and size in force.
            line.font = currentConfig.font;
            line.fs = currentConfig.fontStyle;
            line.fontSize = currentConfig.fontSize;
            line.d_bNewLine = true;
            d_nodeList!.Add(line);
            return;
        }
        var node = Create<TextNode>();
        node.text = d_text.ToString();
        node.SetConfig(currentConfig);
        node.d_bNewLine = isNewLine;
        d_nodeList!.Add(node);
        d_text.Clear();
    }

    private void Cut() => save(false);

    /// <summary>
    /// Adds the space at the end of the list, so the caller must cut pending text first or the
    /// space would come before it.
    /// </summary>
    private void saveX(float v)
    {
        var node = Create<XSpaceNode>();
        node.d_offset = v;
        d_nodeList!.Add(node);
    }

    private void saveY(float v)
    {
        if (Last is { d_bNewLine: false } last)
            last.d_bNewLine = true;
        var node = Create<YSpaceNode>();
        node.d_offset = v;
        // The vertical space ends its own line, so what follows starts below it.
        node.d_bNewLine = true;
        d_nodeList!.Add(node);
    }

    /// <summary>
    /// The same node type as saveY but with no line break, so the space stays within the current
    /// line.
    /// </summary>
    private void saveZ(float v)
    {
        var node = Create<YSpaceNode>();
        node.d_offset = v;
        d_nodeList!.Add(node);
    }

    // ---- number readers: pos stands on the code letter

    internal static bool ParserInt(ref int pos, string text, out int value, int digits)
    {
        // Enters with pos on the code letter and leaves it after the last digit: "l250a" gives 250
        // with pos on the a. With no digit, pos goes back to the letter and the value is -1. The
        // digit limit also keeps int.Parse from overflowing, as callers ask for at most 5.
        pos++;
        int start = pos;
        while (pos < text.Length && pos - start < digits && text[pos] is >= '0' and <= '9')
            pos++;
        if (pos == start)
        {
            pos--;
            value = -1;
            return false;
        }
        value = int.Parse(text.AsSpan(start, pos - start), CultureInfo.InvariantCulture);
        return true;
    }

    internal static bool ParserFloat(ref int pos, string text, out float value, int digits)
    {
        pos++;
        int start = pos;
        bool dot = false;
        while (pos < text.Length && pos - start < digits && (text[pos] is >= '0' and <= '9' || (text[pos] == '.' && !dot)))
        {
            if (text[pos] == '.')
            {
                dot = true;
                // The dot takes no digit from the limit, but it must come before the limit is used
                // up. With a limit of 2, "1.5" is read whole, while "12.5" stops at 12 and leaves
                // ".5" as text.
                digits++;
            }
            pos++;
        }
        if (pos == start)
        {
            pos--;
            value = 0;
            return false;
        }
        // A lone "." counts as a number here but does not parse, so it becomes 0 and the code is
        // still consumed.
        if (!float.TryParse(text.AsSpan(start, pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            value = 0;
        return true;
    }

    private static int ClampSize(float v) => (int)Math.Clamp(v, 1f, MAX_FONT_SIZE);

    // ---- # codes: d_curPos stands on the code letter

    private static Color LetterColor(char c) => c switch
    {
        'R' => new Color(1, 0, 0, 1),
        'G' => new Color(0, 1, 0, 1),
        'B' => new Color(0, 0, 1, 1),
        'K' => new Color(0, 0, 0, 1),
        'Y' => new Color(1, 0.9215686f, 0.0156863f, 1),
        _ => new Color(1, 1, 1, 1),
    };

    private void SetColor(Color colour)
    {
        // Setting the colour already in force cuts nothing, so the text stays one node. The
        // position is left to the callers, whose codes differ in length.
        if (colour == currentConfig.fontColor)
            return;
        Cut();
        currentConfig.fontColor = colour;
    }

    private void Toggle(ref bool flag)
    {
        // The reference points into currentConfig, so the cut must come first for the earlier text
        // to keep the old value.
        Cut();
        flag = !flag;
        d_curPos++;
    }

    private void OnColorName()
    {
        if (Find("]", d_curPos + 1, ref m_noBracket) < 0)
            return; // the '[' is read as text
        // One before the '[', which is the '#', so that the reader gets the same starting point as
        // for "#c[", where it is the letter c.
        int p = d_curPos - 1;
        var colour = Tools.ParserColorName(m_src, ref p, currentConfig.fontColor);
        SetColor(colour);
        d_curPos = p;
    }

    private void OnColorCode()
    {
        int p = d_curPos;
        if (p + 1 < m_src.Length && m_src[p + 1] == '[' && Find("]", p + 2, ref m_noBracket) < 0)
        {
            // An unclosed "#c[" loses its c, and the scan goes on at the '[', which prints as
            // text.
            d_curPos = p + 1;
            return;
        }
        var colour = Tools.ParserColorName(m_src, ref p, currentConfig.fontColor);
        SetColor(colour);
        d_curPos = p;
    }

    private void OnLineSpeed()
    {
        int p = d_curPos;
        if (!ParserInt(ref p, m_src, out int v, 5))
            return;
        // A speed of 0 changes nothing, yet the code and its digits are consumed.
        if (v > 0 && v != currentConfig.dyncSpeed)
        {
            Cut();
            currentConfig.dyncSpeed = v;
        }
        d_curPos = p;
    }

    private void OnSize()
    {
        int p = d_curPos;
        // At most two digits count, so this code reaches 99; the size= tag goes up to the maximum.
        // With no number the letter s is printed.
        if (!ParserFloat(ref p, m_src, out float v, 2))
            return;
        Cut();
        currentConfig.fontSize = ClampSize(v);
        d_curPos = p;
    }

    private int Digit(int at, char from, char to) =>
        at < m_src.Length && m_src[at] >= from && m_src[at] <= to ? m_src[at] - from : -1;

    private void OnStyle()
    {
        // The digit less one is the style bits themselves: #d1 is plain, #d2 bold, #d3 italic and
        // #d4 both. Without a valid digit only the two code characters disappear.
        int d = Digit(d_curPos + 1, '1', '4');
        if (d < 0)
        {
            d_curPos++;
            return;
        }
        if (d != currentConfig.fontStyle)
        {
            Cut();
            currentConfig.fontStyle = d;
        }
        d_curPos += 2;
    }

    private void OnAnchor()
    {
        // Digits 1 to 3 give 0 to 2, added to MiddleLeft (3): left, centre and right of the middle
        // row.
        int d = Digit(d_curPos + 1, '1', '3');
        if (d < 0)
        {
            d_curPos++;
            return;
        }
        // the new place applies to the text cut here as well
        currentConfig.anchor = Anchor.MiddleLeft + d;
        Cut();
        d_curPos += 2;
    }

    private void OnLineAlignment()
    {
        int d = Digit(d_curPos + 1, '1', '3');
        if (d < 0)
        {
            d_curPos++;
            return;
        }
        // #a1 is Top, #a2 Center and #a3 Bottom. As in OnAnchor, it is set before the cut, so the
        // pending text takes it as well.
        currentConfig.lineAlignment = (LineAlignment)d;
        Cut();
        d_curPos += 2;
    }

    /// <summary>The longest registered font name of at most 10 characters from <paramref name="at"/>.</summary>
    internal static Font? LongestFont(string text, int at, out int length)
    {
        // Tries the longest piece first, so with fonts "hei" and "hei2" the text "hei2x" picks
        // "hei2". Text that follows the name directly can therefore become part of a longer match.
        // When nothing matches, length ends at 0.
        for (length = Math.Min(10, text.Length - at); length > 0; length--)
            if (Tools.FindFont(text.Substring(at, length)) is { } font)
                return font;
        return null;
    }

    private void OnFont()
    {
        var font = LongestFont(m_src, d_curPos + 1, out int length);
        if (font == null)
            return;
        // The same font again causes no cut, but its name is still skipped below.
        if (!ReferenceEquals(font, currentConfig.font))
        {
            Cut();
            currentConfig.font = font;
        }
        d_curPos += 1 + length;
    }

    private void OnRestore()
    {
        bool whole = m_src[d_curPos] == 'n';
        // #n puts back the whole start state (size and style too), #g whatever differs by isSame
        bool differs = whole ? !Equals(currentConfig, startConfig) : !currentConfig.isSame(startConfig);
        // The two tests part after an outline was opened and closed: its colour and distance
        // remain in the state, so #n cuts and restores if they differ from the start, while #g
        // sees no difference and leaves the run whole.
        if (differs)
        {
            Cut();
            currentConfig = startConfig;
        }
        d_curPos++;
    }

    private void OnSpace(char code)
    {
        int p = d_curPos;
        if (!ParserFloat(ref p, m_src, out float v, 3))
            return;
        // Moved before the zero test, so "#x0" disappears without leaving a node.
        d_curPos = p;
        v = Math.Clamp(v, 0, MAX_SPACE);
        if (v == 0)
            return;
        switch (code)
        {
            case 'x':
                Cut();
                saveX(v);
                break;
            case 'y':
                // Ends the current line first: "a#y10b" gives text a with a break, a space of 10
                // with its own break, then text b.
                save(true);
                saveY(v);
                break;
            default:
                Cut();
                saveZ(v);
                break;
        }
    }

    private void OnFace()
    {
        // The longest number with a face wins. With faces 12 and 1, "#123" fails on 123, shows
        // face 12 and prints the 3. Going through int drops leading zeros, so "#007" looks up "7".
        // If no length matches, the position stays and the digits print as text.
        for (int n = 3; n >= 1; n--)
        {
            if (d_curPos + n > m_src.Length)
                continue;
            bool digits = true;
            for (int i = 0; i < n && digits; i++)
                digits = m_src[d_curPos + i] is >= '0' and <= '9';
            if (!digits)
                continue;
            int v = int.Parse(m_src.AsSpan(d_curPos, n), CultureInfo.InvariantCulture);
            var cartoon = Tools.GetCartoon(v.ToString(CultureInfo.InvariantCulture));
            if (cartoon == null)
                continue;
            d_curPos += n;
            Cut();
            AddCartoon(cartoon, null);
            return;
        }
    }

    private void AddCartoon(Cartoon cartoon, TagAttributes? attrs)
    {
        var node = Create<CartoonNode>();
        node.cartoon = cartoon;
        node.width = cartoon.width;
        node.height = cartoon.height;
        // Must come before SetDefaultConfig, which uses the node's blink, colour and jitter as the
        // values to keep where an attribute is missing.
        node.SetConfig(currentConfig);
        if (attrs != null)
        {
            var (w, h) = SetSizeConfig(attrs, cartoon.width, cartoon.height);
            node.width = w;
            node.height = h;
            SetDefaultConfig(node, attrs);
        }
        d_nodeList!.Add(node);
    }

    private void OnHyperlink()
    {
        int close = Find("#h", d_curPos + 1, ref m_noLink);
        if (close < 0)
        {
            // There is no closing #h, so the mark is dropped and what follows is parsed as
            // ordinary markup.
            d_curPos++;
            return;
        }
        // Empties d_text, which then carries the raw link text to saveHy; text left in it would
        // become part of the link.
        Cut();
        d_text.Append(m_src, d_curPos + 1, close - d_curPos - 1);
        saveHy();
        d_curPos = close + 2;
    }

    // whether the character at i is written as an escape (an odd run of '#' before it)
    private static bool Escaped(string s, int i)
    {
        // "#{" has one '#' before the brace, so the brace is plain text. "##{" has two, which
        // print a '#', so the brace counts as a mark again.
        int n = 0;
        while (i - 1 - n >= 0 && s[i - 1 - n] == '#')
            n++;
        return (n & 1) == 1;
    }

    private void saveHy()
    {
        var raw = d_text.ToString();
        d_text.Clear();
        string display = raw, link = "";
        // A target is taken only when the text ends in an unescaped '}'. "Shop{open:3}" shows
        // "Shop" with link "open:3", while "a{b}c" has no target and shows its braces.
        if (raw.Length > 0 && raw[^1] == '}' && !Escaped(raw, raw.Length - 1))
        {
            int open = -1;
            for (int i = 0; i < raw.Length; i++)
                if (raw[i] == '{' && !Escaped(raw, i))
                {
                    open = i;
                    break;
                }
            if (open >= 0)
            {
                // Braces are removed from the whole target, so a link value cannot contain any.
                link = raw.Substring(open).Replace("{", "").Replace("}", "");
                display = raw.Substring(0, open);
            }
        }
        var node = Create<HyperlinkNode>();
        // The link begins with the state at its place in the text; codes in its display text then
        // change the node alone.
        node.SetConfig(currentConfig);
        node.link = link;
        (hyConfig ??= new HyConfig()).ParseHyText(node, display, startConfig);
        d_nodeList!.Add(node);
    }

    // ---- tags

    /// <summary>
    /// A colour attribute: a <c>#</c> at <paramref name="start"/> reads hex after it (refused,
    /// with the fallback, when a digit is no hex digit), anything else is looked up as a name.
    /// </summary>
    internal Color ParserColorName(string? value, int start, Color fallback)
    {
        // A missing attribute arrives here as an empty string, so it keeps the fallback without an
        // error.
        if (string.IsNullOrEmpty(value))
            return fallback;
        if (start < value.Length && value[start] == '#')
        {
            if (Tools.ParseColor(value, start + 1, out var c))
                return c;
            Bad($"bad colour \"{value}\"");
            return fallback;
        }
        return ColorConst.Get(value, fallback);
    }

    /// <summary>
    /// Anything not finite becomes 0, because Math.Clamp would let NaN through.
    /// </summary>
    private static float ClampPicture(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, MAX_PICTURE) : 0;

    private static (float W, float H) SetSizeConfig(TagAttributes a, float naturalW, float naturalH)
    {
        float w = ClampPicture(a.getValueAsFloat("w", naturalW));
        float h = ClampPicture(a.getValueAsFloat("h", naturalH));
        // t=2 keeps the height and derives the width, t=1 the reverse. A 100 by 50 picture with
        // h=25 and t=2 gets width 50. The tests on the natural side avoid a division by zero, and
        // w and h then stay as read.
        int t = a.getValueAsInteger("t", 0);
        if (t == 2 && naturalH > 0)
            w = ClampPicture(naturalW * h / naturalH);
        else if (t == 1 && naturalW > 0)
            h = ClampPicture(naturalH * w / naturalW);
        return (w, h);
    }

    private void SetDefaultConfig(NodeBase node, TagAttributes a)
    {
        // The node's present values serve as fallbacks, so the caller must have applied the
        // current state first.
        node.d_bBlink = a.getValueAsBool("b", node.d_bBlink);
        node.d_color = ParserColorName(a.getValue("c"), 0, node.d_color);
        int x = Math.Clamp(a.getValueAsInteger("x", -1), -1, (int)MAX_SPACE);
        int y = Math.Clamp(a.getValueAsInteger("y", -1), -1, (int)MAX_SPACE);
        // Starts from the jitter range the node already has, so giving only x leaves an inherited
        // y range in place.
        var r = node.d_bOffset ? node.d_offsetRect : default;
        if (x > 0)
        {
            node.d_bOffset = true;
            // Integer halves keep the range centred on whole pixels: x=5 gives -2 with width 4,
            // and x=1 gives width 0. The offset tag halves as float instead.
            r = r with { X = -(x / 2), Width = 2 * (x / 2) };
        }
        if (y > 0)
        {
            node.d_bOffset = true;
            r = r with { Y = -(y / 2), Height = 2 * (y / 2) };
        }
        node.d_offsetRect = r;
    }

    private Sprite? FindSprite(TagAttributes a)
    {
        var name = a.getValue("n");
        var sprite = Tools.GetSprite(name);
        if (sprite == null)
            Log.Error($"not find sprite:{name}!" + At());
        return sprite;
    }

    private void OnSprite(string tag, TagAttributes a)
    {
        // FindSprite has logged the missing sprite, and the tag leaves no node.
        if (FindSprite(a) is not { } sprite)
            return;
        var node = Create<SpriteNode>();
        node.sprite = sprite;
        node.SetConfig(currentConfig);
        (node.width, node.height) = SetSizeConfig(a, sprite.Rect.Width, sprite.Rect.Height);
        SetDefaultConfig(node, a);
        d_nodeList!.Add(node);
    }

    private void OnPos(string tag, TagAttributes a)
    {
        var node = Create<SetPosNode>();
        float v = a.getValueAsFloat("v", 0);
        node.d_value = Math.Clamp(v, -MAX_PICTURE, MAX_PICTURE);
        int t = a.getValueAsInteger("t", 0);
        // A missing t means Absolute, and a number outside 0 to 2 falls back to Auto, so the cast
        // cannot give an undefined value.
        node.type = t is >= 0 and <= 2 ? (TypePosition)t : TypePosition.Auto;
        d_nodeList!.Add(node);
    }

    private void OnRectSprite(string tag, TagAttributes a)
    {
        if (FindSprite(a) is not { } sprite)
            return;
        var node = Create<RectSpriteNode>();
        node.SetConfig(currentConfig);
        node.sprite = sprite;
        float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
        float w = ClampPicture(a.getValueAsFloat("w", sw));
        float h = ClampPicture(a.getValueAsFloat("h", sh));
        int t = a.getValueAsInteger("t", 0);
        // The same rule as SetSizeConfig: a 64 by 32 sprite with h=16 and t=2 gets width 32.
        if (t == 2 && sh > 0)
            w = ClampPicture(h * sw / sh);
        else if (t == 1 && sw > 0)
            h = ClampPicture(w * sh / sw);
        float px = Math.Clamp(a.getValueAsFloat("px", 0), -MAX_PICTURE, MAX_PICTURE);
        float py = Math.Clamp(a.getValueAsFloat("py", 0), -MAX_PICTURE, MAX_PICTURE);
        node.rect = new RectF(px, py, w, h);
        SetDefaultConfig(node, a);
        d_nodeList!.Add(node);
    }

    private void OnHyTag(string tag, TagAttributes a)
    {
        var node = Create<HyperlinkNode>();
        node.SetConfig(currentConfig);
        // The text is taken as it stands: '#' codes in it are not read, unlike between #h marks.
        node.text = a.getValue("t");
        node.link = a.getValue("l");
        node.d_fontSize = Math.Clamp(a.getValueAsInteger("fs", node.d_fontSize), 0, MAX_FONT_SIZE);
        // These are the style bits directly, 0 to 3, not the 1 to 4 of the #d code; the mask drops
        // any higher bit.
        node.d_fontStyle = a.getValueAsInteger("ft", node.d_fontStyle) & 3;
        if (a.exists("fn"))
            node.d_font = Tools.GetFont(a.getValue("fn"));
        node.d_color = ParserColorName(a.getValue("fc"), 0, node.d_color);
        node.hoveColor = ParserColorName(a.getValue("fhc"), 0, node.hoveColor);
        node.d_bUnderline = a.getValueAsBool("ul", node.d_bUnderline);
        // Here "so" is an attribute for strike-out and has nothing to do with the shadow tag of
        // that name.
        node.d_bStrickout = a.getValueAsBool("so", node.d_bStrickout);
        d_nodeList!.Add(node);
    }

    private void OnFaceTag(string tag, TagAttributes a)
    {
        var cartoon = Tools.GetCartoon(a.getValue("n"));
        // An unknown face leaves no node and no log entry, where an unknown sprite is logged.
        if (cartoon != null)
            AddCartoon(cartoon, a);
    }

    private void SetEffect(EffectType type, TagAttributes a)
    {
        // Replaces whatever effect was on, since the state holds one. Without attributes the
        // effect is black at a distance of 1 on both axes.
        currentConfig.effectType = type;
        currentConfig.effectColor = ParserColorName(a.getValue("c"), 0, Color.Black);
        currentConfig.effectDistance = new(
            Math.Clamp(a.getValueAsFloat("x", 1f), -MAX_EFFECT, MAX_EFFECT),
            Math.Clamp(a.getValueAsFloat("y", 1f), -MAX_EFFECT, MAX_EFFECT));
    }

    private void OnOffset(string tag, TagAttributes a)
    {
        float x = Math.Clamp(a.getValueAsFloat("x", 0), 0, MAX_SPACE);
        float y = Math.Clamp(a.getValueAsFloat("y", 0), 0, MAX_SPACE);
        // With no positive range the tag is ignored, and a range set earlier stays in force. No
        // closing tag is registered for it; #n or #g ends it.
        if (x <= 0 && y <= 0)
            return;
        currentConfig.isOffset = true;
        // Centred on the glyph's own place: x=10 ranges from -5 to 5.
        currentConfig.offsetRect = new RectF(-x / 2, -y / 2, x, y);
    }

    /// <summary>Reads a link's display text: its codes change only that link.</summary>
    private sealed class HyConfig
    {
        private readonly StringBuilder m_text = new();

        public void ParseHyText(HyperlinkNode node, string text, in Config start)
        {
            m_text.Clear();
            // One search replaces many: a ']' exists at or after a place exactly when the last one
            // is not before it.
            int lastBracket = text.LastIndexOf(']');
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                // A '#' at the very end has no code after it and is dropped.
                if (c != '#' || i + 1 >= text.Length)
                {
                    if (c != '#')
                        m_text.Append(c);
                    i++;
                    continue;
                }
                i++;
                c = text[i];
                switch (c)
                {
                    case 'R' or 'G' or 'B' or 'K' or 'Y' or 'W' or 'P':
                        // P is a code only inside links and gives white, as W does.
                        node.d_color = LetterColor(c == 'P' ? 'W' : c);
                        i++;
                        break;
                    case 'c':
                        {
                            int p = i;
                            // As in OnColorCode, an unclosed "#c[" continues at the '['. A bare
                            // "#[" is no colour code here and just prints the bracket.
                            if (p + 1 < text.Length && text[p + 1] == '[' && lastBracket < p + 2)
                            {
                                i = p + 1;
                                break;
                            }
                            node.d_color = Tools.ParserColorName(text, ref p, node.d_color);
                            i = p;
                            break;
                        }
                    case 's':
                        {
                            int p = i;
                            // Reads up to three whole digits and no fraction, unlike #s outside
                            // links: "#s300" is limited to 256 and "#s0" becomes 1.
                            if (ParserInt(ref p, text, out int v, 3))
                            {
                                node.d_fontSize = Math.Clamp(v, 1, MAX_FONT_SIZE);
                                i = p;
                            }
                            else
                            {
                                m_text.Append('s');
                                i++;
                            }
                            break;
                        }
                    case 'f':
                        {
                            var font = LongestFont(text, i + 1, out int length);
                            if (font != null)
                            {
                                node.d_font = font;
                                i += 1 + length;
                            }
                            else
                            {
                                m_text.Append('f');
                                i++;
                            }
                            break;
                        }
                    case 'u':
                        node.d_bUnderline = !node.d_bUnderline;
                        i++;
                        break;
                    case 'e':
                        node.d_bStrickout = !node.d_bStrickout;
                        i++;
                        break;
                    case 'n':
                        // Goes back to the start state of the whole parse, not to the state the
                        // link began with.
                        node.SetConfig(start);
                        i++;
                        break;
                    default:
                        m_text.Append(c); // '#', and any other code, prints its character
                        i++;
                        break;
                }
            }
            node.text = m_text.ToString();
        }
    }
}
