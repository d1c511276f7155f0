namespace Vorn.Core.Tests;

/// <summary>
/// The command-line tools the interop tests compare against, and the Debian package of each. A
/// test whose tool is missing is skipped with the package to install; on CI (which installs them
/// all) nothing is skipped, so a missing tool fails there instead of passing unseen.
/// </summary>
internal static class InteropTools
{
    private static readonly Dictionary<string, string> s_packages = new()
    {
        ["openssl"] = "openssl",
        ["xxhsum"] = "xxhash",
        ["zip"] = "zip",
    };

    public static string? SkipReason(string tool)
    {
        if (Environment.GetEnvironmentVariable("CI") == "true" || OnPath(tool))
            return null;
        return $"install {s_packages.GetValueOrDefault(tool, tool)}: the interop tests need '{tool}'";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>A test that runs an outside tool: skipped, naming the package to install, when it is missing.</summary>
public sealed class InteropFactAttribute : FactAttribute
{
    public InteropFactAttribute(string tool) => Skip = InteropTools.SkipReason(tool);
}

/// <summary>As <see cref="InteropFactAttribute"/>, for a table of cases.</summary>
public sealed class InteropTheoryAttribute : TheoryAttribute
{
    public InteropTheoryAttribute(string tool) => Skip = InteropTools.SkipReason(tool);
}
