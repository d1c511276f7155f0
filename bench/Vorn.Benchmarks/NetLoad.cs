/*
 * Starts a game server over a temporary SQLite leaderboard, connects the clients, and sends
 * nothing until all the connects have succeeded. One background thread per client then sends
 * heartbeats numbered from 1 on a fixed timetable, while that client's receive callback matches
 * answers to send times by session number. Once the senders end, the run waits for outstanding
 * answers, then merges the clients' counts and times into the report. The exit code is 0 only when
 * every request was answered, in order and without errors.
 */
using System.Diagnostics;
using Sproto;
using Game;
using Vorn.Servers.Game;

namespace Vorn.Benchmarks;

/// <summary>
/// Load on the game server through the game's own socket layer: CLIENTS connections on loopback,
/// each sending requests at an even pace so that all of them together send RATE a second for
/// SECONDS. Every request wants an answer; the run checks that each connection got every answer,
/// in the order it asked, and reports the rate reached and the answer times.
///   dotnet run -c Release --project bench/Vorn.Benchmarks -- net-load [clients] [rate] [seconds]
/// </summary>
public static class NetLoad
{
    public const int CLIENTS = 100;
    public const int RATE = 10_000;
    public const int SECONDS = 10;

    /// <summary>
    /// State of one connection, shared by its sender thread and its socket callbacks. Lock keeps
    /// Request and Dispatch on the same Rpc, and the changes to SentAt, from running at once.
    /// </summary>
    private sealed class Client
    {
        public readonly ClientSocket Socket = new() { ReceiveTimeoutMS = 30000 };
        public readonly SprotoRpc Rpc = new(new LeaderboardProtocol(), 1 << 20);
        public readonly object Lock = new();
        public readonly Dictionary<long, long> SentAt = new();
        public readonly List<long> LatencyTicks = new();
        /// <summary>
        /// Session number the next answer should carry; it starts at 1 because the senders number
        /// requests from 1.
        /// </summary>
        public long NextExpected = 1;
        public long Received;
        public long OutOfOrder;
        public long Errors;
    }

