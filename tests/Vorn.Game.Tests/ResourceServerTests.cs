/*
 * Starts the resource server on a temporary folder and asks it for files over HTTP. The root is a
 * subfolder of that temporary folder, which leaves room for files beside it that must not be
 * served. Ordinary requests go through HttpClient, and Raw writes the request by hand where the
 * client would rewrite the path.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>The resource server on loopback: whole files, byte ranges, and nothing outside its root.</summary>
public sealed class ResourceServerTests
{
    [Fact]
    public async Task It_serves_files_and_ranges_and_refuses_what_is_not_below_its_root()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["root/AssetBundles"]);
        File.WriteAllText(dir["root/AssetBundles/ui"], "0123456789");
        File.WriteAllText(dir["secret.txt"], "outside");
        File.WriteAllText(dir["root/.hidden"], "dot file");
        // Port 0 lets the system choose a free port, so the clients take the address from the
        // server and test runs do not collide.
        await using var server = await ResourceServer.StartAsync(dir["root"], 0);
        Assert.Equal("127.0.0.1", server.Address.Host);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

        Assert.Equal("0123456789", await http.GetStringAsync("AssetBundles/ui"));
        // A range from 4 with no end means the rest of the file: bytes 4 to 9 of 10, six
        // characters.
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/ui") { Headers = { Range = new RangeHeaderValue(4, null) } };
        using var partial = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 4-9/10", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal("456789", await partial.Content.ReadAsStringAsync());

        // A dot file and a folder are answered just like a missing file, so the reply does not
        // tell that they exist.
        foreach (var path in new[] { "missing", ".hidden", "AssetBundles/" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        // The path is sent once with plain dots and once percent-encoded, since a check made
        // before decoding would see only the first.
        Assert.DoesNotContain("outside", await Raw(server.Address, "GET /../secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        Assert.DoesNotContain("outside", await Raw(server.Address, "GET /%2e%2e/secret.txt HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
    }

    [Fact]
    public async Task It_serves_no_link_that_leads_out_of_its_root_and_no_special_file()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["root/AssetBundles"]);
        Directory.CreateDirectory(dir["outside"]);
        File.WriteAllText(dir["root/AssetBundles/ui"], "inside");
        File.WriteAllText(dir["outside/secret.txt"], "outside");
        File.CreateSymbolicLink(dir["root/secret"], dir["outside/secret.txt"]);
        File.CreateSymbolicLink(dir["root/passwd"], "/etc/passwd");
        // This device never runs out of data, so serving it would not end.
        File.CreateSymbolicLink(dir["root/zero"], "/dev/zero");
        // Here the link is a folder in the middle of the path: out/secret.txt ends in an ordinary
        // file, so looking at the last name alone would not reveal it.
        Directory.CreateSymbolicLink(dir["root/out"], dir["outside"]);
        File.CreateSymbolicLink(dir["root/alias"], dir["root/AssetBundles/ui"]);
        // Named pipes are made with the mkfifo command, so the test needs a Unix system. Opening a
        // pipe that has no writer can block; the client's 10 s timeout then fails the test instead
        // of hanging it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [dir["root/pipe"]])!)
            await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await using var server = await ResourceServer.StartAsync(dir["root"], 0);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

        foreach (var path in new[] { "secret", "passwd", "zero", "out/secret.txt", "pipe" })
            Assert.True((await http.GetAsync(path)).StatusCode == HttpStatusCode.NotFound, path);
        // a link that stays inside the root is the file it names
        Assert.Equal("inside", await http.GetStringAsync("alias"));
        Assert.Equal("inside", await http.GetStringAsync("AssetBundles/ui"));
    }

    // a request line sent as written, so no client tidies the path first
    private static async Task<string> Raw(Uri address, string request)
    {
        // ReadToEndAsync returns only when the server closes the connection, which is why the
        // requests carry "Connection: close". The token bounds connecting, writing and reading
        // together to 10 s.
        using var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await tcp.ConnectAsync(address.Host, address.Port, cts.Token);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), cts.Token);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync(cts.Token);
    }
}
