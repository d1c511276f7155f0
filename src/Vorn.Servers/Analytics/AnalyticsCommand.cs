/*
 * Opens one record store, starts an AnalyticsServer on it and waits until the host is told to
 * stop. The store comes first because the server takes it ready for use, and this command, not the
 * server, disposes of it. Wrong arguments leave through ServerArgs.Usage; a store that cannot be
 * opened, or a listed start-up failure, returns 1.
 */
namespace Vorn.Servers;

/// <summary><c>Vorn.Servers analytics --port N --db FILE | --pg CONNECTION [switches]</c>: the collector, until Ctrl+C.</summary>
internal static class AnalyticsCommand
{
    public const string USAGE =
        "usage: Vorn.Servers analytics --port N (--db FILE | --pg CONNECTION) [--host ADDRESS] [--fail-500] [--stall]\n" +
        "  --port N          the port (0 picks a free one)\n" +
        "  --db FILE         keep the records in this SQLite file (made when missing)\n" +
        "  --pg CONNECTION   keep them in PostgreSQL instead (an Npgsql connection string), so several collectors share one store\n" +
        "  --host ADDRESS    the address to listen on (default 127.0.0.1)\n" +
        "  --fail-500        answer every post with 500\n" +
        "  --stall           hold every post without an answer until the sender gives up";

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        var a = ServerArgs.Parse(args, ["--port", "--db", "--pg", "--host"], ["--fail-500", "--stall"], out var error);
        if (a == null)
            return ServerArgs.Usage("analytics", USAGE, error!);
        // The fallback -1 marks a missing --port, since 0 is a valid request for a free port.
        var port = a.Int("--port", -1, 0, 65535, out error);
        if (port is null or < 0)
            return ServerArgs.Usage("analytics", USAGE, error ?? "--port is needed");
        // Equal answers mean that both stores were named or neither was; exactly one passes.
        if (a.Has("--db") == a.Has("--pg"))
            return ServerArgs.Usage("analytics", USAGE, "give one store: --db FILE or --pg CONNECTION");
        IRecordStore store;
        try
        {
            // Without --pg the check above guarantees that --db was given, hence the
            // null-forgiving mark.
            store = a.Value("--pg") is { } pg ? await PostgresRecordStore.OpenAsync(pg) : new SqliteRecordStore(a.Value("--db")!);
        }
        catch (Exception e)
        {
            // the store's own message names what is wrong; the connection string is not repeated (it may hold a password)
            Console.Error.WriteLine($"Vorn.Servers analytics: the record store cannot be opened: {e.Message}");
            return 1;
        }
        AnalyticsServer server;
        try
        {
            server = await AnalyticsServer.StartAsync(store, port.Value, a.Value("--host") ?? "127.0.0.1",
                new CollectorFaults { Fail500 = a.Has("--fail-500"), Stall = a.Has("--stall") }, Console.Out);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The server never took over the store's disposal, so a failed start has to close it
            // here.
            await store.DisposeAsync();
            Console.Error.WriteLine($"Vorn.Servers analytics: the collector cannot start: {e.Message}");
            return 1;
        }
        // Disposal runs in reverse, the store before the server. This relies on
        // WaitForShutdownAsync stopping the host before it returns.
        await using (server)
        await using (store)
        {
            Console.WriteLine($"collecting at {server.Address}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}
