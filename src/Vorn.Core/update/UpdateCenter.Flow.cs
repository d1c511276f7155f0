using Game;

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
                if (sigError != null)
                    MetaFailed(sigError with { Description = "the manifest's signature could not be fetched: " + sigError.Description });
                else
                    MetaArrived(meta!, sig!);
            });
        });
    }

    private void Fetch(string url, Action<byte[]?, Error?> done)
    {
        var request = new HttpRequest(url) { Timeout = TimeoutSeconds };
        new HttpDataTask
        {
            OnTaskFinish = (task, _, error) => done(error == null ? task.BodyBytes ?? [] : null, error),
        }.Start(request);
    }

    private void MetaFailed(Error error)
    {
        Log.Warn("Error: " + error);
        LastError = error;
        CrossCtxEvtManager.PubEvt(ConstantCross.META_DOWNLOAD_FINISH, new UpdateDataEntity { data = "", error = error });
    }

    private void MetaArrived(byte[] meta, byte[] signature)
    {
        var key = ManifestSignature.PackagedPublicKey();
        var why = key == null ? "the package holds no update key, so no update can be trusted" : ManifestSignature.Verify(meta, signature, key);
        if (why != null)
        {
            MetaFailed(new Error(ErrorDomain.Update, 0, 0, m_ucd!.GetUpdateUrl() + ": " + why));
            return;
        }
        try
        {
            var target = PathHelper.DownloadPath + ResManifest.META_FILE;
            var cloud = new ResManifest();
            cloud.ParseBytes(meta, m_ucd!.GetUpdateUrl());
            m_serverManifest = meta;
            FillUpdateList(cloud, m_ucd.GetUpdateUrl());
            // the update folder holds something only while an update is under way
            if (UpdateUnderWay())
            {
                Directory.CreateDirectory(PathHelper.DownloadPath);
                File.WriteAllBytes(target, meta);
                m_metaDownloadPath = target;
            }
            else
            {
                TryDelete(target);
                m_metaDownloadPath = "";
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            MetaFailed(new Error(ErrorDomain.Update, 0, 0, e.Message));
            return;
        }
        var text = SizeText(m_totalSize);
        Log.Warn("DownLoadFinishMeta: " + text);
        CrossCtxEvtManager.PubEvt(ConstantCross.META_DOWNLOAD_FINISH, new UpdateDataEntity { data = text });
    }

    /// <summary>Parses the manifest at the path, compares it with the local one and fills the update list; a bad name refuses the manifest.</summary>
    public void GetDiffList(string path)
    {
        var cloud = new ResManifest();
        cloud.Parse(path);
        FillUpdateList(cloud, path);
    }

    // an update that has something to do: files to change, or a manifest of another version to switch to
    private bool UpdateUnderWay() =>
        m_ucd!.GetUpdateContentList().Count > 0 || (m_serverManifest != null && m_ucd.Version != LocalManifest().AppVersionCode);

    /// <summary>
    /// Checks a signed server manifest and fills the update list from it. Refused, with the reason
    /// (logged): a name that would leave the content folder, a file without its SHA-256 (the
    /// signature binds a file only through it), and a version that is not higher than the
    /// installed one while the files differ (an older signed manifest sent again would roll the
    /// content back). The same version with the same files is simply up to date.
    /// </summary>
    private void FillUpdateList(ResManifest cloud, string where)
    {
        m_curStep = EnumUpdateStep.kGetDiff;
        foreach (var (name, header) in cloud.AllResMd5())
        {
            if (UpdatePaths.CheckManifestName(name) is { } why)
                throw new FormatException($"{where}: the manifest names a file that cannot be used: {why}");
            if (!FileDigest.IsSha256Text(header.sha256))
                throw new FormatException($"{where}: files.{name} has no SHA-256 (\"sha256\", 64 lower-case hex digits); a signed manifest must bind every file by it");
        }
        var local = LocalManifest();
        var diffs = ResManifest.CloudDiffWithLocal(cloud, local);
        if (cloud.AppVersionCode < local.AppVersionCode || (cloud.AppVersionCode == local.AppVersionCode && diffs.Count > 0))
        {
            string reason = $"{where}: the server's manifest has version {cloud.AppVersionCode}, the installed content version {local.AppVersionCode}; "
                + "only a higher version is installed (an older manifest sent again would roll the content back)";
            Log.Warn("update: refused " + reason);
            throw new FormatException(reason);
        }
        var list = m_ucd!.GetUpdateContentList();
        list.Clear();
        m_totalSize = 0;
        foreach (var diff in diffs)
        {
            var uc = UpdateContent.GetResult(diff);
            list.Add(uc);
            if (uc.State() != -1)
                m_totalSize += uc.FileSize();
        }
        m_ucd.Version = cloud.AppVersionCode;
        m_updateDownloadCnt = list.Count(c => c.State() != -1);
    }

    public void StartNextDownload()
    {
        if (m_ucd == null)
            return;
        var list = m_ucd.GetUpdateContentList();
        CrossCtxEvtManager.PubEvt(ConstantCross.DOWNLOAD_SINGLE_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
        m_curStep = EnumUpdateStep.kDownloadStep;
        m_nextDownloadIndex++;
        var uc = m_ucd.GetUpdateContentByIndex(m_nextDownloadIndex);
        if (uc == null)
        {
            // nothing to fetch: only a manifest that names another version is still switched to
            if (list.Count == 0 && (m_serverManifest == null || m_ucd.Version == LocalManifest().AppVersionCode))
                return;
            m_nextDownloadIndex--;
            AllDownloaded();
            return;
        }
        m_nextDownloadContent = uc;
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
                var (xx, sha256) = FileDigest.OfFile(target);
                if (xx == uc.Hash() && sha256 == uc.Sha256())
                {
                    DownloadFinish(uc, target, null);
                    CrossCtxEvtManager.PubEvt(ConstantCross.KEEP_DOWNLOAD, 1f);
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
                if (gen != m_generation || total <= 0)
                    return;
                float p = (float)Math.Round((double)cur / total, 2, MidpointRounding.ToEven);
                uc.SetProgress(p);
                CrossCtxEvtManager.PubEvt(ConstantCross.KEEP_DOWNLOAD, p);
            },
            uc.Hash(), TimeoutSeconds, uc.FileSize(), uc.Sha256());
    }

    public void DownloadFinish(UpdateContent? content, string? filePath, Error? error)
    {
        var list = m_ucd!.GetUpdateContentList();
        bool last = m_ucd.IsLast(m_nextDownloadIndex);
        if (filePath != null && downloadDic.TryGetValue(filePath, out var registered))
            m_nextDownloadContent = registered;
        if (error != null)
        {
            m_nextDownloadIndex--;
            CrossCtxEvtManager.PubEvt(ConstantCross.DOWNLOAD_SINGLE_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
            Failed(error, StartNextDownload);
            return;
        }
        m_attempts = 0;
        m_downloadFinishCnt++;
        if (content?.State() != -1)
            m_updateDownloadCnt--;
        CrossCtxEvtManager.PubEvt(ConstantCross.DOWNLOAD_SINGLE_PROGRESS, $"{m_downloadFinishCnt}/{list.Count}");
        if (m_updateDownloadCnt <= 0 && last && m_downloadFinishCnt == list.Count)
            AllDownloaded();
        else
            StartNextDownload();
    }

    private void AllDownloaded()
    {
        CrossCtxEvtManager.PubNoArgEvt(ConstantCross.START_UNZIP);
        try
        {
            UpdateInstaller.BeginStaging();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_curStep = EnumUpdateStep.kUnzipStep;
            Failed(new Error(ErrorDomain.Update, 0, 0, "the staging folder could not be made: " + e.Message), AllDownloaded);
            return;
        }
        m_nextUnzipIndex = 0;
        m_unzipFinishCnt = 0;
        StartNextUnzip();
    }

    /// <summary>Stages the next item: an archive is unpacked into staging, a file moved there, a removed file noted.</summary>
    public void StartNextUnzip()
    {
        var list = m_ucd!.GetUpdateContentList();
        CrossCtxEvtManager.PubEvt(ConstantCross.KEEP_UNZIP, $"{m_unzipFinishCnt}/{list.Count}");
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
        CrossCtxEvtManager.PubEvt(ConstantCross.KEEP_UNZIP, $"{m_unzipFinishCnt}/{list.Count}");
        CrossCtxEvtManager.PubEvt(ConstantCross.UNZIP_SINGLE_PROGRESS, (float)m_unzipFinishCnt / Math.Max(1, list.Count));
        if (error != null)
        {
            m_unzipFinishCnt--;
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
            if (File.Exists(UpdateInstaller.CommitPath))
                Failed(error, Switch);
            else
                Failed(error, RestartDownloads, restart: true);
            return;
        }
        // what the update downloaded is live now: the update folder is emptied (folders of moved files included)
        ClearUpdateFolder();
        m_metaDownloadPath = "";
        PathHelper.PurgeCachedEntries();
        CrossCtxEvtManager.PubNoArgEvt(ConstantCross.UNZIP_FINISH);
    }

    /// <summary>The downloaded manifest is installed by the switch; true once it is the live one.</summary>
    public bool MoveMeta() => File.Exists(PathHelper.DataPath + ResManifest.META_FILE) && !File.Exists(UpdateInstaller.CommitPath);

    private static void ClearUpdateFolder()
    {
        var folder = PathHelper.DownloadPath;
        try
        {
            if (!Directory.Exists(folder))
                return;
            foreach (var dir in Directory.EnumerateDirectories(folder))
                Directory.Delete(dir, true);
            foreach (var file in Directory.EnumerateFiles(folder))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("update: the update folder " + folder + " could not be emptied: " + e.Message);
        }
    }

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
