using System.Globalization;
using System.Text;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The system's logging facade, used by the core and the script module. Every message goes to the
/// engine console, formatted per channel (colour markup on the desktop, plain text when
/// <see cref="s_plainConsole"/> is set), and, once <see cref="Init"/> has run, to the daily log file
/// "logs/QRX-yyyy-MM-dd.log" under the data folder the boot gives it, flushed after every line.
///
/// Channels are replaceable fields, so the script module can read and swap them. They may be called
/// from worker threads: one lock guards the shared builder and the file writer, so lines never
/// interleave. A later run on the same day appends to that day's file.
///
/// Note the two other loggers: the target-based <c>global::Logger</c> (data tables, script module)
/// and the tag-based <see cref="Vorn.Logger"/>. Inside namespace Vorn the bare name means the latter.
/// </summary>
public static partial class Log
{
    public delegate void Logger(params string[] str);
    public delegate void LoggerFormat(string format, params object?[] args);

    public const string TAG_INFO = "INFO";
    public const string TAG_ERROR = "ERROR";
    public const string TAG_WARN = "WARN";
    public const string TAG_EXCEPTION = "Exception";
    public const string SEPARATOR = "   ";

    public static Logger Info = s => WritePlain(TAG_INFO, Join(s));
    public static LoggerFormat InfoFormat = (f, a) => WritePlain(TAG_INFO, string.Format(CultureInfo.InvariantCulture, f, a));
    // the format channels of errors and warnings share the info tag and writer on purpose
    public static LoggerFormat ErrorFormat = (f, a) => WritePlain(TAG_INFO, string.Format(CultureInfo.InvariantCulture, f, a));
    public static LoggerFormat WarnFormat = (f, a) => WritePlain(TAG_INFO, string.Format(CultureInfo.InvariantCulture, f, a));
    public static Logger Error = s => WriteError(TAG_ERROR, Join(s));
    public static Logger Warn = s => WriteWarning(TAG_WARN, Join(s));
    public static Logger Exception = s => WriteException(TAG_EXCEPTION, Join(s));
    public static Logger DEV1 = s => WritePlain("DEV1", Join(s));
    public static Logger DEV2 = s => WritePlain("DEV2", Join(s));
    public static Logger DEV3 = s => WritePlain("DEV3", Join(s));
    public static Logger DEV4 = s => WritePlain("DEV4", Join(s));
    public static Logger DEV5 = s => WritePlain("DEV5", Join(s));
    public static Logger DEV6 = s => WritePlain("DEV6", Join(s));
    public static Logger DEV7 = s => WritePlain("DEV7", Join(s));

    /// <summary>Console text without markup, as phones print it; the desktop leaves it off.</summary>
    public static bool s_plainConsole;

    private static readonly object s_lock = new();
    private static readonly StringBuilder s_builder = new();
    private static FileStream? s_fileStream;
    private static StreamWriter? s_writer;
    private static bool s_openWarn;
    private static bool s_openError;

    public static bool OpenWarn => s_openWarn;
    public static bool OpenError => s_openError;

    /// <summary>The open log file's full path, or null before <see cref="Init"/> (or when it could not be opened).</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Stores the switches (no channel consults them) and opens today's log file for appending
    /// under <paramref name="dataPath"/> (the data folder, ending with a separator; the boot
    /// passes it so the log needs nothing that itself logs). When the folder or the file cannot
    /// be made, one error goes to the console and logging carries on without the file.
    /// </summary>
    public static void Init(bool openWarn, bool openError, string dataPath)
    {
        s_openWarn = openWarn;
        s_openError = openError;
        string path = dataPath + string.Format(CultureInfo.InvariantCulture, "logs/QRX-{0}.log", DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        string? failure = null;
        lock (s_lock)
        {
            CloseFileLocked();
            try
            {
                string folder = dataPath + "/logs/";
                if (!Directory.Exists(folder))
                    Directory.CreateDirectory(folder);
                // readers may look at the file while it is written; the end is where new lines go
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                fs.Seek(0, SeekOrigin.End);
                s_fileStream = fs;
                s_writer = new StreamWriter(fs, new UTF8Encoding(false)) { NewLine = "\n" };
                FilePath = Path.GetFullPath(path);
            }
            catch (Exception e)
            {
                failure = $"Log file '{path}' could not be opened, logging to the console only: {e.Message}";
            }
        }
        if (failure != null)
            Error(failure);
        else
            EngineLog.Info(FilePath!);
    }

    /// <summary>Joins the strings as a channel does and prints them as an information line: no tag, time or file.</summary>
    public static void Print(params string[] str) => EngineLog.Info(Join(str));

    /// <summary>True when the file cannot be opened for reading without sharing, for whatever reason.</summary>
    public static bool IsFileInUse(string fileName)
    {
        try
        {
            using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch
        {
            return true;
        }
    }

    /// <summary>Closes the log file; nothing in a run calls it (the file stays open to the end), tests do.</summary>
    internal static void CloseFile()
    {
        lock (s_lock)
            CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        s_writer?.Dispose();
        s_fileStream?.Dispose();
        s_writer = null;
        s_fileStream = null;
        FilePath = null;
    }

    private static string Join(string[]? str)
    {
        if (str == null || str.Length == 0)
            return "";
        lock (s_lock)
        {
            s_builder.Clear();
            for (int i = 0; i < str.Length; i++)
            {
                if (i > 0)
                    s_builder.Append(SEPARATOR);
                s_builder.Append(str[i]);
            }
            return s_builder.ToString();
        }
    }
}
