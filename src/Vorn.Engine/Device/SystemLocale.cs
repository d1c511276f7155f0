namespace Vorn.Engine;

/// <summary>
/// The system language of a desktop, read from the POSIX locale variables (LC_ALL, then
/// LC_MESSAGES, then LANG) and given as an IETF tag: "zh_CN.UTF-8" is "zh-CN".
/// </summary>
public static class SystemLocale
{
    public const string DEFAULT = "en-US";

    /// <summary>The language of this process's environment.</summary>
    public static string FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The language from the given variables (tests pass their own).</summary>
    public static string FromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            // the first variable that is set decides, as the C library does
            var value = getVariable(name);
            if (!string.IsNullOrEmpty(value))
                return ToTag(value) ?? DEFAULT;
        }
        return DEFAULT;
    }

    /// <summary>"language[_TERRITORY][.codeset][@modifier]" as "language-TERRITORY"; null for "C", "POSIX" or junk.</summary>
    public static string? ToTag(string posix)
    {
        var s = posix.AsSpan().Trim();
        int cut = s.IndexOfAny('.', '@');
        if (cut >= 0)
            s = s[..cut];
        if (s.IsEmpty || s.SequenceEqual("C") || s.SequenceEqual("POSIX"))
            return null;
        int sep = s.IndexOfAny('_', '-');
        var lang = sep < 0 ? s : s[..sep];
        var territory = sep < 0 ? ReadOnlySpan<char>.Empty : s[(sep + 1)..];
        if (lang.Length is < 2 or > 3 || !IsLetters(lang) || (!territory.IsEmpty && !IsLettersOrDigits(territory)))
            return null;
        string tag = lang.ToString().ToLowerInvariant();
        return territory.IsEmpty ? tag : tag + "-" + territory.ToString().ToUpperInvariant();
    }

    private static bool IsLetters(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetter(c))
                return false;
        return true;
    }

    private static bool IsLettersOrDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        return true;
    }
}
