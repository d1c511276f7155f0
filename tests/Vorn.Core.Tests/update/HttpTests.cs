/*
 * Exercises the request classes and the reachability watch over real loopback sockets. The finish
 * callbacks add to lists, and each test waits until a list has the expected number of entries
 * before it checks them. The server address and the Reachability instance are shared beyond a
 * single test, so the tests put back what they set on them.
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

    public HttpTests() => Tools.FreshRunloop();

    public void Dispose()
    {
        // The server URL is static and would otherwise still point at this test's closed port in
        // later tests.
        UpdateSettings.SetServerUrl(null);
        m_server.Dispose();
        m_h.Dispose();
    }

    [Fact]
    public async Task Get_and_post_answer_on_the_main_thread_with_the_body_or_the_error()
    {
        // The server's file key includes the query, so an "ok" answer also shows that the POST
        // carried its parameters in the URL, in the order given.
        m_server.Put("api?a=1&b=2", "ok"u8.ToArray());
        m_server.Put("empty", []);
        var results = new List<(string? Data, Error? Error, bool Main)>();
        // Notes the thread each answer arrives on, to be compared with the one that runs the
        // ticks.
        void Done(string? d, Error? e) => results.Add((d, e, Environment.CurrentManagedThreadId == Tools.TickThread));
        new HttpDefaultRequest().StartPost(m_server.Base + "api", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Done);
        new HttpDefaultRequest().StartGet(m_server.Base + "empty", Done);
        new HttpDefaultRequest().StartGet(m_server.Base + "missing", Done);
        new HttpDefaultRequest().StartGet("not a url", Done);
        // The four requests run at once and may finish in any order, which is why the checks below
        // search the list and do not index it.
        await Tools.UntilAsync(m_h, () => results.Count == 4, "four answers");

        Assert.All(results, r => Assert.True(r.Main));
        Assert.Contains(results, r => r.Data == "ok" && r.Error == null);
        Assert.Contains(results, r => r.Data == "" && r.Error == null); // an empty body is empty text
        // An HTTP failure status is itself the error code, hence the cast from a number.
        Assert.Contains(results, r => r.Error?.Code == (ErrorCode)404);
        Assert.Contains(results, r => r.Error?.Code == ErrorCode.HttpBadUrl && r.Data == null);
    }

    [Fact]
    public async Task A_timeout_moves_on_to_the_alternative_hosts_but_a_404_is_reported_at_once()
    {
        using var backup = new FaultServer();
        m_server.Put("meta.json", "main"u8.ToArray());
        backup.Put("meta.json", "backup"u8.ToArray());
        // At stays 0: the header goes out, then no body byte follows, so the client's 1 s timeout
        // ends the exchange.
        m_server.Behave = (_, _) => new FaultServer.Behaviour(FaultServer.Mode.StallAfter);
        var answers = new List<(string? Data, Error? Error)>();
        void Start()
        {
            // The same path exists on both servers with different contents, so the answer text
            // tells which host served it.
            var request = new HttpRequest(m_server.Base + "meta.json") { Timeout = 1, CandidateHosts = "127.0.0.1:" + backup.Port };
            new HttpDataTask { OnTaskFinish = (_, d, e) => answers.Add((d, e)) }.Start(request);
        }
        Start();
        await Tools.UntilAsync(m_h, () => answers.Count == 1, "the answer from the alternative host");
        Assert.Equal(("backup", null), answers[0]);

        m_server.Behave = (_, _) => new FaultServer.Behaviour(FaultServer.Mode.NotFound);
        Start();
        await Tools.UntilAsync(m_h, () => answers.Count == 2, "the 404");
        Assert.Equal((ErrorCode)404, answers[1].Error?.Code);
        // Still 1 from the first round: had the 404 also led to the alternative host, this count
        // would be 2.
        Assert.Equal(1, backup.Count("meta.json")); // only the timed-out exchange went to the alternative
    }

    [Fact]
    public async Task Reachability_reports_when_the_server_stops_answering_and_after_a_pause()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is remembered because the listener is later reopened on the same one, and the
        // watched URL keeps naming it.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        UpdateSettings.SetServerUrl($"http://127.0.0.1:{port}/meta.json");
        var watch = Reachability.Instance;
        var changes = new List<string>();
        watch.networkChangeCallback = (from, to) => changes.Add($"{from}->{to}");
        try
        {
            watch.Init(0.05f);
            await Tools.UntilAsync(m_h, () => watch.CurNetStatus == Reachability.ReachableViaLocalAreaNetwork, "the server is seen");
            listener.Stop();
            // Entries read "from->to": closing the listener has to turn state 2 into state 0, and
            // reopening it has to turn 0 back into 2.
            await Tools.UntilAsync(m_h, () => changes.Contains("2->0"), "the server is seen gone");
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            await Tools.UntilAsync(m_h, () => changes.Contains("0->2"), "the server is seen back");
            m_h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, true));
            m_h.RunFrames(1);
            m_h.Platform.Post(new ApplicationEvent(ApplicationEventKind.Pause, false));
            // The reopened listener already produced one "0->2", so a second one can only have
            // come after the pause. The server listened throughout, so no outage explains it.
            await Tools.UntilAsync(m_h, () => changes.Count(c => c == "0->2") == 2, "the first poll after a pause reports the network");
        }
        finally
        {
            // The instance outlives the test; clearing the callback keeps later changes from
            // reaching this test's list. The variable listener holds the reopened listener by
            // then, if the test got that far.
            watch.networkChangeCallback = null;
            listener.Stop();
        }
    }
}
