namespace Vorn.Game;

/// <summary>
/// A throwaway copy of a data folder, for a run that must leave the real one as it was: a replay
/// plays with the player's settings and content, but what it wins (coins, stars, unlocked levels)
/// is not the player's, so it plays on the copy, which goes when the run ends. The logs stay out
/// of the copy: the replay's own log is of no use once the run is over.
/// </summary>
public sealed class ScratchDataFolder : IDisposable
{
    private ScratchDataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Copies <paramref name="dataDir"/> (which may not exist yet) into a new temporary folder; null with the reason when it cannot.</summary>
    public static ScratchDataFolder? Copy(string dataDir, out string reason)
    {
        reason = "";
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"vorn-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var scratch = new ScratchDataFolder(path);
        try
        {
            Directory.CreateDirectory(path);
            if (Directory.Exists(dataDir))
                CopyTree(new DirectoryInfo(dataDir), path);
            return scratch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratch.Dispose();
            reason = $"the data folder '{dataDir.TrimEnd('/')}' could not be copied for the replay: {e.Message}";
            return null;
        }
    }

    private static void CopyTree(DirectoryInfo from, string to)
    {
        foreach (var file in from.EnumerateFiles())
        {
            if (file.Name == DataFolderLock.FILE_NAME || (file.Attributes & FileAttributes.ReparsePoint) != 0)
                continue;
            file.CopyTo(System.IO.Path.Combine(to, file.Name));
        }
        foreach (var dir in from.EnumerateDirectories())
        {
            // links are not followed: the copy holds what lies in the folder, nothing beyond it
            if ((dir.Attributes & FileAttributes.ReparsePoint) != 0 || dir.Name == "logs")
                continue;
            string sub = System.IO.Path.Combine(to, dir.Name);
            Directory.CreateDirectory(sub);
            CopyTree(dir, sub);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a leftover temporary folder is harmless
        }
    }
}
