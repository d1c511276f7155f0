/*
 * Gives tests their two kinds of folder: the repository's own content, found by walking up from
 * the test binaries to the folder with Vorn.sln, and a uniquely named temporary folder that is
 * deleted on disposal.
 */
namespace Vorn.Content.Tests;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = Find();

    /// <summary>
    /// Content("settings") gives the root followed by content/settings; with no parts it gives the
    /// content folder itself.
    /// </summary>
    public static string Content(params string[] parts) => Path.Combine([Root, "content", .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Vorn.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-content-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
