namespace Vorn;

/// <summary>
/// Keeps one instance of strings that readers produce over and over (database text, JSON keys).
/// Removable strings live in a set that can be dropped in one call; the others go to the
/// process-wide pool, which is never emptied.
/// </summary>
public static class UniqueString
{
    internal static readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);

    public static string? Intern(string? str, bool removable)
    {
        if (str == null)
            return null;
        var found = IsInterned(str);
        if (found != null)
            return found;
        if (!removable)
            return string.Intern(str);
        m_strings.Add(str, str);
        return str;
    }

    public static string? IsInterned(string? str)
    {
        if (str == null)
            return null;
        return string.IsInterned(str) ?? (m_strings.TryGetValue(str, out var s) ? s : null);
    }

    public static void Clear() => m_strings.Clear();
}
