using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Vorn.Servers;

/// <summary>The HTTP servers' shared start: a quiet slim host bound to one address, and the address it really got.</summary>
internal static class Loopback
{
    /// <summary>A slim host listening on <paramref name="host"/>:<paramref name="port"/> (an IPv6 host in brackets; port 0 picks a free one), with no log providers.</summary>
    public static WebApplicationBuilder Builder(string host, int port, string? contentRoot = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = contentRoot, Args = [] });
        builder.WebHost.UseUrls($"http://{(host.Contains(':') ? "[" + host + "]" : host)}:{port}");
        builder.Logging.ClearProviders();
        return builder;
    }

    /// <summary>The address a started host is bound to (the free port it picked), ending in "/".</summary>
    public static Uri BoundAddress(WebApplication app, string host, int port)
    {
        var bound = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        return new Uri((bound ?? $"http://{host}:{port}").TrimEnd('/') + "/");
    }
}
