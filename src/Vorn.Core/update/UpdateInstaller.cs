using System.Text.Json;

namespace Vorn;

/// <summary>
/// Switches the writable content from one version to the next so that a start always finds one
/// whole version, never a mix. The new files are staged in "Staging/" beside the live ones with
/// the new "meta.json" among them; then "update.commit" (the files to remove) is written through
/// a temporary file and a rename: that rename is the moment the update happens. Applying moves
/// every staged file onto its live place, removes the removed ones and moves the manifest last,
/// then drops the commit file and the staging folder. Every step can run again, so a start that
/// finds a commit file finishes the switch (<see cref="Recover"/>) before anything reads the
/// content, and a start that finds staging without a commit file discards it.
/// </summary>
public static class UpdateInstaller
{
    public static string StagingPath => PathHelper.DataPath + UpdatePaths.STAGING_FOLDER;
    public static string CommitPath => PathHelper.DataPath + UpdatePaths.COMMIT_FILE;

    /// <summary>Completes a committed switch or discards an uncommitted one; the reason when the content could not be made whole.</summary>
    public static string? Recover()
    {
        try
        {
            if (File.Exists(CommitPath + ".tmp"))
                File.Delete(CommitPath + ".tmp");
            if (File.Exists(CommitPath))
            {
                Log.Warn("update: finishing the update a previous run committed");
                return Apply();
            }
            if (Directory.Exists(StagingPath))
            {
                Log.Warn("update: discarding an update a previous run did not finish");
                Directory.Delete(StagingPath, true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update: the writable content could not be checked: " + e.Message);
            return e.Message;
        }
    }

    /// <summary>A clean, empty staging folder.</summary>
    public static void BeginStaging()
    {
        if (Directory.Exists(StagingPath))
            Directory.Delete(StagingPath, true);
        Directory.CreateDirectory(StagingPath);
    }

    public static void DiscardStaging()
    {
        try
        {
            if (!File.Exists(CommitPath) && Directory.Exists(StagingPath))
                Directory.Delete(StagingPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("update: the staging folder could not be removed: " + e.Message);
        }
    }

    /// <summary>Writes the new manifest into staging, commits the switch and applies it; the reason on failure (then nothing changed, or the next start finishes it).</summary>
    public static string? CommitAndApply(byte[] manifest, IEnumerable<string> removed)
    {
        try
        {
            Directory.CreateDirectory(StagingPath);
            WriteDurably(StagingPath + ResManifest.META_FILE, manifest);
            var tmp = CommitPath + ".tmp";
            WriteDurably(tmp, JsonSerializer.SerializeToUtf8Bytes(removed.ToArray()));
            TestDoors.OnInstallStep?.Invoke("commit");
            File.Move(tmp, CommitPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DiscardStaging();
            return "the update could not be staged: " + e.Message;
        }
        return Apply();
    }

    private static string? Apply()
    {
        string[] removed;
        try
        {
            removed = JsonSerializer.Deserialize<string[]>(File.ReadAllBytes(CommitPath)) ?? [];
        }
        catch (JsonException)
        {
            removed = []; // written through a rename, so only a foreign hand makes it unreadable
        }
        var data = PathHelper.DataPath;
        try
        {
            if (Directory.Exists(StagingPath))
            {
                foreach (var file in Directory.EnumerateFiles(StagingPath, "*", SearchOption.AllDirectories).ToList())
                {
                    var rel = Path.GetRelativePath(StagingPath, file).Replace('\\', '/');
                    if (rel == ResManifest.META_FILE)
                        continue;
                    var live = UpdatePaths.TryJoin(data, rel, out var why);
                    if (live == null)
                    {
                        Log.Error("update: a staged file is skipped: " + why);
                        continue;
                    }
                    TestDoors.OnInstallStep?.Invoke("move " + rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(live)!);
                    File.Move(file, live, overwrite: true);
                }
            }
            foreach (var rel in removed)
            {
                var live = UpdatePaths.TryJoin(data, rel, out var why);
                if (live == null)
                {
                    Log.Error("update: a removed file is skipped: " + why);
                    continue;
                }
                TestDoors.OnInstallStep?.Invoke("remove " + rel);
                if (File.Exists(live))
                    File.Delete(live);
            }
            var stagedMeta = StagingPath + ResManifest.META_FILE;
            if (File.Exists(stagedMeta))
            {
                TestDoors.OnInstallStep?.Invoke("manifest");
                File.Move(stagedMeta, data + ResManifest.META_FILE, overwrite: true);
            }
            TestDoors.OnInstallStep?.Invoke("cleanup");
            File.Delete(CommitPath);
            if (Directory.Exists(StagingPath))
                Directory.Delete(StagingPath, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("update: the switch stopped half-way and is finished at the next start: " + e.Message);
            return "the update could not be installed: " + e.Message;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
