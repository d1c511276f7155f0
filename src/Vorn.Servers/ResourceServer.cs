using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vorn.Servers;

/// <summary>
/// Serves a content root (what the content build's --publish writes) over HTTP with byte ranges,
/// so interrupted downloads resume. Only regular files whose real path lies below the root are
/// served (a link out of the root is answered 404), read-only; no folder listings. Binds to
/// loopback unless told otherwise.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication m_app;

    private ResourceServer(WebApplication app, Uri address)
    {
        m_app = app;
        Address = address;
    }

    /// <summary>The base address, ending in "/".</summary>
    public Uri Address { get; }

    /// <summary>Starts serving <paramref name="root"/> on <paramref name="host"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<ResourceServer> StartAsync(string root, int port, string host = "127.0.0.1", bool quiet = true)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"the content root '{full}' does not exist");
        var builder = Loopback.Builder(host, port, full);
        if (!quiet)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information);
        var app = builder.Build();
        var provider = new RootedFileProvider(full);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync().ConfigureAwait(false);
        return new ResourceServer(app, Loopback.BoundAddress(app, host, port));
    }

    public Task StopAsync() => m_app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }

    public Task WaitForShutdownAsync() => m_app.WaitForShutdownAsync();
}
