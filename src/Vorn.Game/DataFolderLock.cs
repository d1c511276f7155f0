namespace Vorn.Game;

/// <summary>
/// One running game per data folder: two copies on one folder would each save over the other's
/// coins. The lock is an exclusive hold of "vorn.lock" in the folder (an advisory file lock on
/// Linux), which the system lets go of when the process ends however it ends, so a crashed run
/// never blocks the next start. The file itself is left in place: deleting it would let a third
/// start lock a new file while the second still holds the old one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "vorn.lock";

    private readonly FileStream m_file;

    private DataFolderLock(FileStream file) => m_file = file;

    /// <summary>Takes the folder's lock; null, with the one-line reason, when another run holds it or it cannot be made.</summary>
    public static DataFolderLock? Take(string dataDir, out string reason)
    {
        reason = "";
        string path = Path.Combine(dataDir, FILE_NAME);
        try
        {
            // FileShare.None is what takes the system's exclusive lock on the open file
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            try
            {
                // who holds it, for a person looking at the folder; the lock is the open file, not this text
                file.SetLength(0);
                byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                file.Write(pid);
                file.Flush();
            }
            catch (IOException)
            {
                // the lock is held all the same
            }
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsHeldElsewhere(e, path))
        {
            reason = $"Vorn is already running with data folder {dataDir.TrimEnd('/')} (quit it first, or choose another with --data-dir)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the data folder '{dataDir.TrimEnd('/')}' cannot be locked: {e.Message} (choose another with --data-dir)";
            return null;
        }
    }

    // the runtime reports the held lock as a sharing violation (or the system's "would block")
    private static bool IsHeldElsewhere(IOException e, string path) =>
        File.Exists(path) && (e.HResult & 0xFFFF) is ERROR_SHARING_VIOLATION or EWOULDBLOCK;

    private const int ERROR_SHARING_VIOLATION = 32;
    private const int EWOULDBLOCK = 11;

    public void Dispose() => m_file.Dispose();
}
