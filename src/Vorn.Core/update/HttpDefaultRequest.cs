using System.Text.Json;

namespace Vorn;

/// <summary>A small requester for the script module and the analytics: GET, POST with the query, POST with a JSON body; the answer on the main thread.</summary>
public class HttpDefaultRequest
{
    private Action<string?, Error?>? m_callback;

    public void StartGet(string url, Action<string?, Error?> callback)
    {
        Start(new HttpRequest(url), callback);
        Log.Warn("http req get: " + url);
    }

    public void StartPost(string url, IDictionary<string, string> bodyDic, Action<string?, Error?> callback)
    {
        var request = new HttpRequest(url);
        request.SetPostMethod();
        foreach (var (k, v) in bodyDic)
            request.AddParam(k, v);
        Start(request, callback);
    }

    public void StartPostJson(string url, IDictionary<string, string> bodyDic, Action<string?, Error?> callback)
    {
        var request = new HttpRequest(url);
        request.SetPostMethod();
        request.HttpBody = JsonSerializer.Serialize(bodyDic);
        Log.Warn("body:" + request.HttpBody);
        Start(request, callback);
    }

    /// <summary>The desktop reports no open network of its own.</summary>
    public static bool NetWrokOpen() => false;

    private void Start(HttpRequest request, Action<string?, Error?> callback)
    {
        m_callback = callback;
        new HttpDataTask { OnTaskFinish = OnFinish }.Start(request);
    }

    private void OnFinish(HttpDataTask task, string? data, Error? error)
    {
        if (error != null)
            Log.Warn("http recv: " + data);
        m_callback?.Invoke(data, error);
    }
}
