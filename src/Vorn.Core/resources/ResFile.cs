namespace Vorn;

/// <summary>
/// A resolved file: the full path found, the requested file's own name, and whether it lies under
/// the streaming or the writable folder. A failed resolution returns one shared empty record;
/// callers test <see cref="FullPath"/> for emptiness.
/// </summary>
public sealed class ResFile
{
    public string FullPath = "";
    public string FileName = "";
    public bool IsAbsolutePath;
}
