using System.Text.Json;
using System.Text.Unicode;

namespace Vorn.Engine;

/// <summary>
/// JSON parsing that refuses text whose strings cannot be read. The framework's parser accepts
/// invalid UTF-8 inside strings and escapes of lone surrogates ("\uD800"), and only fails later,
/// when a string or key is read, with an exception no caller expects; files may come from a
/// server, so such text is refused here, once, with the JSON path of the first bad string.
/// </summary>
public static class JsonText
{
    /// <summary>Parses UTF-8 JSON; a <see cref="JsonException"/> (with its path) when it is not JSON or holds an unreadable string.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        var doc = JsonDocument.Parse(utf8, options);
        if (IsReadable(utf8.Span))
            return doc;
        using (doc)
            throw Unreadable(doc.RootElement, !Utf8.IsValid(utf8.Span));
    }

    /// <summary>Parses JSON text; a <see cref="JsonException"/> when it is not JSON or holds an unreadable string.</summary>
    public static JsonDocument Parse(string text, JsonDocumentOptions options = default)
    {
        int lone = LoneSurrogate(text);
        if (lone >= 0)
        {
            // the parser would fail with an ArgumentException while transcoding; say where instead
            int line = 0, lineStart = 0;
            for (int i = 0; i < lone; i++)
                if (text[i] == '\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            throw new JsonException("the text holds a lone UTF-16 surrogate", null, line, lone - lineStart);
        }
        var doc = JsonDocument.Parse(text.AsMemory(), options);
        if (!HasLoneSurrogateEscape(text.AsSpan()))
            return doc;
        using (doc)
            throw Unreadable(doc.RootElement, false);
    }

    /// <summary>
    /// Whether every string and key of these bytes (already parsed as JSON) can be read: the bytes
    /// are UTF-8 and no escape names half a surrogate pair. Cheap next to parsing.
    /// </summary>
    public static bool IsReadable(ReadOnlySpan<byte> utf8) => Utf8.IsValid(utf8) && !HasLoneSurrogateEscape(utf8);

    /// <summary>Whether every string and key of this text (already parsed as JSON) can be read.</summary>
    public static bool IsReadable(ReadOnlySpan<char> text) => LoneSurrogate(text) < 0 && !HasLoneSurrogateEscape(text);

    /// <summary>The JSON path of the first string or key that cannot be read, or null when all can.</summary>
    public static string? FindUnreadable(JsonElement root)
    {
        var path = new System.Text.StringBuilder("$");
        return Walk(root, path) ? path.ToString() : null;
    }

    private static JsonException Unreadable(JsonElement root, bool badUtf8)
    {
        var path = FindUnreadable(root) ?? "$";
        var what = badUtf8 ? "a string that is not valid UTF-8" : "a lone surrogate escape (such as \\uD800)";
        return new JsonException($"{path} holds {what}", path, null, null);
    }

    // depth-first in document order; true with the path left in the builder when a bad one is found
    private static bool Walk(JsonElement e, System.Text.StringBuilder path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return !CanRead(() => e.GetString());
            case JsonValueKind.Array:
                {
                    int i = 0, at = path.Length;
                    foreach (var item in e.EnumerateArray())
                    {
                        path.Append('[').Append(i++).Append(']');
                        if (Walk(item, path))
                            return true;
                        path.Length = at;
                    }
                    return false;
                }
            case JsonValueKind.Object:
                {
                    int at = path.Length, index = 0;
                    foreach (var p in e.EnumerateObject())
                    {
                        string? name = null;
                        if (!CanRead(() => name = p.Name))
                        {
                            path.Append(".<key ").Append(index).Append('>');
                            return true;
                        }
                        path.Append('.').Append(name);
                        if (Walk(p.Value, path))
                            return true;
                        path.Length = at;
                        index++;
                    }
                    return false;
                }
            default:
                return false;
        }
    }

    private static bool CanRead(Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Index of the first unpaired surrogate character, or -1.</summary>
    private static int LoneSurrogate(ReadOnlySpan<char> text)
    {
        int i = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0)
            return -1;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else
                return i;
        }
        return -1;
    }

    // In parsed JSON a backslash only starts an escape inside a string, and the parser has checked
    // each escape's form, so walking from backslash to backslash sees every escape once.
    private static bool HasLoneSurrogateEscape(ReadOnlySpan<byte> s)
    {
        int i = s.IndexOf((byte)'\\');
        while (i >= 0 && i + 1 < s.Length)
        {
            int step = 2;
            if (s[i + 1] == 'u' && i + 6 <= s.Length)
            {
                int cp = Hex4(s[(i + 2)..]);
                step = 6;
                if (cp is >= 0xDC00 and <= 0xDFFF)
                    return true;
                if (cp is >= 0xD800 and <= 0xDBFF)
                {
                    if (i + 12 > s.Length || s[i + 6] != '\\' || s[i + 7] != 'u' || Hex4(s[(i + 8)..]) is < 0xDC00 or > 0xDFFF)
                        return true;
                    step = 12;
                }
            }
            int next = s[(i + step)..].IndexOf((byte)'\\');
            i = next < 0 ? -1 : i + step + next;
        }
        return false;
    }

    private static bool HasLoneSurrogateEscape(ReadOnlySpan<char> s)
    {
        int i = s.IndexOf('\\');
        while (i >= 0 && i + 1 < s.Length)
        {
            int step = 2;
            if (s[i + 1] == 'u' && i + 6 <= s.Length)
            {
                int cp = Hex4(s[(i + 2)..]);
                step = 6;
                if (cp is >= 0xDC00 and <= 0xDFFF)
                    return true;
                if (cp is >= 0xD800 and <= 0xDBFF)
                {
                    if (i + 12 > s.Length || s[i + 6] != '\\' || s[i + 7] != 'u' || Hex4(s[(i + 8)..]) is < 0xDC00 or > 0xDFFF)
                        return true;
                    step = 12;
                }
            }
            int next = s[(i + step)..].IndexOf('\\');
            i = next < 0 ? -1 : i + step + next;
        }
        return false;
    }

    private static int Hex4(ReadOnlySpan<byte> s)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(s[k]);
            if (d < 0)
                return -1;
            v = (v << 4) | d;
        }
        return v;
    }

    private static int Hex4(ReadOnlySpan<char> s)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = s[k] < 128 ? HexDigit((byte)s[k]) : -1;
            if (d < 0)
                return -1;
            v = (v << 4) | d;
        }
        return v;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
