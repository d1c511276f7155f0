/*
 * Drives an update as a chain of callbacks. DownloadMeta leads to MetaArrived and GetDiffList,
 * which fill the list in m_ucd; StartNextDownload and DownloadFinish then call each other until
 * the list is through. AllDownloaded opens staging, StartNextUnzip and StepFinished alternate over
 * the same list, and Switch commits the result. Nothing here moves from the manifest to the
 * downloads: StartNextDownload has to be called from outside once the list is ready. The two index
 * fields hold the position between callbacks, and m_generation lets a late answer recognise that
 * its check has been replaced.
 */
namespace Vorn;

// the manifest, the downloads, staging and the switch
public sealed partial class UpdateCenter
{
    /// <summary>Fetches the server's manifest and its signature, verifies both, and builds the update list.</summary>
    public void DownloadMeta()
    {
        if (m_ucd == null)
            return;
        m_curStep = EnumUpdateStep.kDownloadMeta;
        // Captured before the request goes out; InitUpdateCheckData and DestroyInstance raise
        // m_generation, so an answer to an abandoned check no longer matches and is dropped.
        int gen = m_generation;
        var url = m_ucd.GetUpdateUrl();
        Fetch(url, (meta, error) =>
        {
            if (gen != m_generation)
                return;
            if (error != null)
            {
                MetaFailed(error);
                return;
            }
            Fetch(url + UpdateSettings.SIGNATURE_SUFFIX, (sig, sigError) =>
            {
                if (gen != m_generation)
                    return;
                // The copy keeps the error's other fields and only puts the failed exchange in
                // front of the description.
                if (sigError != null)
                    MetaFailed(sigError with { Description = "the manifest's signature could not be fetched: " + sigError.Description });
                else
                    MetaArrived(meta!, sig!);
            });
        });
    }

    private void Fetch(string url, Action<byte[]?, Error?> done)
    {
        var request = new HttpRequest(url) { Timeout = s_timeoutSeconds };
        new HttpDataTask
        {
            // A success without a body becomes an empty array, so null bytes occur only together
            // with an error; the callers' null-forgiving operators depend on that.
            OnTaskFinish = (task, _, error) => done(error == null ? task.BodyBytes ?? [] : null, error),
        }.Start(request);
    }

    /// <summary>
    /// Ends the manifest step without the automatic retries of Failed. m_curStep stays at
    /// kDownloadMeta or kGetDiff, and Retry answers both by running DownloadMeta again.
    /// </summary>
    private void MetaFailed(Error error)
    {
        Log.Warn("Error: " + error);
        LastError = error;
        CrossCtxEvtManager.PubEvt(EVT_META_FINISH, new UpdateDataEntity { data = "", error = error });
    }

    private void MetaArrived(byte[] meta, byte[] signature)
    {
        // The key comes from the installed package, not from the server. A missing key refuses the
        // manifest just as a failed check does; a null reason is the only way on.
        var key = ManifestSignature.PackagedPublicKey();
        var why = key == null ? "the package holds no update key, so no update can be trusted" : ManifestSignature.Verify(meta, signature, key);
        if (why != null)
        {
            MetaFailed(new Error(ErrorDomain.Update, 0, 0, m_ucd!.GetUpdateUrl() + ": " + why));
            return;
        }
        try
        {
            Directory.CreateDirectory(PathHelper.DownloadPath);
            var target = PathHelper.DownloadPath + ResManifest.META_FILE;
            // Written only after the signature held. The same verified bytes stay in
            // m_serverManifest, and Switch commits those rather than reading this file again.
            File.WriteAllBytes(target, meta);
            m_metaDownloadPath = target;
            m_serverManifest = meta;
            GetDiffList(target);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Also receives the FormatException that GetDiffList throws for a bad name, so a
            // refused manifest is reported like a failed fetch.
            MetaFailed(new Error(ErrorDomain.Update, 0, 0, e.Message));
            return;
        }
        // SizeText divides whole numbers, so the text is rounded down: 3,500,000 bytes give
        // "3.00M".
        var text = SizeText(m_totalSize);
        Log.Warn("DownLoadFinishMeta: " + text);
        CrossCtxEvtManager.PubEvt(EVT_META_FINISH, new UpdateDataEntity { data = text });
    }

