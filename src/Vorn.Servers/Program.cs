/*
 * Chooses a server by the first argument and returns its exit code to the shell. The ads,
 * analytics and game words are handed on to their own classes, while "resources" is parsed and run
 * here. Usage is the common end for bad arguments, and GameMain receives it as a callback so that
 * its mistakes print the same text and give the same code.
 */
using System.Globalization;
using Game;
using Vorn.Servers.Game;

namespace Vorn.Servers;

/// <summary>
/// <c>Vorn.Servers resources --root DIR --port N [--host ADDRESS]</c>: serves a content root until
/// Ctrl+C; <c>Vorn.Servers game --port N --db FILE</c> runs the game server (<see cref="GameMain"/>).
/// Exit code 0 after a normal stop, 1 when the server cannot start, 2 for bad arguments.
/// </summary>
public static class Program
{
    private const string USAGE = "usage: Vorn.Servers resources --root DIR --port N [--host ADDRESS]   (port 0 picks a free one)\n" +
                                 "       " + GameMain.USAGE;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "ads")
            return await AdsCommand.RunAsync(args[1..]);
        if (args.Length > 0 && args[0] == "analytics")
            return await AnalyticsCommand.RunAsync(args[1..]);
        // Passes the whole array, unlike the two commands above, because GameMain's loop skips the
        // first element itself.
        if (args.Length > 0 && args[0] == "game")
            return await GameMain.Run(args, Usage);
        if (args.Length == 0 || args[0] != "resources")
            return Usage(args.Length == 0 ? "name the server to run" : $"unknown server '{args[0]}'");
        string? root = null, host = "127.0.0.1";
        int? port = null;
        for (int i = 1; i < args.Length; i++)
        {
            // Consumes the option's value by advancing i; null at the end of the arguments, which
            // fails the port parse or the check after the loop.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--root": root = Next(); break;
                case "--host": host = Next(); break;
                case "--port":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                        return Usage($"--port needs a port number from 0 to 65535, got '{text}'");
                    port = p;
                    break;
                default:
                    return Usage($"unknown argument '{args[i]}'");
            }
        }
        // An empty host is refused too, as is a final --host without a value, which overwrites the
        // default with null.
        if (root == null || port == null || string.IsNullOrEmpty(host))
            return Usage("--root and --port are needed");
        // Declared outside the try so that only start failures become exit code 1; later
        // exceptions are not caught here.
        ResourceServer server;
        try
        {
            server = await ResourceServer.StartAsync(root, port.Value, host, quiet: false);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Vorn.Servers: the resource server cannot start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"serving {Path.GetFullPath(root)} at {server.Address}");
            // The web host's own lifetime reacts to Ctrl+C and SIGTERM, so no signal handlers are
            // registered here as they are in GameMain.
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// Writes to standard error, leaving standard output to the servers' own messages.
    /// </summary>
    internal static int Usage(string why)
    {
        Console.Error.WriteLine("Vorn.Servers: " + why);
        Console.Error.WriteLine(USAGE);
        return 2;
    }
}
