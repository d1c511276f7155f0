/*
 * Turns the command line into an AdFaults value and a running AdsServer, then waits until the host
 * is told to stop. RunAsync checks every argument before it touches the inventory folder or the
 * port. A bad argument leaves through ServerArgs.Usage, a listed start-up failure prints its
 * message and returns 1, and help or a normal stop returns 0.
 */
namespace Vorn.Servers;

/// <summary><c>Vorn.Servers ads --root DIR --port N [switches]</c>: the ad provider, until Ctrl+C.</summary>
internal static class AdsCommand
{
    public const string USAGE =
        "usage: Vorn.Servers ads --root DIR --port N [--host ADDRESS] [--no-fill] [--slow-fill MS] [--display-fail] [--drop-hidden]\n" +
        "  --root DIR        the inventory (inventory.json) and its creatives; sample ones are made there when it has none\n" +
        "  --port N          the port (0 picks a free one)\n" +
        "  --host ADDRESS    the address to listen on (default 127.0.0.1)\n" +
        "  --no-fill         the inventory offers no ads\n" +
        "  --slow-fill MS    every answer waits MS milliseconds first\n" +
        "  --display-fail    creatives are served damaged, so they cannot be displayed\n" +
        "  --drop-hidden     the provider never sends its \"hidden\" notice when an ad closes";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        var a = ServerArgs.Parse(args, ["--root", "--port", "--host", "--slow-fill"], ["--no-fill", "--display-fail", "--drop-hidden"], out var error);
        if (a == null)
            return ServerArgs.Usage("ads", USAGE, error!);
        // The fallback -1 lies outside 0 to 65535, so the test below can tell a missing --port
        // from --port 0, which asks for a free one.
        var port = a.Int("--port", -1, 0, 65535, out error);
        // A separate error variable keeps a bad --slow-fill from overwriting the message about the
        // port.
        var slow = a.Int("--slow-fill", 0, 0, 600_000, out var slowError);
        if (a.Value("--root") is not { } root || port is null or < 0)
            return ServerArgs.Usage("ads", USAGE, error ?? "--root and --port are needed");
        if (slow == null)
            return ServerArgs.Usage("ads", USAGE, slowError!);
        var faults = new AdFaults { NoFill = a.Has("--no-fill"), SlowFillMs = slow.Value, DisplayFail = a.Has("--display-fail"), DropHidden = a.Has("--drop-hidden") };
        AdsServer server;
        try
        {
            // The sample inventory is written before the port is bound, so a failed start can
            // still leave files in the root.
            server = await AdsServer.StartAsync(root, port.Value, a.Value("--host") ?? "127.0.0.1", faults, Console.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Net.Sockets.SocketException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Vorn.Servers ads: the ad server cannot start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            // Printed only after the start, when Address is known; with --port 0 this line tells
            // the caller which port was picked.
            Console.WriteLine($"ads from {Path.GetFullPath(root)} at {server.Address}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}
