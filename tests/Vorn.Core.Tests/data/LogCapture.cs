/*
 * Replaces the static Log delegates with ones that append prefixed lines to a single list, in the
 * order of the calls, until Dispose restores them.
 */
namespace Vorn.Tests;

/// <summary>Collects what the log channels write while it lives, then puts the channels back.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the delegates from before
    /// the swap. Nested captures must be disposed in reverse order, or an inner one reinstates the
    /// outer's delegates.
    /// </summary>
    private readonly Log.Logger m_error = Log.Error, m_warn = Log.Warn, m_info = Log.Info, m_dev1 = Log.DEV1;
    private readonly Log.LoggerFormat m_infoFormat = Log.InfoFormat, m_warnFormat = Log.WarnFormat, m_errorFormat = Log.ErrorFormat;

    public readonly List<string> Lines = new();

    public LogCapture()
    {
        Log.Error = s => Lines.Add("ERROR " + string.Join("   ", s));
        Log.Warn = s => Lines.Add("WARN " + string.Join("   ", s));
        Log.Info = s => Lines.Add("INFO " + string.Join("   ", s));
        Log.DEV1 = s => Lines.Add("DEV1 " + string.Join("   ", s));
        // Shares the INFO prefix with Log.Info, unlike the WARNF and ERRORF channels.
        Log.InfoFormat = (f, a) => Lines.Add("INFO " + string.Format(f, a));
        Log.WarnFormat = (f, a) => Lines.Add("WARNF " + string.Format(f, a));
        Log.ErrorFormat = (f, a) => Lines.Add("ERRORF " + string.Format(f, a));
    }

    public void Dispose()
    {
        Log.Error = m_error;
        Log.Warn = m_warn;
        Log.Info = m_info;
        Log.DEV1 = m_dev1;
        Log.InfoFormat = m_infoFormat;
        Log.WarnFormat = m_warnFormat;
        Log.ErrorFormat = m_errorFormat;
    }
}
