namespace Vorn;

/// <summary>
/// A development aid that lists the resources one run of the game touches: while recording is
/// on, each distinct line is appended to the file once per run.
/// </summary>
public static class ResLoadRecorder
{
    private static bool s_record;
    private static readonly HashSet<string> s_written = new(StringComparer.Ordinal);

    public static void SetRecordToggle(bool value) => s_record = value;

    public static void AppendLineToFile(string path, string ctx)
    {
        if (!s_record || !s_written.Add(path + "\n" + ctx))
            return;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            File.AppendAllText(path, ctx + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_written.Remove(path + "\n" + ctx);
            Log.Warn($"ResLoadRecorder: '{path}' could not be written: {e.Message}");
        }
    }

    public static void ClearFileCtx(string path)
    {
        if (!s_record)
            return;
        try
        {
            File.WriteAllText(path, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"ResLoadRecorder: '{path}' could not be cleared: {e.Message}");
        }
    }
}
