namespace Vorn;

/// <summary>
/// Going over to new content once an update (or the first-run release) has installed it: the
/// settings database is reopened from the new files and the UI root restarts the script module on
/// them. It sits with the boot because it restarts what the boot started. Main thread only.
/// </summary>
public static class ContentReload
{
    /// <summary>Reopens the settings database from the new content and restarts the script module on it.</summary>
    public static void ReloadIntoNewContent(Action? done)
    {
        DataSqlite.Close();
        DataSqlite.Init(PathHelper.FullPathForFileName(DataSqlite.SETTINGS_DB).FullPath, null);
        var root = UIRoot2d.Instance;
        if (root == null)
        {
            Log.Error("update: there is no UI root to reload");
            return;
        }
        root.Reload(done);
    }
}
