/*
 * Receives analytics posts over HTTP and hands each accepted one to an IRecordStore as JSON text.
 * StartAsync builds the host, routes all requests to Handle and reads the bound address once the
 * host listens. Handle applies the switched-on faults, then checks the record id, the size and the
 * content type in that order, and only then writes to the store. The store's unique id decides
 * between the answers "ok" and "duplicate". The caller owns the store and must keep it open while
 * the server runs.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vorn.Servers;

// the core the game server uses has an HttpRequest of its own
using HttpRequest = Microsoft.AspNetCore.Http.HttpRequest;

/// <summary>
/// The analytics collector: takes the game's records as form posts and its kit events as JSON
/// posts, on any path, and keeps each in its store, once: a post that names a record id the store
/// already has is answered "duplicate" and not kept again, so a sender may resend what it is not
/// sure arrived. Bodies are bounded; what is not a form or JSON is refused. Binds to loopback
/// unless told otherwise.
/// </summary>
public sealed class AnalyticsServer : IAsyncDisposable
{
    /// <summary>
    /// 65536 bytes, enforced by Kestrel and again in ReadBody; a body of exactly this size is
    /// accepted.
    /// </summary>
    public const int MAX_BODY = 64 * 1024;
    public const string RECORD_ID_HEADER = "X-Record-Id";

    private readonly WebApplication m_app;
    private readonly IRecordStore m_store;
    private readonly TextWriter? m_log;

    private AnalyticsServer(WebApplication app, IRecordStore store, TextWriter? log, CollectorFaults faults)
    {
        m_app = app;
        m_store = store;
        m_log = log;
        Faults = faults;
    }

    /// <summary>
    /// Null until StartAsync has bound the port, which happens before the caller receives the
    /// server.
    /// </summary>
    public Uri Address { get; private set; } = null!;
    public IRecordStore Store => m_store;
    /// <summary>
    /// Handle reads this once per request, so a new value applies to later requests and not to one
    /// already being held.
    /// </summary>
    public CollectorFaults Faults { get; set; }

    public static async Task<AnalyticsServer> StartAsync(IRecordStore store, int port, string host = "127.0.0.1", CollectorFaults? faults = null, TextWriter? log = null)
    {
        var builder = Loopback.Builder(host, port);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MAX_BODY);
        // Bounds how long a stop waits for requests still open, such as those held by the stall
        // fault.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var server = new AnalyticsServer(app, store, log, faults ?? new CollectorFaults());
        // The handler must be in place before the host starts; the address can be read only
        // afterwards, because port 0 is resolved by binding.
        app.Run(server.Handle);
        await app.StartAsync().ConfigureAwait(false);
        server.Address = Loopback.BoundAddress(app, host, port);
        return server;
    }

    private async Task Handle(HttpContext context)
    {
        var ct = context.RequestAborted;
        var faults = Faults;
        // Answered ahead of the faults, so the health check stays "ok" while posts are stalled or
        // failing.
        if (context.Request.Method == "GET" && context.Request.Path == "/health")
        {
            await context.Response.WriteAsync("ok", ct).ConfigureAwait(false);
            return;
        }
        if (context.Request.Method != "POST")
        {
            context.Response.StatusCode = 405;
            return;
        }
        // Tested before Fail500, so stalling wins when both are set. Neither fault reads the body
        // or reaches the store.
        if (faults.Stall)
        {
            // held until the sender gives up or the server stops
            try
            {
                await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (faults.Fail500)
        {
            context.Response.StatusCode = 500;
            await context.Response.WriteAsync("the collector is failing (as asked)", ct).ConfigureAwait(false);
            return;
        }
        // Null when the header is absent; such a post is kept without any duplicate check. If the
        // header is repeated, only the first value counts.
        string? rid = context.Request.Headers[RECORD_ID_HEADER].FirstOrDefault();
        // An empty header is refused, not taken as absent. "run-7" passes, "run_7" does not.
        if (rid != null && (rid.Length is 0 or > 64 || !rid.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')))
        {
            await Refuse(context, 400, "the record id must be 1 to 64 letters, digits or '-'").ConfigureAwait(false);
            return;
        }
        byte[] body;
        // Kestrel's own limit raises BadHttpRequestException and ReadBody's raises
        // InvalidDataException; both become a 413.
        try
        {
            body = await ReadBody(context.Request, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            await Refuse(context, 413, "a record may be at most " + MAX_BODY + " bytes").ConfigureAwait(false);
            return;
        }
        // Drops parameters and case: "Application/JSON; charset=utf-8" becomes "application/json".
        // A missing type becomes empty text and ends in the 415 below.
        string type = context.Request.ContentType?.Split(';')[0].Trim().ToLowerInvariant() ?? "";
        string kind, json;
        string? actionId = null, moduleId = null;
        try
        {
            if (type == "application/x-www-form-urlencoded")
            {
                var fields = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body));
                // A repeated field is joined with commas, so a=1&a=2 is stored as {"a":"1,2"}.
                var map = fields.ToDictionary(p => p.Key, p => p.Value.ToString());
                // A form without these fields leaves them null, and the record is still kept.
                map.TryGetValue("actionId", out actionId);
                map.TryGetValue("moduleId", out moduleId);
                kind = "form";
                json = JsonSerializer.Serialize(map);
            }
            else if (type == "application/json")
            {
                // Nesting deeper than 16 levels raises JsonException, which is answered with 400.
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    await Refuse(context, 400, "a JSON record must be an object").ConfigureAwait(false);
                    return;
                }
                kind = "json";
                // Keeps the sender's own text, spacing and number forms included, as a string that
                // outlives the disposed document.
                json = doc.RootElement.GetRawText();
            }
            else
            {
                await Refuse(context, 415, "records are forms (application/x-www-form-urlencoded) or JSON (application/json)").ConfigureAwait(false);
                return;
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            await Refuse(context, 400, "the record cannot be read: " + e.Message).ConfigureAwait(false);
            return;
        }
        // If the sender disconnects around this write, the record may be kept although no answer
        // arrives; a resend with the same id then gets "duplicate".
        bool added = await m_store.AddAsync(rid, kind, actionId, moduleId, json, ct).ConfigureAwait(false);
        m_log?.WriteLine($"analytics: {kind} {actionId ?? "-"} {(added ? "kept" : "duplicate")} {rid ?? ""}");
        // Both answers carry status 200, so a sender can treat a duplicate as delivered.
        await context.Response.WriteAsync(added ? "ok" : "duplicate", ct).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before the copy, so the buffer never holds more than MAX_BODY: with 65536
            // bytes read, one more byte throws.
            if (ms.Length + n > MAX_BODY)
                throw new InvalidDataException("too large");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static async Task Refuse(HttpContext context, int status, string why)
    {
        // The status has to be set before the first write, which sends the headers.
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(why, context.RequestAborted).ConfigureAwait(false);
    }

    public Task WaitForShutdownAsync() => m_app.WaitForShutdownAsync();

    /// <summary>
    /// Stops and releases the host only; the store is left to the caller.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }
}
