/*
 * Runs GET, POST, redirect, timeout and download exchanges, and the reachability poll, against
 * servers on loopback. A test publishes bodies with Put, picks how the server misbehaves with
 * Behave, starts its requests, then awaits Tools.UntilAsync with the harness m_h and a condition.
 * The callbacks only store what they receive in locals, which that condition and the later
 * assertions read. xunit builds a new instance for each test, so the harness and the server are
 * not shared between tests, but UpdateSettings and Reachability.Instance are reached statically
 * and have to be put back.
 */
using System.Net;
using System.Net.Sockets;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>Plain exchanges and the reachability watch, against loopback.</summary>
public sealed class HttpTests : IDisposable
{
    private readonly EngineHarness m_h = new();
    private readonly FaultServer m_server = new();

    /// <summary>
    /// Field initialisers run before this body, so the harness and the server already exist when
    /// FreshRunloop is called.
    /// </summary>
    public HttpTests() => Tools.FreshRunloop();

    public void Dispose()
    {
        // The server URL is a static setting that the reachability test points at its own
        // listener; clearing it here keeps a closed port from leaking into the next test.
        UpdateSettings.SetServerUrl(null);
        m_server.Dispose();
        m_h.Dispose();
    }

    [Fact]
    public async Task Get_and_post_answer_on_the_main_thread_with_the_body_or_the_error()
    {
        // The key includes the query, so the POST below gets "ok" by sending its two fields as
        // a=1&b=2 after the path.
        m_server.Put("api?a=1&b=2", "ok"u8.ToArray());
        m_server.Put("empty", []);
        var results = new List<(string? Data, Error? Error, bool Main)>();
        // The thread is noted inside the callback and judged after the wait, because an assertion
        // thrown here would surface in the code that invokes the callback instead of in the test.
        void Done(string? d, Error? e) => results.Add((d, e, Environment.CurrentManagedThreadId == Tools.TickThread));
        new HttpDefaultRequest().StartPost(m_server.Base + "api", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Done);
        new HttpDefaultRequest().StartGet(m_server.Base + "empty", Done);
        new HttpDefaultRequest().StartGet(m_server.Base + "missing", Done);
        new HttpDefaultRequest().StartGet("not a url", Done);
        // The four requests overlap and may end in any order, so the checks below search the list
        // by content and not by position.
        await Tools.UntilAsync(m_h, () => results.Count == 4, "four answers");

        Assert.All(results, r => Assert.True(r.Main));
        Assert.Contains(results, r => r.Data == "ok" && r.Error == null);
        Assert.Contains(results, r => r.Data == "" && r.Error == null); // an empty body is empty text
        // An HTTP status travels as an ErrorCode by plain cast, so 404 is compared as a number.
        Assert.Contains(results, r => r.Error?.Code == (ErrorCode)404);
        // Text that is no URL is reported through the same callback; StartGet does not throw for
        // it.
        Assert.Contains(results, r => r.Error?.Code == ErrorCode.HttpBadUrl && r.Data == null);
    }

    [Fact]
    public async Task A_timeout_moves_on_to_the_alternative_hosts_but_a_404_is_reported_at_once()
    {
        using var backup = new FaultServer();
        m_server.Put("meta.json", "main"u8.ToArray());
        backup.Put("meta.json", "backup"u8.ToArray());
        // The main server stalls on each answer, so the one-second Timeout set in Start is what
        // ends the first attempt.
        m_server.Behave = (_, _) => new FaultServer.Behaviour(FaultServer.Mode.StallAfter);
        var answers = new List<(string? Data, Error? Error)>();
        void Start()
        {
            // CandidateHosts carries only host and port while the path is kept, which is why both
            // servers publish the same meta.json with different bodies.
            var request = new HttpRequest(m_server.Base + "meta.json") { Timeout = 1, CandidateHosts = "127.0.0.1:" + backup.Port };
            new HttpDataTask { OnTaskFinish = (_, d, e) => answers.Add((d, e)) }.Start(request);
        }
        Start();
        await Tools.UntilAsync(m_h, () => answers.Count == 1, "the answer from the alternative host");
        Assert.Equal(("backup", null), answers[0]);

        // The backup could still answer with its own body, so a 404 in answers[1] shows that a
        // definite answer ends the search for hosts.
        m_server.Behave = (_, _) => new FaultServer.Behaviour(FaultServer.Mode.NotFound);
        Start();
        await Tools.UntilAsync(m_h, () => answers.Count == 2, "the 404");
        Assert.Equal((ErrorCode)404, answers[1].Error?.Code);
        Assert.Equal(1, backup.Count("meta.json")); // only the timed-out exchange went to the alternative
    }

