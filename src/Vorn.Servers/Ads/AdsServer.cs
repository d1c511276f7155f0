using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vorn.Servers;

// the core the game server uses has JSON types of these names, and they would come first
using JsonArray = System.Text.Json.Nodes.JsonArray;
using JsonObject = System.Text.Json.Nodes.JsonObject;

/// <summary>
/// The ad provider: serves its inventory ("inventory.json") and the creatives it names from a
/// folder (made with sample creatives when it has none), with the faults a provider shows as
/// switches. Every request is logged as one line. Only regular files whose real path lies inside
/// the folder are served. Binds to loopback unless told otherwise.
/// </summary>
public sealed class AdsServer : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly string m_root;
    private readonly TextWriter? m_log;
    private readonly List<string> m_requests = new();

    private AdsServer(WebApplication app, string root, TextWriter? log, AdFaults faults)
    {
        m_app = app;
        m_root = root;
        m_log = log;
        Faults = faults;
    }

    public Uri Address { get; private set; } = null!;
    /// <summary>The faults in force; may be changed while the server runs.</summary>
    public AdFaults Faults { get; set; }

    /// <summary>Every request so far, as "GET /path status".</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (m_requests)
                return m_requests.ToArray();
        }
    }

    public static async Task<AdsServer> StartAsync(string root, int port, string host = "127.0.0.1", AdFaults? faults = null, TextWriter? log = null)
    {
        var full = Path.GetFullPath(root);
        if (!File.Exists(Path.Combine(full, AdCreatives.INVENTORY)))
            AdCreatives.Write(full);
        var builder = Loopback.Builder(host, port, full);
        var app = builder.Build();
        var server = new AdsServer(app, full, log, faults ?? new AdFaults());
        app.Run(server.Handle);
        await app.StartAsync().ConfigureAwait(false);
        server.Address = Loopback.BoundAddress(app, host, port);
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        var faults = Faults;
        string path = context.Request.Path.Value ?? "/";
        if (faults.SlowFillMs > 0)
            await Task.Delay(faults.SlowFillMs, context.RequestAborted).ConfigureAwait(false);
        if (context.Request.Method != "GET")
            context.Response.StatusCode = 405;
        else if (path == "/" + AdCreatives.INVENTORY)
            await Inventory(context, faults).ConfigureAwait(false);
        else if (SafeFile(path) is { } file)
        {
            var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
            if (faults.DisplayFail && bytes.Length > 16)
                // the start of a picture and then noise: it arrives whole but cannot be shown
                bytes = bytes[..16].Concat(Enumerable.Repeat((byte)0x5A, 64)).ToArray();
            context.Response.ContentType = "image/png";
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
        else
            context.Response.StatusCode = 404;
        Note($"{context.Request.Method} {path} {context.Response.StatusCode}");
    }

    private async Task Inventory(HttpContext context, AdFaults faults)
    {
        var text = await File.ReadAllTextAsync(Path.Combine(m_root, AdCreatives.INVENTORY), context.RequestAborted).ConfigureAwait(false);
        var doc = JsonNode.Parse(text)?.AsObject() ?? new JsonObject();
        if (faults.NoFill)
            doc["ads"] = new JsonArray();
        else if (faults.DropHidden && doc["ads"] is JsonArray ads)
            foreach (var ad in ads.OfType<JsonObject>())
                ad["hidden"] = false;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(doc.ToJsonString(), context.RequestAborted).ConfigureAwait(false);
    }

    // a regular file below the root, reached without a link leading out of it
    private string? SafeFile(string requestPath)
    {
        var rel = Uri.UnescapeDataString(requestPath.TrimStart('/'));
        if (rel.Length == 0 || rel.Contains('\0') || rel.Split('/', '\\').Any(p => p is ".." or "."))
            return null;
        var full = Path.GetFullPath(Path.Combine(m_root, rel));
        var root = m_root.EndsWith(Path.DirectorySeparatorChar) ? m_root : m_root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
            return null;
        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget != null)
            return null;
        // no folder on the way may be a link either
        for (var dir = info.Directory; dir != null && dir.FullName.Length >= root.Length; dir = dir.Parent)
            if (dir.LinkTarget != null)
                return null;
        return full;
    }

    private void Note(string line)
    {
        lock (m_requests)
            m_requests.Add(line);
        m_log?.WriteLine("ads: " + line);
    }

    public Task WaitForShutdownAsync() => m_app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }
}
