/*
 * Posts records over HTTP to a collector started in the test process, then reads the store
 * directly to see what was kept. The first test walks one SQLite-backed server through accepted,
 * repeated, refused and failing requests, in an order its running count of three depends on. The
 * second sends the same ids to two servers that share one PostgreSQL database, and expects a
 * single row per id.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Vorn.Servers;

namespace Vorn.Game.Tests;

/// <summary>The analytics collector on loopback: what it keeps, once, and what it refuses; SQLite, and PostgreSQL when one is given.</summary>
public sealed class CollectorTests
{
    [Fact]
    public async Task It_keeps_forms_and_json_once_per_record_id_and_refuses_what_is_not_a_record()
    {
        using var dir = new TempDir();
        await using var store = new SqliteRecordStore(dir["records.db"]);
        // Port 0 lets the system pick a free one, so the client takes its base address from the
        // started server.
        await using var server = await AnalyticsServer.StartAsync(store, 0);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

        async Task<(HttpStatusCode, string)> Post(string body, string type, string? rid = null)
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, "collect") { Content = new StringContent(body, Encoding.UTF8) };
            // Replaces the header StringContent made, which would carry a charset, with the bare
            // media type under test.
            m.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(type);
            if (rid != null)
                m.Headers.Add(AnalyticsServer.RECORD_ID_HEADER, rid);
            using var r = await http.SendAsync(m);
            return (r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        const string FORM = "application/x-www-form-urlencoded";
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("actionId=2002&moduleId=2000&paramd=a%26b%3Dc", FORM, "r1"));
        // A repeat still answers 200, with a different body text. Its changed paramd must not
        // overwrite the first one, which the check for a&b=c below confirms.
        Assert.Equal((HttpStatusCode.OK, "duplicate"), await Post("actionId=2002&moduleId=2000&paramd=other", FORM, "r1"));
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("{\"kit\":\"level_start\",\"level\":\"3\"}", "application/json", "r2"));
        // without an id a record is kept as often as it comes
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post("actionId=1", FORM));

        // Each row breaks one rule: JSON that is not an object, JSON that does not parse, an
        // unsupported type, an id with a space and an exclamation mark, and a body two bytes over
        // MAX_BODY because of its "x=" prefix.
        foreach (var (body, type, rid, status) in new[]
                 {
                     ("[1,2]", "application/json", "r3", HttpStatusCode.BadRequest),
                     ("{not json", "application/json", "r4", HttpStatusCode.BadRequest),
                     ("x=1", "text/plain", "r5", HttpStatusCode.UnsupportedMediaType),
                     ("x=1", FORM, "bad id!", HttpStatusCode.BadRequest),
                     ("x=" + new string('a', AnalyticsServer.MAX_BODY), FORM, "r6", HttpStatusCode.RequestEntityTooLarge),
                 })
            Assert.Equal(status, (await Post(body, type, rid)).Item1);

        var kept = await store.AllAsync();
        // The three are r1, r2 and the record without an id; the duplicate and the five refusals
        // added nothing.
        Assert.Equal(3, kept.Count);
        Assert.Equal(("r1", "form", "2002", "2000"), (kept[0].RecordId, kept[0].Kind, kept[0].ActionId, kept[0].ModuleId));
        // escaped values arrive as the sender meant them
        Assert.Equal("a&b=c", JsonDocument.Parse(kept[0].Body).RootElement.GetProperty("paramd").GetString());
        Assert.Equal("json", kept[1].Kind);

        // r7 is a new id in a valid form, so only the injected fault can keep it out of the store.
        server.Faults = new CollectorFaults { Fail500 = true };
        Assert.Equal(HttpStatusCode.InternalServerError, (await Post("actionId=9", FORM, "r7")).Item1);
        Assert.Equal(3, await store.CountAsync());
    }

    [PostgresFact]
    public async Task Two_collectors_on_one_postgresql_store_keep_a_record_once()
    {
        var pg = PostgresFactAttribute.ConnectionString;
        await using var storeA = await PostgresRecordStore.OpenAsync(pg);
        await using var storeB = await PostgresRecordStore.OpenAsync(pg);
        // The database outlives a test run and the ids are fixed, so rows left from earlier would
        // break the final comparison.
        await storeA.ClearAsync();
        await using var a = await AnalyticsServer.StartAsync(storeA, 0);
        await using var b = await AnalyticsServer.StartAsync(storeB, 0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var rids = Enumerable.Range(0, 20).Select(i => "pg-" + i).ToArray();
        // Starts 40 requests together, 20 ids to both servers, so the two may race on one id.
        // Whichever comes second must still get a success status.
        await Task.WhenAll(rids.SelectMany(rid => new[] { a, b }.Select(async s =>
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, new Uri(s.Address, "c")) { Content = new StringContent("actionId=" + rid, Encoding.UTF8, "application/x-www-form-urlencoded") };
            m.Headers.Add(AnalyticsServer.RECORD_ID_HEADER, rid);
            (await http.SendAsync(m)).EnsureSuccessStatusCode();
        })));
        var kept = await storeB.AllAsync();
        // Arrival order is arbitrary here, so both sides are sorted; an id kept twice would make
        // the lists differ.
        Assert.Equal(rids.Order(), kept.Select(k => k.RecordId!).Order());
    }
}