    /// <summary>Parses the manifest at the path, compares it with the local one and fills the update list; a bad name refuses the manifest.</summary>
    public void GetDiffList(string path)
    {
        m_curStep = EnumUpdateStep.kGetDiff;
        var cloud = new ResManifest();
        cloud.Parse(path);
        // All names are checked before the list is cleared below, so a refused manifest leaves the
        // earlier list and total untouched.
        foreach (var name in cloud.AllResMd5().Keys)
            if (UpdatePaths.CheckManifestName(name) is { } why)
                throw new FormatException($"{path}: the manifest names a file that cannot be used: {why}");
        var list = m_ucd!.GetUpdateContentList();
        list.Clear();
        m_totalSize = 0;
        foreach (var diff in ResManifest.CloudDiffWithLocal(cloud, LocalManifest()))
        {
            var uc = UpdateContent.GetResult(diff);
            list.Add(uc);
            // State -1 marks a file to be removed. It stays in the list as a step of its own but
            // adds nothing to the download size or to m_updateDownloadCnt.
            if (uc.State() != -1)
                m_totalSize += uc.FileSize();
        }
        m_ucd.Version = cloud.AppVersionCode;
        m_updateDownloadCnt = list.Count(c => c.State() != -1);
    }

    /// <summary>
    /// Advances the index before looking the item up, which is why a fresh run starts from -1 and
    /// why a failure must step the index back before calling this again.
    /// </summary>
    public void StartNextDownload()
    {
        if (m_ucd == null)
            return;
        var list = m_ucd.GetUpdateContentList();
        CrossCtxEvtManager.PubEvt(EVT_DOWNLOAD_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
        m_curStep = EnumUpdateStep.kDownloadStep;
        m_nextDownloadIndex++;
        var uc = m_ucd.GetUpdateContentByIndex(m_nextDownloadIndex);
        if (uc == null)
        {
            // nothing to fetch: only a manifest that names another version is still switched to
            if (list.Count == 0 && (m_serverManifest == null || m_ucd.Version == LocalManifest().AppVersionCode))
                return;
            // Undoes the advance past the end: with three items the index went to 3, found nothing
            // and returns to 2.
            m_nextDownloadIndex--;
            AllDownloaded();
            return;
        }
        m_nextDownloadContent = uc;
        // A removal needs no transfer, so it finishes at once. Passing the item itself lets
        // DownloadFinish see the -1 and leave m_updateDownloadCnt alone.
        if (uc.State() == -1)
        {
            uc.SetFullFilePath("");
            DownloadFinish(uc, null, null);
            return;
        }
        var target = UpdatePaths.TryJoin(PathHelper.DownloadPath, uc.Url(), out var why)!;
        uc.SetFullFilePath(target);
        uc.SetDownloadDir(Path.GetDirectoryName(target)!);
        try
        {
            Directory.CreateDirectory(uc.GetDownloadDir());
            // a file an earlier run finished is kept only while it still matches the manifest
            if (File.Exists(target))
            {
                if (FileHelper.XXHash(target) == uc.Hash())
                {
                    DownloadFinish(uc, target, null);
                    CrossCtxEvtManager.PubEvt(EVT_KEEP_DOWNLOAD, 1);
                    return;
                }
                File.Delete(target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DownloadFinish(uc, target, new Error(ErrorDomain.Update, 0, 0, target + ": " + e.Message));
            return;
        }
        // The completion callback knows only the saved path; this entry lets DownloadFinish find
        // the item again.
        downloadDic[target] = uc;
        int gen = m_generation;
        DownloadManager.Instance.StartDownLoad(m_ucd.GetMetaBasePath() + uc.Url(), target,
            (task, error) =>
            {
                if (gen == m_generation)
                    DownloadFinish(null, task.SavePath, error);
            },
            (_, cur, total) =>
            {
                // A total of zero or less gives no usable fraction, so such reports are skipped.
                if (gen != m_generation || total <= 0)
                    return;
                // Two decimals, with exact halves going to the even digit: 1 of 3 gives 0.33, 1 of
                // 8 gives 0.12.
                float p = (float)Math.Round((double)cur / total, 2, MidpointRounding.ToEven);
                uc.SetProgress(p);
                CrossCtxEvtManager.PubEvt(EVT_KEEP_DOWNLOAD, p);
            },
            uc.Hash(), s_timeoutSeconds, uc.FileSize());
    }

    public void DownloadFinish(UpdateContent? content, string? filePath, Error? error)
    {
        var list = m_ucd!.GetUpdateContentList();
        bool last = m_ucd.IsLast(m_nextDownloadIndex);
        if (filePath != null && downloadDic.TryGetValue(filePath, out var registered))
            m_nextDownloadContent = registered;
        if (error != null)
        {
            // StartNextDownload advances first, so stepping from 4 to 3 makes the retry fetch item
            // 4 again.
            m_nextDownloadIndex--;
            CrossCtxEvtManager.PubEvt(EVT_DOWNLOAD_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
            Failed(error, StartNextDownload);
            return;
        }
        // Any finished item clears the count, so MAX_ATTEMPTS limits failures in a row, not over
        // the whole update. m_restarts is left as it is.
        m_attempts = 0;
        m_downloadFinishCnt++;
        // A null content, as the download callback passes, also compares unequal to -1 and so
        // counts as a fetched file.
        if (content?.State() != -1)
            m_updateDownloadCnt--;
        CrossCtxEvtManager.PubEvt(EVT_DOWNLOAD_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
        if (m_updateDownloadCnt <= 0 && last && m_downloadFinishCnt == list.Count)
            AllDownloaded();
        else
            StartNextDownload();
    }

    private void AllDownloaded()
    {
        CrossCtxEvtManager.PubNoArgEvt(EVT_START_UNZIP);
        try
        {
            UpdateInstaller.BeginStaging();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Set before Failed so that, once the attempts run out, Retry takes the unpacking
            // branch and restarts the downloads.
            m_curStep = EnumUpdateStep.kUnzipStep;
            Failed(new Error(ErrorDomain.Update, 0, 0, "the staging folder could not be made: " + e.Message), AllDownloaded);
            return;
        }
        // Staging has just been begun anew, so each pass stages the list from its first item.
        m_nextUnzipIndex = 0;
        m_unzipFinishCnt = 0;
        StartNextUnzip();
    }

    /// <summary>Stages the next item: an archive is unpacked into staging, a file moved there, a removed file noted.</summary>
    public void StartNextUnzip()
    {
        var list = m_ucd!.GetUpdateContentList();
        CrossCtxEvtManager.PubEvt(EVT_KEEP_UNZIP, $"{m_unzipFinishCnt}/{list.Count}");
        m_curStep = EnumUpdateStep.kUnzipStep;
        var uc = m_ucd.GetUpdateContentByIndex(m_nextUnzipIndex);
        if (uc == null)
        {
            Switch();
            return;
        }
        m_nextUnzipContent = uc;
        if (uc.State() == -1)
        {
            StepFinished(null);
            return;
        }
        if (uc.IsZip())
        {
            int gen = m_generation;
            var dest = UpdateInstaller.StagingPath + (uc.Dir().Length > 0 ? uc.Dir() + "/" : "");
            // Unzip skips entries whose names begin with META_FILE, so an archive's own copy at
            // its root is not staged.
            Unzip.Create(uc.FullFilePath(), dest).Start(ResManifest.META_FILE, (unzip, error) =>
            {
                if (gen != m_generation)
                    return;
                Log.Warn("UnzipFinish");
                if (error != null)
                    TryDelete(uc.FullFilePath()); // a refused archive is fetched afresh on the next attempt
                StepFinished(error);
            }, null);
            return;
        }
        Error? moveError = null;
        try
        {
            var staged = UpdatePaths.TryJoin(UpdateInstaller.StagingPath, uc.Url(), out _)!;
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            // The file leaves the download folder here; if staging is later discarded, it has to
            // be downloaded again.
            File.Move(uc.FullFilePath(), staged, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            moveError = new Error(ErrorDomain.Update, 0, 0, uc.Url() + ": " + e.Message);
        }
        StepFinished(moveError);
    }

    private void StepFinished(Error? error)
    {
        var list = m_ucd!.GetUpdateContentList();
        m_unzipFinishCnt++;
        CrossCtxEvtManager.PubEvt(EVT_KEEP_UNZIP, $"{m_unzipFinishCnt}/{list.Count}");
        // The cast avoids whole-number division, and the lower bound of 1 avoids dividing by zero
        // on an empty list: 1 of 4 gives 0.25.
        CrossCtxEvtManager.PubEvt(EVT_UNZIP_PROGRESS, (float)m_unzipFinishCnt / Math.Max(1, list.Count));
        if (error != null)
        {
            m_unzipFinishCnt--;
            // A refused archive needs new data, so it restarts the downloads under the separate
            // m_restarts bound. Other errors repeat the same item, as m_nextUnzipIndex has not
            // moved.
            if (error.Domain == ErrorDomain.Unzip)
                Failed(error, RestartDownloads, restart: true);
            else
                Failed(error, StartNextUnzip);
            return;
        }
        m_attempts = 0;
        m_nextUnzipIndex++;
        StartNextUnzip();
    }

    // staging is discarded (plain files moved into it went with it) and the downloads run again;
    // files still in the download folder are kept while they match the manifest
    private void RestartDownloads()
    {
        UpdateInstaller.DiscardStaging();
        // StartNextDownload raises this to 0, the first item. Both counters are rebuilt with it,
        // because DownloadFinish compares them with the whole list to detect the end.
        m_nextDownloadIndex = -1;
        m_downloadFinishCnt = 0;
        m_updateDownloadCnt = m_ucd!.GetUpdateContentList().Count(c => c.State() != -1);
        StartNextDownload();
    }

    private void Switch()
    {
        var list = m_ucd!.GetUpdateContentList();
        var removed = list.Where(c => c.State() == -1).Select(c => c.Url());
        // a switch committed before only needs finishing; an uncommitted one is staged afresh
        var why = File.Exists(UpdateInstaller.CommitPath) ? UpdateInstaller.Recover() : UpdateInstaller.CommitAndApply(m_serverManifest!, removed);
        bool moved = why == null;
        Log.Warn("最终" + (moved ? "True" : "False"));
        if (!moved)
        {
            var error = new Error(ErrorDomain.Update, 0, 0, why!);
            // The commit file decides how to go on: while it exists, only the switch is repeated
            // and takes the Recover path; without it, staging is rebuilt from the downloads.
            if (File.Exists(UpdateInstaller.CommitPath))
                Failed(error, Switch);
            else
                Failed(error, RestartDownloads, restart: true);
            return;
        }
        TryDelete(m_metaDownloadPath);
        PathHelper.PurgeCachedEntries();
        CrossCtxEvtManager.PubNoArgEvt(EVT_UNZIP_FINISH);
    }

    /// <summary>The downloaded manifest is installed by the switch; true once it is the live one.</summary>
    public bool MoveMeta() => File.Exists(PathHelper.DataPath + ResManifest.META_FILE) && !File.Exists(UpdateInstaller.CommitPath);

    /// <summary>
    /// Removal is best effort: a failure is logged and the update goes on. The length check covers
    /// m_metaDownloadPath, which is empty until a manifest has been stored.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (path.Length > 0 && File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("update: " + path + " could not be removed: " + e.Message);
        }
    }
}
