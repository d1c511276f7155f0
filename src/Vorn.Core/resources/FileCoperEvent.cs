/*
 * Bundles a copy's event kind, error and counts with the FileCoper they concern; Operate then
 * hands the whole event back to that coper.
 */
namespace Vorn;

/// <summary>Carries a <see cref="FileCoper"/> result from its worker to the main thread.</summary>
public class FileCoperEvent : RunloopObserver
{
    public static readonly int s_fileHandleProgress = 1;
    public static readonly int s_fileHandleFinish = 2;

    public FileCoper? _handleFile;
    public Error? _error;
    public int _curCnt;
    public int _totalCnt;
    public int _evtType;

    public FileCoperEvent() { }

    public FileCoperEvent(FileCoper coper, Error? error, int evtType, int curCnt = 0, int totalCnt = 0)
    {
        _handleFile = coper;
        _error = error;
        _evtType = evtType;
        _curCnt = curCnt;
        _totalCnt = totalCnt;
    }

    /// <summary>
    /// After Reset or the parameterless constructor no coper is set, so this does nothing.
    /// </summary>
    public override void Operate() => _handleFile?.Operate(this);

    public override void Reset()
    {
        _handleFile = null;
        _error = null;
        _curCnt = 0;
        _totalCnt = 0;
        // Zero matches neither declared kind, 1 (progress) or 2 (finish).
        _evtType = 0;
    }
}
