/*
 * Runs the game server from the command line: it parses the options, opens the leaderboard store,
 * starts the server over it and waits for Ctrl+C or SIGTERM. Bad arguments go to the usage
 * callback, whose result becomes the exit code; a store or listener that fails to open gives 1.
 * The store is opened before the server and disposed after it, because connection tasks still call
 * it while the server shuts down.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Vorn.Servers.Game;

/// <summary>
/// <c>game --port N --db FILE [--host ADDRESS] [--postgres CONNECTION] [--fault NAME]</c>: the game
/// server until Ctrl+C or SIGTERM. The leaderboard is the SQLite file unless a PostgreSQL
/// connection string is given (its password from the PGPASSWORD variable, never the command line).
/// </summary>
public static class GameMain
{
    public const string USAGE = "Vorn.Servers game --port N --db FILE [--host ADDRESS] [--postgres CONNECTION] [--fault " + FAULT_NAMES + "]";
    /// <summary>
    /// Printed in the usage text and in the --fault error; keep it in step with ParseFault, which
    /// does the actual matching.
    /// </summary>
    private const string FAULT_NAMES = "size-one|oversize|cut-frame|silent|flood|low-ids|unknown-tag";

    /// <summary>
    /// Null means an unknown or missing name and is distinct from kNone, so a mistyped fault is
    /// refused instead of starting a normal server.
    /// </summary>
    public static EnumGameFault? ParseFault(string? name) => name switch
    {
        "size-one" => EnumGameFault.kSizeOne,
        "oversize" => EnumGameFault.kOversize,
        "cut-frame" => EnumGameFault.kCutFrame,
        "silent" => EnumGameFault.kSilent,
        "flood" => EnumGameFault.kFlood,
        "low-ids" => EnumGameFault.kLowIds,
        "unknown-tag" => EnumGameFault.kUnknownTag,
        "none" => EnumGameFault.kNone,
        _ => null,
    };

    public static async Task<int> Run(string[] args, Func<string, int> usage)
    {
        string? db = null, postgres = null, host = "127.0.0.1";
        int? port = null;
        var fault = EnumGameFault.kNone;
        // Starts at 1 because args[0] is still the word "game" that Program matched.
        for (int i = 1; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value is not read as an option: with "game --port
            // 7000", i goes from 1 to 2 and the loop resumes at 3. Null when the option comes
            // last.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--db": db = Next(); break;
                case "--postgres": postgres = Next(); break;
                case "--host": host = Next(); break;
                case "--port":
                    var text = Next();
                    // NumberStyles.None refuses signs and spaces, so "-1" fails to parse and only
                    // the upper bound needs a test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535)
                        return usage($"--port needs a port number from 0 to 65535, got '{text}'");
                    port = p;
                    break;
                case "--fault":
                    var name = Next();
                    if (ParseFault(name) is not { } f)
                        return usage($"--fault needs one of {FAULT_NAMES}, got '{name}'");
                    fault = f;
                    break;
                default:
                    return usage($"unknown argument '{args[i]}'");
            }
        }
        if (port == null || (db == null && postgres == null) || string.IsNullOrEmpty(host))
            return usage("--port and --db (or --postgres) are needed");
        ILeaderboardStore store;
        GameServer server;
        try
        {
            store = postgres != null ? SqlLeaderboardStore.OpenPostgres(postgres) : SqlLeaderboardStore.OpenSqlite(db!);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Vorn.Servers: the leaderboard cannot be opened: {e.Message}");
            return 1;
        }
        try
        {
            server = GameServer.Start(store, port.Value, host, fault, Console.WriteLine);
        }
        catch (Exception e) when (e is SocketException or FormatException)
        {
            // No server exists to shut down here, but the store is already open and must be
            // released.
            store.Dispose();
            Console.Error.WriteLine($"Vorn.Servers: the game server cannot start: {e.Message}");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        // Cancelling the default action keeps the process alive long enough for the disposals
        // below to run.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        await using (server)
        {
            Console.WriteLine($"game server at {server.EndPoint} ({(postgres != null ? "PostgreSQL" : Path.GetFullPath(db!))}{(fault != EnumGameFault.kNone ? ", fault " + fault : "")})");
            await server.WaitForShutdownAsync(stop.Token);
        }
        store.Dispose();
        return 0;
    }
}
