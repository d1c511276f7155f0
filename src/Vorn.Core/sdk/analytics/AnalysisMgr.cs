using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Analytics, second road: completes a flat string map (a record) with the device's fields and the
/// build's game key and posts it, as a form, to the collector the script module names through
/// "SetAnalysisHttp" (or the host's --analytics-url). Records go through a <see cref="RecordQueue"/>
/// on disk, so none is lost while the address is unknown or the collector is away.
/// </summary>
public class AnalysisMgr : SingletonComponentAutoCreateNoDestroy<AnalysisMgr>
{
    public const string SET_ANALYSIS_HTTP = SdkConst.SET_ANALYSIS_HTTP;
    /// <summary>The build's game key: two digits, underscore, digit, underscore, digit.</summary>
    public const string GAME_KEY = "47_5_9";
    public const string QUEUE_FOLDER = "analytics";

    public string m_analysisHttp = "";

    private static string? s_override;
    private readonly Action<object?> m_onSetHttp;
    private RecordQueue? m_queue;

    public AnalysisMgr() => m_onSetHttp = SetAnalysisHttp;

    /// <summary>Set by the host from its command line (--analytics-url): wins over what the module publishes.</summary>
    public static void SetOverrideUrl(string? url) => s_override = string.IsNullOrWhiteSpace(url) ? null : url.Trim();

    /// <summary>The address records go to now ("" holds them back).</summary>
    public string Url => s_override ?? m_analysisHttp;

    /// <summary>The platform a record names: this machine's own, not a phone's.</summary>
    public static string PlatformName =>
        OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "iOS" : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";

    public RecordQueue Queue => m_queue ??= OpenQueue();

    // the queue opens with the singleton, so what an earlier run left starts on its way
    protected override void Init() => _ = Queue;

    /// <summary>Listens for the collector's address; the module calls it, then publishes the event.</summary>
    public void AddEvtListenerEvent()
    {
        CrossCtxEvtManager.RemoveEvtListener(SET_ANALYSIS_HTTP, m_onSetHttp);
        CrossCtxEvtManager.AddEvtListener(SET_ANALYSIS_HTTP, m_onSetHttp);
    }

    public void SetAnalysisHttp(object? data)
    {
        m_analysisHttp = data?.ToString() ?? "";
        Queue.SetUrl(Url);
    }

    /// <summary>
    /// Posts a copy of <paramref name="paramDic"/> with the device fields added (the caller's map
    /// is left as it was, so it can be sent again). A map that already holds one of those fields
    /// is refused, logged, and nothing is sent.
    /// </summary>
    public virtual bool SendDataToServer(IDictionary<string, string> paramDic)
    {
        var record = new Dictionary<string, string>(paramDic);
        foreach (var (key, value) in DeviceFields())
        {
            if (!record.TryAdd(key, value))
            {
                Log.DEV2("===AAA a record may not set '" + key + "' itself; it is not sent");
                return false;
            }
        }
        Log.DEV2("======Analysis   " + JsonForLog(record));
        return Queue.Enqueue(RecordQueue.Kind.Form, FormBody(record));
    }

    /// <summary>Posts an event of the analytics kit as JSON, on the same road as the records.</summary>
    public bool SendJson(string json) => Queue.Enqueue(RecordQueue.Kind.Json, json);

    public void StartChallenge(string actionId, string status, int level, int smallLevel) =>
        SendDataToServer(new Dictionary<string, string>
        {
            ["actionId"] = actionId,
            ["moduleId"] = "30000",
            ["parama"] = level.ToString(CultureInfo.InvariantCulture),
            ["paramb"] = smallLevel.ToString(CultureInfo.InvariantCulture),
            ["paramc"] = status,
        });

    public static string CombinedString(string str, string param) => str.Length == 0 ? param : str + "#" + param;

    protected override void FrameStep()
    {
        if (m_queue == null)
            return;
        if (m_queue.Url != Url)
            m_queue.SetUrl(Url);
        m_queue.Pump(Time.UnscaledTime);
    }

    // what was delivered is written down before the process goes
    protected override void ApplicationQuitStep()
    {
        m_queue?.Dispose();
        m_queue = null;
    }

    protected override void DestroyStep()
    {
        CrossCtxEvtManager.RemoveEvtListener(SET_ANALYSIS_HTTP, m_onSetHttp);
        m_queue?.Dispose();
        m_queue = null;
        base.DestroyStep();
    }

    private static KeyValuePair<string, string>[]? s_deviceFields;

    /// <summary>"udid", "platform", "deviceModel", "systemVersion", "gamekey", in that order (asked of the system once).</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> DeviceFields() => s_deviceFields ??=
    [
        new("udid", Application.DeviceId),
        new("platform", PlatformName),
        new("deviceModel", Application.DeviceModel),
        new("systemVersion", Application.OperatingSystem),
        new("gamekey", GAME_KEY),
    ];

    /// <summary>The record as a form body, every name and value escaped.</summary>
    public static string FormBody(IEnumerable<KeyValuePair<string, string>> record)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in record)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(WebUtility.UrlEncode(k)).Append('=').Append(WebUtility.UrlEncode(v));
        }
        return sb.ToString();
    }

    // the device id is personal: the log shows enough of it to tell devices apart, never all of it
    private static string JsonForLog(Dictionary<string, string> record)
    {
        var copy = new Dictionary<string, string>(record);
        if (copy.TryGetValue("udid", out var id))
            copy["udid"] = MaskId(id);
        return JsonSerializer.Serialize(copy);
    }

    public static string MaskId(string id) => id.Length <= 4 ? "…" : id[..4] + "…";

    private static RecordQueue OpenQueue()
    {
        var q = RecordQueue.Open(Path.Combine(PathHelper.DataPath, QUEUE_FOLDER));
        return q;
    }
}
