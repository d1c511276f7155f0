namespace Vorn;

/// <summary>
/// Names from a downloaded manifest or archive become paths only through <see cref="TryJoin"/>:
/// relative, "/"-separated, no empty, "." or ".." segment, no drive letter or other ":", no
/// backslash or control character, and the joined full path still inside the folder. Names that
/// would land in the update's own working places are refused too.
/// </summary>
public static class UpdatePaths
{
    public const string STAGING_FOLDER = "Staging/";
    public const string COMMIT_FILE = "update.commit";

    private static readonly string[] s_reserved = ["Staging", "Update", "logs", COMMIT_FILE];

    /// <summary>Why the name cannot be used under a folder, or null when it can.</summary>
    public static string? CheckName(string name, bool allowFolder = false)
    {
        if (string.IsNullOrEmpty(name))
            return "an empty name";
        if (name.Length > 1024)
            return "a name longer than 1024 characters";
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':'))
            return $"'{Printable(name)}' is not a relative path";
        foreach (char c in name)
            if (char.IsControl(c))
                return $"'{Printable(name)}' holds a control character";
        var trimmed = allowFolder && name.EndsWith('/') ? name[..^1] : name;
        foreach (var seg in trimmed.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..")
                return $"'{Printable(name)}' leaves its folder or has an empty part";
        return null;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="folder"/>, or null with the
    /// reason when the name is not a safe relative name or would leave the folder.
    /// </summary>
    public static string? TryJoin(string folder, string name, out string? reason, bool allowFolder = false)
    {
        reason = CheckName(name, allowFolder);
        if (reason != null)
            return null;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith('/'))
            root += "/";
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            reason = $"'{Printable(name)}' leaves its folder";
            return null;
        }
        return full;
    }

    /// <summary>A manifest name is also refused when it would write into the update's own working folders.</summary>
    public static string? CheckManifestName(string name)
    {
        var why = CheckName(name);
        if (why != null)
            return why;
        return IsReserved(name) ? $"'{name}' names a folder the update itself uses" : null;
    }

    /// <summary>Whether a name's first part is one of the update's own working places ("Staging/…", "update.commit").</summary>
    public static bool IsReserved(string name) => s_reserved.Contains(name.Split('/')[0], StringComparer.OrdinalIgnoreCase);

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
}
