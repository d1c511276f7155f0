/*
 * Offers stateless helpers for changing name styles, cutting text around a symbol, measuring,
 * trimming and padding. The searches for a symbol are ordinal, so culture settings do not affect
 * them. Only the case tests are limited to ASCII letters. The two GetTwoMiddle methods are built
 * from GetFirstStr and GetLastStr, and their order of cutting decides the result.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Vorn;

/// <summary>String conversions shared by the core and the script module; letters are the ASCII ones.</summary>
public static partial class StringHelper
{
    /// <summary>
    /// Drops the underscores and raises only the first letter: "level_data" becomes "Leveldata",
    /// not "LevelData".
    /// </summary>
    public static string Pascal(string ctx)
    {
        var s = ctx.Replace("_", "");
        return s.Length > 0 && IsLower(s[0]) ? char.ToUpperInvariant(s[0]) + s[1..] : s;
    }

    public static string Camel(string ctx)
    {
        var s = ctx.Replace("_", "");
        return s.Length > 0 && IsUpper(s[0]) ? char.ToLowerInvariant(s[0]) + s[1..] : s;
    }

    /// <summary>
    /// Puts an underscore before each ASCII capital, the first character included: "LevelData"
    /// becomes "_level_data".
    /// </summary>
    public static string Snake(string ctx)
    {
        var sb = new StringBuilder(ctx.Length + 8);
        foreach (var c in ctx)
        {
            if (IsUpper(c))
                sb.Append('_');
            sb.Append(c);
        }
        return sb.ToString().ToLowerInvariant();
    }

    public static bool IsLower(char c) => c >= 'a' && c <= 'z';
    public static bool IsUpper(char c) => c >= 'A' && c <= 'Z';

    /// <summary>Occurrences of <paramref name="symbol"/>, overlapping ones included.</summary>
    public static int GetStrCount(string s, string symbol)
    {
        if (string.IsNullOrEmpty(symbol))
            return 0;
        int n = 0;
        // Moving on by one character, not by the symbol's length, is what counts overlaps: "aa"
        // occurs twice in "aaa".
        for (int i = s.IndexOf(symbol, StringComparison.Ordinal); i >= 0; i = s.IndexOf(symbol, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }

    /// <summary>
    /// The text before the first symbol, or the whole string when the symbol is absent.
    /// </summary>
    public static string GetFirstStr(string s, string symbol)
    {
        int i = s.IndexOf(symbol, StringComparison.Ordinal);
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// The text after the last symbol: "a/b/c" with "/" gives "c".
    /// </summary>
    public static string GetLastStr(string s, string symbol)
    {
        int i = s.LastIndexOf(symbol, StringComparison.Ordinal);
        int start = Math.Clamp(i + symbol.Length, 0, s.Length);
        return s[start..];
    }

    /// <summary>
    /// With "[" and "]", "[a]b[c]" gives "a" here, since the cut at the first "]" comes first; the
    /// method below starts after the last "[" and gives "c".
    /// </summary>
    public static string GetTwoMiddleFirstStr(string s, string first, string last) => GetLastStr(GetFirstStr(s, last), first);
    public static string GetTwoMiddleLastStr(string s, string first, string last) => GetFirstStr(GetLastStr(s, first), last);

    public static string GetCheckStr(string a, string b, string reStr) => a == b ? reStr : "";
    public static string GetCheckStr(int a, int b, string reStr) => a == b ? reStr : "";
    public static string GetCheckStr(bool a, bool b, string reStr) => a == b ? reStr : "";
    /// <summary>
    /// Compares identity, not value: two separate boxes of the number 5 give "".
    /// </summary>
    public static string GetCheckStr(object? a, object? b, string reStr) => ReferenceEquals(a, b) ? reStr : "";

    /// <summary>Display length: 2 for every character outside ASCII (and for '?'), 1 for the others.</summary>
    public static int GetStrLength(string s)
    {
        int n = 0;
        // ASCII encoding turns what it cannot represent into '?', which is why a real '?' also
        // counts 2.
        foreach (var b in Encoding.ASCII.GetBytes(s))
            n += b == (byte)'?' ? 2 : 1;
        return n;
    }

    /// <summary>
    /// The ending comes on top of the kept characters: "abcdef" with 3 and ".." gives "abc..".
    /// </summary>
    public static string GetLeftStr(string s, int length, string endStr) =>
        length < GetStrLength(s) ? s[..Math.Clamp(length, 0, s.Length)] + endStr : s;

    public static byte[] Str2Byte(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Tests the object's text: 12 passes, 1.5 does not.
    /// </summary>
    public static bool IsNumber(object? obj) => obj != null && NumberPattern().IsMatch(obj.ToString() ?? "");

    /// <summary>
    /// Each argument is a set of characters, not a whole prefix or suffix: a startStr of "ab" turns
    /// "baacat" into "cat".
    /// </summary>
    public static string RemoveStartOrEndStr(string s, string startStr, string endStr) =>
        s.TrimStart(startStr.ToCharArray()).TrimEnd(endStr.ToCharArray());

    public static string RemoveStr(string s, int startIndex, int count) => s.Remove(startIndex, count);

    public static string LeftPadStr(string s, int totalWidth, char c) => s.PadLeft(totalWidth, c);
    public static string RightPadStr(string s, int totalWidth, char c) => s.PadRight(totalWidth, c);

    [GeneratedRegex("^-?(\\d*)$")]
    private static partial Regex NumberPattern();
}
