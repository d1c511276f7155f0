/*
 * Follows a JSON Pointer from a value handle to the handle of the value it names. ParsePointer
 * first turns the whole text into plain tokens, undoing percent escapes (fragment form only) and
 * then the ~ escapes, so a malformed pointer is rejected before the document is touched. The walk
 * then steps through the document's table one token at a time, filling a container's entries when
 * it is first entered. The isValid result separates a bad pointer from a good one that leads
 * nowhere.
 */
using System.Text;
using System.Text.Json;

namespace rapidjson;

// JSON Pointer (RFC 6901), in its plain form ("/a/0") and its URI fragment form ("#/a/0")
public static partial class RapidJsonShim
{
    public static bool _rapidjson_get_value_by_pointer(nint value, string pointer, int length, out bool isValid, out nint target)
    {
        target = 0;
        isValid = false;
        if (pointer == null || length < 0 || length > pointer.Length)
            return false;
        var tokens = ParsePointer(pointer.AsSpan(0, length));
        if (tokens == null)
            return false;
        // Set before the handle is resolved, so a dead handle gives isValid true with a false
        // return.
        isValid = true;
        if (!TryResolve(value, out var s, out uint at))
            return false;
        // An empty pointer has no tokens, so the loop is skipped and the target is the starting
        // value itself.
        int index = (int)at;
        foreach (var token in tokens)
        {
            // Entries is read afresh for each token, because FindMember and Children can replace
            // the table when it grows.
            var kind = s.Entries[index].Kind;
            if (kind == JsonValueKind.Object)
                index = s.FindMember(index, token);
            else if (kind == JsonValueKind.Array && TryArrayIndex(token, out int element))
            {
                int first = s.Children(index, out int n);
                index = element < n ? first + element : -1;
            }
            else
                index = -1;
            if (index < 0)
                return false;
        }
        target = HandleOf(value, index);
        return true;
    }

    /// <summary>The reference tokens of a pointer, unescaped; null when the text is not a pointer.</summary>
    private static List<string>? ParsePointer(ReadOnlySpan<char> text)
    {
        string plain;
        if (text.Length > 0 && text[0] == '#')
        {
            // Decoding comes before splitting, so an escaped slash separates tokens: "#/a%2Fb"
            // gives "a" and "b".
            var decoded = PercentDecode(text[1..]);
            if (decoded == null)
                return null;
            plain = decoded;
        }
        else
            plain = text.ToString();
        var tokens = new List<string>();
        if (plain.Length == 0)
            return tokens;
        if (plain[0] != '/')
            return null;
        var token = new StringBuilder();
        // Runs one step past the end so the last token is closed too: "/a/" gives "a" and "", and
        // "/" gives one empty token.
        for (int i = 1; i <= plain.Length; i++)
        {
            if (i == plain.Length || plain[i] == '/')
            {
                tokens.Add(token.ToString());
                token.Clear();
                continue;
            }
            char c = plain[i];
            if (c == '~')
            {
                if (i + 1 >= plain.Length || (plain[i + 1] != '0' && plain[i + 1] != '1'))
                    return null;
                // One pass with the digit skipped keeps "~01" as "~1"; replacing ~0 and then ~1
                // over the whole text would wrongly make it "/".
                token.Append(plain[i + 1] == '0' ? '~' : '/');
                i++;
            }
            else
                token.Append(c);
        }
        return tokens;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    private static string? PercentDecode(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder(text.Length);
        // Neighbouring escapes are gathered and decoded together, since one character may span
        // several: "%C3%A9" is a single "é".
        var pending = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                    return null;
                pending.Add(Convert.ToByte(text.Slice(i + 1, 2).ToString(), 16));
                i += 2;
                continue;
            }
            if (!Flush(sb, pending))
                return null;
            sb.Append(c);
        }
        return Flush(sb, pending) ? sb.ToString() : null;
    }

    /// <summary>Decodes a run of escaped bytes as UTF-8; false when they are not UTF-8.</summary>
    private static bool Flush(StringBuilder sb, List<byte> pending)
    {
        if (pending.Count == 0)
            return true;
        try
        {
            sb.Append(s_strictUtf8.GetString(pending.ToArray()));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        pending.Clear();
        return true;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    /// <summary>"0" or a number without leading zeros that fits an Int32.</summary>
    private static bool TryArrayIndex(string token, out int index)
    {
        index = -1;
        if (token.Length == 0 || (token.Length > 1 && token[0] == '0'))
            return false;
        foreach (char c in token)
            if (!char.IsAsciiDigit(c))
                return false;
        // Digits beyond Int32, such as 2147483648, fail here, and the walk then treats the token
        // as not found.
        return int.TryParse(token, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);
    }
}
