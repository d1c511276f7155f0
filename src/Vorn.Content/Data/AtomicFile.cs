namespace Vorn.Content;

/// <summary>Writes a build output beside its final place and moves it over only when complete, so a failed build leaves the old file whole.</summary>
internal static class AtomicFile
{
    /// <summary>A fresh temporary path in the target's folder (created when missing).</summary>
    public static string TempFor(string outputPath)
    {
        string full = Path.GetFullPath(outputPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full + ".tmp-" + Guid.NewGuid().ToString("N");
    }

    public static void Commit(string tempPath, string outputPath) => File.Move(tempPath, Path.GetFullPath(outputPath), overwrite: true);

    public static void Discard(string tempPath)
    {
        try
        {
            File.Delete(tempPath);
        }
        catch (IOException)
        {
            // best effort: a leftover temporary never replaces the output
        }
    }

    public static void Write(string outputPath, Action<Stream> write)
    {
        string temp = TempFor(outputPath);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, outputPath);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }
}