    [Fact]
    public async Task Reachability_reports_when_the_server_stops_answering_and_after_a_pause()
    {
        // Nothing accepts connections or speaks HTTP here: the system completes a connection from
        // the listen backlog, and that is enough for the watch to see the server.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose a free port, which is known only after Start.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        UpdateSettings.SetServerUrl($"http://127.0.0.1:{port}/meta.json");
        var watch = Reachability.Instance;
        var changes = new List<string>();
        // Statuses are logged as numbers: leaving ReachableViaLocalAreaNetwork shows as "2->0", so
        // 2 is that status and 0 is no network.
        watch.networkChangeCallback = (from, to) => changes.Add($"{from}->{to}");
        try
        {
            watch.Init(0.05f);
            await Tools.UntilAsync(m_h, () => watch.CurNetStatus == Reachability.ReachableViaLocalAreaNetwork, "the server is seen");
            listener.Stop();
            await Tools.UntilAsync(m_h, () => changes.Contains("2->0"), "the server is seen gone");
            // The same port is bound again because the watch still polls the URL set above.
            // Reassigning the variable also lets the finally block stop the listener that is live.
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            await Tools.UntilAsync(m_h, () => changes.Contains("0->2"), "the server is seen back");
            m_h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, true));
            // A frame between the two events lets the pause be handled before the resume is
            // posted.
            m_h.RunFrames(1);
            m_h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, false));
            // The listener stays up from here on, so a second "0->2" means the watch started again
            // from 0 after the pause and not that the server went away.
            await Tools.UntilAsync(m_h, () => changes.Count(c => c == "0->2") == 2, "the first poll after a pause reports the network");
        }
        finally
        {
            // The watch is reached through a static instance and would go on calling into this
            // test's list if the callback stayed set.
            watch.networkChangeCallback = null;
            listener.Stop();
        }
    }

    [Fact]
    public async Task Redirects_are_followed_only_to_http_and_https_and_every_exchange_ends_in_one_callback()
    {
        // a listener standing in for an ftp or mail server: nothing may connect to it
        var bystander = new TcpListener(IPAddress.Loopback, 0);
        bystander.Start();
        int port = ((IPEndPoint)bystander.LocalEndpoint).Port;
        // The row index ties everything together: row i is served as "r" + i and fills calls[i]
        // and answers[i]. The self-redirect must therefore stay at index 7 to match its "r7", and
        // the file URL at index 1, whose message is checked at the end.
        var cases = new (string Location, ErrorCode? Code, string? Data)[]
        {
            ("//", ErrorCode.HttpBadUrl, null),
            ("file:///etc/passwd", ErrorCode.HttpUnsupportURL, null),
            ("data:text/plain,hello", ErrorCode.HttpUnsupportURL, null),
            ("javascript:alert(1)", ErrorCode.HttpUnsupportURL, null),
            ($"ftp://127.0.0.1:{port}/x", ErrorCode.HttpUnsupportURL, null),
            ($"mailto:someone@127.0.0.1:{port}", ErrorCode.HttpUnsupportURL, null),
            ("http://[::1", ErrorCode.HttpBadUrl, null),
            ("r7", ErrorCode.HttpOtherError, null), // itself, for ever
            ("/target", null, "here"),
            (m_server.Base + "target", null, "here"),
        };
        m_server.Put("target", "here"u8.ToArray());
        for (int i = 0; i < cases.Length; i++)
            m_server.Put("r" + i, []);
        // A path such as "r4" is cut to 4 and redirected to cases[4].Location, while "target" gets
        // its normal body. Any other published name starting with 'r' would fail in int.Parse.
        m_server.Behave = (_, path) => path.StartsWith('r') ? new FaultServer.Behaviour(FaultServer.Mode.Redirect, Location: cases[int.Parse(path[1..])].Location) : new FaultServer.Behaviour(FaultServer.Mode.Normal);
        var calls = new int[cases.Length];
        var answers = new (string? Data, Error? Error)[cases.Length];
        try
        {
            for (int i = 0; i < cases.Length; i++)
            {
                // The loop variable is shared by the closures and would be 10, outside the arrays,
                // once late callbacks run, so each callback gets its own copy.
                int at = i;
                new HttpDataTask { OnTaskFinish = (_, d, e) => { calls[at]++; answers[at] = (d, e); } }.Start(new HttpRequest(m_server.Base + "r" + i) { Timeout = 5 });
            }
            await Tools.UntilAsync(m_h, () => calls.All(c => c > 0), "an answer to every request");
            // The wait ends as soon as each request has called back once; these extra frames give
            // a wrong second callback time to show up in the counts.
            m_h.RunFrames(5);
            for (int i = 0; i < cases.Length; i++)
            {
                Assert.True(calls[i] == 1, $"{cases[i].Location}: {calls[i]} callbacks");
                Assert.True(cases[i].Code == answers[i].Error?.Code, $"{cases[i].Location}: {answers[i].Error}");
                Assert.Equal(cases[i].Data, answers[i].Data);
            }
            Assert.Contains("not an http or https URL", answers[1].Error!.Description);
            // Nobody accepts on this listener, so a connection made for the ftp or mailto row
            // would still be pending here.
            Assert.False(bystander.Pending(), "a redirect into another scheme opened a connection");
        }
        finally
        {
            bystander.Stop();
        }
    }

    [Fact]
    public async Task A_body_trickled_a_byte_at_a_time_ends_at_the_deadline()
    {
        m_server.Put("slow", new byte[1000]);
        m_server.Put(FILE_SLOW, new byte[1000]);
        m_server.Behave = (_, _) => new FaultServer.Behaviour(FaultServer.Mode.Trickle, At: 100);
        Error? data = null, download = null;
        bool dataDone = false, downloadDone = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Both limits are 2 s, so elapsed time alone cannot tell them apart; the message checked
        // below shows that the deadline ended the exchange and not the timeout.
        new HttpDataTask { OnTaskFinish = (_, _, e) => { data = e; dataDone = true; } }.Start(new HttpRequest(m_server.Base + "slow") { Timeout = 2, Deadline = 2 });
        using var install = new TempInstall();
        new HttpDownloadTask { SavePath = install.Writable + "/slow.bin", OnTaskFinish = (_, e) => { download = e; downloadDone = true; } }
            .Start(new HttpRequest(m_server.Base + FILE_SLOW) { Timeout = 2, Deadline = 2 });
        await Tools.UntilAsync(m_h, () => dataDone && downloadDone, "both exchanges ended", 15);
        // The lower bound sits under 2 s to leave room for timer slack, and still rules out an
        // exchange that failed at once.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 10);
        foreach (var e in new[] { data, download })
        {
            Assert.Equal(ErrorCode.HttpTimeout, e?.Code);
            Assert.Contains("deadline of 2 s", e!.Description);
        }
        // A download that ends in an error leaves no file under its final name.
        Assert.False(File.Exists(install.Writable + "/slow.bin"));
    }

    private const string FILE_SLOW = "AssetBundles/slow";

    [Theory]
    [InlineData(FaultServer.Mode.Normal)]   // announced: refused before the body is read
    [InlineData(FaultServer.Mode.Chunked)]  // not announced: refused when it passes the cap
    public async Task An_answer_over_the_data_cap_is_refused_without_holding_it_twice(FaultServer.Mode mode)
    {
        // 40 << 20 is 41,943,040 bytes, allocated before the counter below is read so that the
        // server's copy is not charged to the client.
        m_server.Put("huge", new byte[40 << 20]);
        m_server.Behave = (_, _) => new FaultServer.Behaviour(mode);
        // Starts as non-null so that the null asserted below must have come from the callback.
        string? data = "";
        Error? error = null;
        bool done = false;
        // This counter covers the whole process, including work on pool threads and in the test
        // server, so the limit below has to leave room for both.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        new HttpDataTask { OnTaskFinish = (_, d, e) => { (data, error, done) = (d, e, true); } }.Start(new HttpRequest(m_server.Base + "huge"));
        await Tools.UntilAsync(m_h, () => done, "the answer", 30);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Null(data);
        Assert.Contains($"larger than {HttpDataTask.MAX_BODY} bytes", error?.Description);
        // the cap's worth of growing buffers at most; it was 203 MB when the text was made of it too
        Assert.True(allocated < 80L << 20, $"{allocated >> 20} MB allocated");
    }
}
