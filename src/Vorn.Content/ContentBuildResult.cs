namespace Vorn.Content;

/// <summary>The outcome of one content build.</summary>
public sealed class ContentBuildResult
{
    public List<string> Errors { get; } = new();
    /// <summary>True when the stamp showed that nothing changed and nothing was written.</summary>
    public bool UpToDate { get; internal set; }
    /// <summary>The bundles built afresh (the rest were unchanged).</summary>
    public List<string> BuiltBundles { get; } = new();
    /// <summary>Package-relative paths of every file the package holds.</summary>
    public List<string> Files { get; } = new();

    public bool Success => Errors.Count == 0;

    public override string ToString() => Success
        ? UpToDate ? "content is up to date" : $"content built: {BuiltBundles.Count} bundle(s) rebuilt, {Files.Count} file(s) in the package"
        : string.Join(Environment.NewLine, Errors);
}
