using System.Text;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Analytics records on their way to the collector. Every record is appended to a file in the data
/// folder before it is sent, and sent one at a time in the order it was made; the file's head is
/// given up only once the collector has answered. So records made before the address is known,
/// while the collector is down or answering errors, or before a crash, go out later, in order.
/// Each record carries an id of its own ("X-Record-Id") by which the collector drops a record it
/// already has, which makes a resend after a lost answer harmless. The queue is bounded: past
/// <see cref="MAX_PENDING"/> records the oldest are dropped, with a count in the log.
/// Main thread only; the exchanges run on the HTTP layer's workers.
/// </summary>
public sealed class RecordQueue : IDisposable
{
    public enum Kind { Form, Json }

    public const int MAX_PENDING = 20000;
    /// <summary>The largest record body taken; a larger one is refused, with a log line.</summary>
    public const int MAX_BODY = 16 * 1024;
    public const string QUEUE_FILE = "queue.jsonl";
    public const string SENT_FILE = "sent";
    public const string RECORD_ID_HEADER = "X-Record-Id";
    public const int POST_TIMEOUT = 10;
    private const float FIRST_RETRY = 1f, LAST_RETRY = 30f, SENT_SAVE_GAP = 0.5f;

    internal readonly record struct Entry(string Rid, Kind Kind, string Body);

    private readonly string m_folder;
    private readonly Queue<Entry> m_pending = new();
    private FileStream? m_file;
    // lines of the file already delivered (or dropped): the file's head that a restart skips
    private int m_consumed;
    private int m_fileLines;
    private bool m_sentDirty;
    private float m_sentSavedAt;
    private string m_url = "";
    private string? m_inFlight;
    private float m_retryAt;
    private float m_retryGap = FIRST_RETRY;
    private int m_dropped;
    private bool m_unflushed;

    private RecordQueue(string folder) => m_folder = folder;

    public int PendingCount => m_pending.Count;
    public bool Sending => m_inFlight != null;
    /// <summary>Records dropped because the queue was full, since it was opened.</summary>
    public int DroppedCount => m_dropped;
    public string Url => m_url;

    /// <summary>Opens (or makes) the queue in <paramref name="folder"/>, taking up what an earlier run left.</summary>
    public static RecordQueue Open(string folder)
    {
        var q = new RecordQueue(folder);
        q.Load();
        return q;
    }

    /// <summary>The collector's address; empty holds every record back.</summary>
    public void SetUrl(string? url)
    {
        m_url = url?.Trim() ?? "";
        m_retryAt = 0;
        m_retryGap = FIRST_RETRY;
    }

    /// <summary>Keeps a record for the collector; false (logged) when it is too large to keep.</summary>
    public bool Enqueue(Kind kind, string body)
    {
        if (Encoding.UTF8.GetByteCount(body) > MAX_BODY)
        {
            Log.DEV2("===AAA an analytics record of more than " + MAX_BODY + " bytes is refused");
            return false;
        }
        var entry = new Entry(Guid.NewGuid().ToString("N"), kind, body);
        Append(entry);
        m_pending.Enqueue(entry);
        if (m_pending.Count > MAX_PENDING)
        {
            m_pending.Dequeue();
            m_consumed++;
            m_sentDirty = true;
            // one line per thousand, not one per record, while a flood goes on
            if (m_dropped++ % 1000 == 0)
                Log.Warn("analytics: the queue holds " + MAX_PENDING + " records; the oldest are dropped (" + m_dropped + " so far)");
        }
        return true;
    }

    /// <summary>Sends the next record when the collector is known and nothing is in flight; call once a frame.</summary>
    public void Pump(float now)
    {
        if (m_unflushed)
            Flush();
        if (m_sentDirty && (m_pending.Count == 0 || now - m_sentSavedAt >= SENT_SAVE_GAP))
            SaveSent(now);
        if (m_url.Length == 0 || m_inFlight != null || m_pending.Count == 0 || now < m_retryAt)
            return;
        var head = m_pending.Peek();
        var request = new HttpRequest(m_url) { Timeout = POST_TIMEOUT };
        request.SetPostMethod();
        request.HttpBody = head.Body;
        request.ContentType = head.Kind == Kind.Form ? "application/x-www-form-urlencoded" : "application/json";
        request.Headers.Add(new(RECORD_ID_HEADER, head.Rid));
        m_inFlight = head.Rid;
        new HttpDataTask { OnTaskFinish = (_, data, error) => OnAnswer(head.Rid, data, error) }.Start(request);
    }

    private void OnAnswer(string rid, string? data, Error? error)
    {
        if (m_inFlight != rid)
            return; // a queue closed or reopened meanwhile
        m_inFlight = null;
        float now = Time.UnscaledTime;
        if (error != null)
        {
            EngineLog.Warn("Post Error==>>>" + error.Description);
            m_retryAt = now + m_retryGap;
            m_retryGap = Math.Min(LAST_RETRY, m_retryGap * 2);
            return;
        }
        EngineLog.Warn("Post==>>>" + data);
        m_retryGap = FIRST_RETRY;
        // the head may have been dropped by a full queue while it was on its way
        if (m_pending.Count > 0 && m_pending.Peek().Rid == rid)
        {
            m_pending.Dequeue();
            m_consumed++;
            m_sentDirty = true;
        }
    }

    /// <summary>Writes down what was delivered and closes the file; records not delivered wait for the next run.</summary>
    public void Dispose()
    {
        if (m_unflushed)
            Flush();
        if (m_sentDirty)
            SaveSent(0);
        m_inFlight = null;
        m_file?.Dispose();
        m_file = null;
    }

