namespace Vorn;

/// <summary>
/// One file operation run on a worker thread, reported on the main thread through the run loop.
/// The selector: -1 removes the destination only; any other negative value deletes the source
/// (and a destination that exists); zero or more moves (or, with <see cref="SetCanMove"/> false,
/// copies) the source over the destination. Used once: create, start, finish through the callback.
/// </summary>
public class FileCoper
{
    public delegate void OnFileCoperProgress(FileCoper coper, int curCnt, int totalCnt);
    public delegate void OnFileCoperFinish(FileCoper coper, Error? error);

    protected string _fileRawPath = "";
    protected string _destPath = "";
    protected int _state;
    public bool m_canMove = true;
    protected HashSet<string>? _ignoreFile;
    protected FileStream? _fi;
    protected Error? _error;
    public OnFileCoperProgress? m_onFileCoperProgress;
    public OnFileCoperFinish? m_onFileCoperFinish;

    public static FileCoper Create(string rawPath, string destPath, int state) =>
        new() { _fileRawPath = rawPath ?? "", _destPath = destPath ?? "", _state = state, m_canMove = true };

    public string RawPath => _fileRawPath;
    public string DestPath => _destPath;
    public int State => _state;

    /// <summary>The failure recorded while opening, or null.</summary>
    public Error? Error => _error;

    public OnFileCoperProgress? OnHandleFileProgressCallback
    {
        get => m_onFileCoperProgress;
        set => m_onFileCoperProgress = value;
    }

    public OnFileCoperFinish? OnHandleFileFinishCallback
    {
        get => m_onFileCoperFinish;
        set => m_onFileCoperFinish = value;
    }

    public virtual void SetCanMove(bool value) => m_canMove = value;

    /// <summary>Skips sources whose file name starts with this prefix.</summary>
    public virtual void AddIgnoreEntry(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return;
        _ignoreFile ??= new HashSet<string>();
        _ignoreFile.Add(fileName.Replace('\\', '/'));
    }

    public virtual void Start(string? ignoreFileName, OnFileCoperFinish? finishCallback, OnFileCoperProgress? progressCallback)
    {
        if (!string.IsNullOrEmpty(ignoreFileName))
            AddIgnoreEntry(ignoreFileName);
        m_onFileCoperFinish = finishCallback;
        m_onFileCoperProgress = progressCallback;
        Open();
        AsynHandleFile();
    }

    public virtual Error RecordError(int code, string message)
    {
        _error = new Error(ErrorDomain.Update, (ErrorCode)code, code, message);
        return _error;
    }

    /// <summary>
    /// On the calling thread: opens the source (or records -1 "... is not exist!"). A removal
    /// (negative selector) deletes an existing destination here; a move or copy replaces it only
    /// once the source is there, so a missing source never costs the old destination.
    /// </summary>
    public virtual void Open()
    {
        try
        {
            if (_state != -1)
            {
                if (File.Exists(_fileRawPath))
                    _fi = new FileStream(_fileRawPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                else
                    RecordError(-1, _fileRawPath + " is not exist!");
            }
            if (_state < 0 && File.Exists(_destPath))
                File.Delete(_destPath);
        }
        catch (Exception e)
        {
            RecordError(-1, e.Message);
        }
    }

    public virtual void AsynHandleFile() => ThreadPool.QueueUserWorkItem(ThreadTask);

    /// <summary>On a worker: the file work, then the finish event to the run loop in every case; a failed move or copy is recorded as error -1.</summary>
    public virtual void ThreadTask(object? state)
    {
        try
        {
            if (_fi == null || IsIgnored())
                return;
            Close();
            if (_state < 0)
            {
                File.Delete(_fileRawPath);
                return;
            }
            var folder = Path.GetDirectoryName(_destPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            if (m_canMove)
            {
                File.Move(_fileRawPath, _destPath, overwrite: true);
            }
            else
            {
                // copy beside the target first so the destination is never half-written
                var temp = _destPath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
                try
                {
                    File.Copy(_fileRawPath, temp);
                    File.Move(temp, _destPath, overwrite: true);
                }
                finally
                {
                    if (File.Exists(temp))
                        File.Delete(temp);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warn("MoveFileError: " + e);
            // the file did not arrive: the finish must not read as a success
            RecordError(-1, e.Message);
        }
        finally
        {
            Close();
            Runloop.Add(new FileCoperEvent(this, _error, FileCoperEvent.s_fileHandleFinish));
        }
    }

    /// <summary>Drops the source handle.</summary>
    public virtual void Close()
    {
        _fi?.Dispose();
        _fi = null;
    }

    /// <summary>On the main thread: hands a progress or finish event to the callback that is set.</summary>
    public virtual void Operate(FileCoperEvent evt)
    {
        if (evt._evtType == FileCoperEvent.s_fileHandleProgress)
            m_onFileCoperProgress?.Invoke(this, evt._curCnt, evt._totalCnt);
        else if (evt._evtType == FileCoperEvent.s_fileHandleFinish)
            m_onFileCoperFinish?.Invoke(this, evt._error);
    }

    private bool IsIgnored()
    {
        if (_ignoreFile == null)
            return false;
        var name = Path.GetFileName(_fileRawPath.Replace('\\', '/'));
        foreach (var prefix in _ignoreFile)
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                return true;
        return false;
    }
}