    public static int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0]) : CLIENTS;
        int rate = args.Length > 1 ? int.Parse(args[1]) : RATE;
        int seconds = args.Length > 2 ? int.Parse(args[2]) : SECONDS;
        // Integer division drops a remainder: 10,000 / 100 * 10 gives 1,000 requests each, while a
        // rate of 250 over 100 clients gives 2 a second each. The expected total is computed from
        // this figure, not from the rate.
        int perClient = rate / clients * seconds;
        var dir = Directory.CreateTempSubdirectory("vorn-net-load-");
        using var store = SqlLeaderboardStore.OpenSqlite(Path.Combine(dir.FullName, "board.db"));
        var server = GameServer.Start(store);
        int port = server.EndPoint.Port;
        Console.WriteLine($"net-load: {clients} clients, {rate} requests/s together for {seconds} s ({perClient} each) against 127.0.0.1:{port}");

        var all = new Client[clients];
        using var connected = new CountdownEvent(clients);
        int failedConnects = 0;
        for (int i = 0; i < clients; i++)
        {
            // Declared inside the loop, so each callback captures its own client.
            var c = all[i] = new Client();
            c.Socket.recvCallback = (_, stream) =>
            {
                // Taken before the lock, so time spent waiting for the sender or decoding does not
                // count as answer time.
                long now = Stopwatch.GetTimestamp();
                lock (c.Lock)
                {
                    var info = c.Rpc.Dispatch(stream.ToArray());
                    if (info.Kind != EnumRpcKind.kResponse)
                    {
                        c.Errors++;
                        return;
                    }
                    if (info.Session != c.NextExpected)
                        c.OutOfOrder++;
                    // Expectation restarts from the answer just seen, so one missing number counts
                    // once: 1, 3, 4 gives 1. A swap counts more: 1, 3, 2, 4 gives 3.
                    c.NextExpected = info.Session!.Value + 1;
                    c.Received++;
                    if (c.SentAt.Remove(info.Session!.Value, out var at))
                        c.LatencyTicks.Add(now - at);
                }
            };
            c.Socket.errCallback = _ => Interlocked.Increment(ref c.Errors);
            c.Socket.Connect("127.0.0.1", port, ok =>
            {
                // The failure is counted before the signal, so the main thread sees it once the
                // countdown releases it.
                if (!ok)
                    Interlocked.Increment(ref failedConnects);
                connected.Signal();
            });
        }
        if (!connected.Wait(TimeSpan.FromSeconds(30)) || failedConnects > 0)
        {
            Console.WriteLine($"net-load: {failedConnects} clients could not connect");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        // With the defaults this is 1000 * 100 / 10,000 = 10 ms.
        double interval = 1000.0 * clients / rate;   // ms between one client's requests
        var senders = all.Select((c, index) => new Thread(() =>
        {
            var heartbeat = new Heartbeat();
            // clients start spread over one interval, so the sends do not come in bursts
            double start = interval * index / clients;
            for (long n = 1; n <= perClient; n++)
            {
                // Due times come from the shared clock, not from the previous send, so delays do
                // not add up and a late sender catches up at once. At a 10 ms interval, client 50
                // of 100 starts at 5 ms and its third request is due at 25 ms.
                double due = start + (n - 1) * interval;
                while (clock.Elapsed.TotalMilliseconds < due)
                {
                    double wait = due - clock.Elapsed.TotalMilliseconds;
                    // Sleep can overrun, so it ends about 1 ms early and the remainder is spun
                    // away.
                    if (wait > 2)
                        Thread.Sleep((int)(wait - 1));
                    else
                        Thread.SpinWait(50);
                }
                byte[] bytes;
                lock (c.Lock)
                {
                    bytes = c.Rpc.Request(LeaderboardProtocol.HEARTBEAT, heartbeat, n);
                    // Stored before the packet leaves, so even the fastest answer finds its send
                    // time.
                    c.SentAt[n] = Stopwatch.GetTimestamp();
                }
                if (!c.Socket.SendPacket(LeaderboardProtocol.MSG_RPC, bytes))
                    Interlocked.Increment(ref c.Errors);
            }
        })
        { IsBackground = true }).ToList();
        senders.ForEach(t => t.Start());
        senders.ForEach(t => t.Join());
        double sendSeconds = clock.Elapsed.TotalSeconds;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // A client with an error is no longer waited for, since its missing answers may never
        // come; otherwise the wait ends at the deadline.
        while (all.Any(c => Interlocked.Read(ref c.Received) < perClient && Interlocked.Read(ref c.Errors) == 0) && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        double allSeconds = clock.Elapsed.TotalSeconds;

        long sent = (long)perClient * clients;
        long received = all.Sum(c => c.Received), outOfOrder = all.Sum(c => c.OutOfOrder), errors = all.Sum(c => c.Errors);
        var lat = all.SelectMany(c => c.LatencyTicks).Select(t => t * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        // Picks from the sorted times by rank: for 100,000 answers p99 is index 99,000. The Min
        // keeps q = 1 inside the array, and no answers give NaN.
        double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        Console.WriteLine($"sent {sent} in {sendSeconds:F2} s ({sent / sendSeconds:F0}/s); answered {received} ({received * 100.0 / sent:F2} %), out of order {outOfOrder}, errors {errors}; last answer after {allSeconds:F2} s");
        Console.WriteLine($"answer time ms: p50 {P(0.5):F3}  p90 {P(0.9):F3}  p99 {P(0.99):F3}  max {(lat.Length > 0 ? lat[^1] : double.NaN):F3}");
        foreach (var c in all)
            c.Socket.Close();
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        dir.Delete(true);
        bool ok = received == sent && outOfOrder == 0 && errors == 0;
        Console.WriteLine(ok ? "net-load: nothing lost, every connection in order" : "net-load: FAILED");
        return ok ? 0 : 1;
    }
}
