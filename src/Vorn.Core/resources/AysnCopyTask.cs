namespace Vorn;

/// <summary>A list copy of <see cref="ApkReader.AsynCopyFiles"/>: what to copy, where, and whom to tell.</summary>
public sealed class AysnCopyTask
{
    public List<string> files = new();
    public string dataPath = "";
    public Action<int, int>? copyProgress;
    public Action<Error?>? copyFinish;
    /// <summary>The last whole percentage reported.</summary>
    public int progress;
}