    private string QueuePath => Path.Combine(m_folder, QUEUE_FILE);
    private string SentPath => Path.Combine(m_folder, SENT_FILE);

    private void Append(Entry e)
    {
        var file = m_file ??= OpenForAppend();
        var line = JsonSerializer.SerializeToUtf8Bytes(new StoredRecord(e.Rid, e.Kind == Kind.Form ? "form" : "json", e.Body));
        file.Write(line);
        file.WriteByte((byte)'\n');
        // to the system once a frame (and at the end): a crash of the game loses at most that frame's records
        m_unflushed = true;
        m_fileLines++;
    }

    private void Flush()
    {
        m_unflushed = false;
        try
        {
            m_file?.Flush();
        }
        catch (IOException e)
        {
            Log.Warn("analytics: the queue could not be written: " + e.Message);
        }
    }

    private FileStream OpenForAppend()
    {
        Directory.CreateDirectory(m_folder);
        return new FileStream(QueuePath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private void SaveSent(float now)
    {
        m_sentDirty = false;
        m_sentSavedAt = now;
        try
        {
            Directory.CreateDirectory(m_folder);
            if (m_pending.Count == 0 && m_consumed == m_fileLines && m_fileLines > 0)
            {
                // all delivered: start the file afresh (the mark after the cut, so a crash between
                // the two resends nothing that is lost, at worst it resends what the collector has)
                m_file?.Dispose();
                m_file = null;
                File.WriteAllBytes(QueuePath, []);
                m_consumed = m_fileLines = 0;
            }
            var tmp = SentPath + ".tmp";
            File.WriteAllText(tmp, m_consumed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(tmp, SentPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("analytics: the queue's mark could not be written: " + e.Message);
            m_sentDirty = true;
        }
    }

    private void Load()
    {
        int consumed = 0;
        try
        {
            if (File.Exists(SentPath))
            {
                var text = ReadSmall(SentPath, 32);
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out consumed))
                {
                    Log.Warn("analytics: the queue's mark '" + SentPath + "' is damaged; every queued record is sent again");
                    consumed = 0;
                }
            }
            if (!File.Exists(QueuePath))
                return;
            using var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var result = ReadEntries(stream, consumed);
            foreach (var e in result.Entries)
                m_pending.Enqueue(e);
            m_fileLines = result.Lines;
            m_consumed = result.Lines - m_pending.Count;
            if (result.Damaged > 0)
                Log.Warn("analytics: " + result.Damaged + " damaged lines in '" + QueuePath + "' were skipped");
            if (result.Dropped > 0)
                Log.Warn("analytics: the queue held more than " + MAX_PENDING + " records; the " + result.Dropped + " oldest were dropped");
            if (m_pending.Count > 0)
                Log.Info("analytics: " + m_pending.Count + " records from an earlier run wait for the collector");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("analytics: the queue in '" + m_folder + "' could not be read (" + e.Message + "); it starts empty");
            m_pending.Clear();
            m_consumed = m_fileLines = 0;
        }
    }

    public readonly record struct ReadResult(List<(string Rid, Kind Kind, string Body)> Records, int Lines, int Damaged, int Dropped)
    {
        internal IEnumerable<Entry> Entries => Records.Select(r => new Entry(r.Rid, r.Kind, r.Body));
    }

    /// <summary>
    /// The records of a queue file after its first <paramref name="skip"/> lines: lines are read to
    /// at most a record's size (longer ones are damaged and skipped), lines that do not hold a
    /// record are skipped and counted, and at most <see cref="MAX_PENDING"/> of the newest are kept.
    /// </summary>
    public static ReadResult ReadEntries(Stream stream, int skip)
    {
        var records = new Queue<(string, Kind, string)>();
        int lines = 0, damaged = 0, dropped = 0;
        // a record's line: its body escaped (at most 6 bytes a character) and the fields around it
        const int MAX_LINE = MAX_BODY * 6 + 256;
        var line = new byte[MAX_LINE];
        var buffer = new byte[64 * 1024];
        int len = 0;
        bool tooLong = false;
        void EndLine()
        {
            lines++;
            if (lines > skip)
            {
                if (tooLong || !TryParse(line.AsSpan(0, len), out var rec))
                    damaged++;
                else
                {
                    records.Enqueue(rec);
                    if (records.Count > MAX_PENDING)
                    {
                        records.Dequeue();
                        dropped++;
                    }
                }
            }
            len = 0;
            tooLong = false;
        }
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b == (byte)'\n')
                    EndLine();
                else if (len < MAX_LINE)
                    line[len++] = b;
                else
                    tooLong = true;
            }
        }
        // a last line without its end was cut short by a crash mid-write: it is not a record
        if (len > 0 || tooLong)
        {
            lines++;
            if (lines > skip)
                damaged++;
        }
        return new ReadResult(records.ToList(), lines, damaged, dropped);
    }

    private static bool TryParse(ReadOnlySpan<byte> line, out (string, Kind, string) record)
    {
        record = default;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredRecord>(line);
            if (stored?.rid is not { Length: > 0 and <= 64 } rid || stored.body is not { } body || body.Length > MAX_BODY)
                return false;
            Kind kind;
            if (stored.kind == "form")
                kind = Kind.Form;
            else if (stored.kind == "json")
                kind = Kind.Json;
            else
                return false;
            record = (rid, kind, body);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            return false;
        }
    }

    private static string ReadSmall(string path, int max)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buf = new byte[max];
        int n = s.ReadAtLeast(buf, max, throwOnEndOfStream: false);
        return Encoding.ASCII.GetString(buf, 0, n).Trim();
    }

    private sealed record StoredRecord(string? rid, string? kind, string? body);
}
