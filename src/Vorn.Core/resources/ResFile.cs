namespace Vorn;

/// <summary>A resolved file: the full path found, the requested file's own name, and whether it lies outside the package.</summary>
public sealed class ResFile
{
    public string FullPath = "";
    public string FileName = "";
    public bool IsAbsolutePath;
}
