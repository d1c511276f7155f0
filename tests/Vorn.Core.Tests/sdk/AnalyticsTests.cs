/*
 * Checks the analytics code at three levels: level-text normalisation with the manager's fan-out,
 * the record sender, and the reader of the queue file. The fan-out test puts two recording doubles
 * behind AnalysisManager, KitLog under the kit back end and Backend beside it, and compares the
 * calls they noted with the calls made. The sender test goes through the shared
 * AnalysisMgr.Instance and watches its queue count and the captured log lines. The queue test
 * needs no sender: it feeds hand-made bytes to RecordQueue.ReadEntries.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Core.Tests;

/// <summary>The analytics fan-out and the record sender: level texts, who gets what, and records that leave the caller's map alone.</summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the scope exists before the harness starts; the
    /// sender test later reads the log lines from it.
    /// </summary>
    private readonly CoreTestScope m_scope = new();
    private readonly Vorn.Engine.Tests.EngineHarness m_h = CoreHarness.Start();

    /// <summary>
    /// Releases in the reverse order of creation, so the harness shuts down while the scope is
    /// still in place.
    /// </summary>
    public void Dispose()
    {
        m_h.Dispose();
        m_scope.Dispose();
    }

    private sealed class KitLog : IAnalyticsKit
    {
        public readonly List<string> Calls = new();
        public void LogEvent(string name, IDictionary<string, object?>? args) => Calls.Add("event " + name);
        public void LevelStarted(string level) => Calls.Add("start " + level);
        public void LevelCompleted(string level) => Calls.Add("complete " + level);
        public void LevelFailed(string level) => Calls.Add("fail " + level);
        /// <summary>
        /// A map without reward_type is noted as "reward " with nothing after it, which lets the
        /// test see that the call still arrived.
        /// </summary>
        public void RewardVideoEnd(IDictionary<string, object?> args) => Calls.Add("reward " + (args.TryGetValue("reward_type", out var t) ? t : ""));
    }

    /// <summary>
    /// Overrides just two calls and leaves the rest to BaseAnalysis, so events, starts and rewards
    /// leave no entry in Calls.
    /// </summary>
    private sealed class Backend : BaseAnalysis
    {
        public readonly List<string> Calls = new();
        public override void LevelComplete(string level) => Calls.Add("complete " + level);
        public override void RecordToGlimmer(string calssName, EnumSameClassType sameCalssType, IDictionary<string, object?>? args) => Calls.Add("glimmer " + calssName);
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("3_5", "305")]
    [InlineData("3-5", "305")]
    [InlineData("-4", null)]
    [InlineData("3_5_1", null)]
    [InlineData("1-2-3", null)]
    [InlineData("3_x", null)]
    [InlineData("abc", null)]
    [InlineData("", null)]
    [InlineData("99999999_1", null)]
    public void Level_texts_normalise_or_are_dropped_with_a_log_line(string level, string? expected) =>
        Assert.Equal(expected, AnalysisManager.NormaliseLevel(level));

    [Fact]
    public void The_manager_fans_out_in_order_and_the_kit_back_end_keeps_level_events_with_its_toggle_off()
    {
        var go = new SceneObject("analytics");
        var manager = go.AddComponent<AnalysisManager>();
        var heron = go.AddComponent<HeronKitAnalysis>();
        var kit = new KitLog();
        heron.kit = kit;
        var other = go.AddComponent<Backend>();
        var glimmer = go.AddComponent<GlimmerAnalysis>();
        manager.analysesList = [heron, other, glimmer];

        // "3_5" reaches both doubles as "305"; "3_5_1" has one part too many, normalises to null
        // and reaches neither.
        manager.LevelComplete("3_5");
        manager.LevelComplete("3_5_1");
        manager.TrackEvt("opened");
        manager.RecordToGlimmer("EnterGameCommand", EnumSameClassType.kOne, null);
        // From here the toggle stops plain events, so "dropped" must be missing from the kit's
        // list, while the level start and both reward ends must still get through.
        heron.toggle = false;
        manager.TrackEvt("dropped");
        manager.LevelStart("7");
        manager.RewardVideoEnd(new Dictionary<string, object?> { ["reward_type"] = "x|3|0" });
        // a reward end without its type is logged, not thrown
        manager.RewardVideoEnd(new Dictionary<string, object?> { ["x"] = 1 });

        Assert.Equal(["complete 305", "event opened", "start 7", "reward x|3|0", "reward "], kit.Calls);
        // Backend would note a glimmer call, so the single entry also shows that RecordToGlimmer
        // was not passed on to this back end.
        Assert.Equal(["complete 305"], other.Calls);
    }

    [Fact]
    public void A_record_is_a_copy_of_the_callers_map_with_the_device_fields_and_never_overwrites_them()
    {
        var caller = new Dictionary<string, string> { ["actionId"] = "2002", ["moduleId"] = "2000" };
        var mgr = AnalysisMgr.Instance;
        Assert.True(mgr.SendDataToServer(caller));
        // Sending the same map twice proves the copy: had the first send added udid to the
        // caller's map, the second would be refused like the map with its own udid below.
        Assert.True(mgr.SendDataToServer(caller));
        Assert.Equal(2, caller.Count);
        Assert.Equal(2, mgr.Queue.PendingCount);
        // A caller key that collides with a device field makes the whole record fail, and the
        // pending count stays at 2.
        Assert.False(mgr.SendDataToServer(new Dictionary<string, string> { ["udid"] = "mine" }));
        Assert.Equal(2, mgr.Queue.PendingCount);

        var fields = AnalysisMgr.DeviceFields().ToList();
        Assert.Equal(["udid", "platform", "deviceModel", "systemVersion", "gamekey"], fields.Select(f => f.Key));
        Assert.NotEqual("Android", fields[1].Value);
        Assert.Matches("^[0-9]{2}_[0-9]_[0-9]$", AnalysisMgr.GAME_KEY);
        // the log line shows the record but not the whole device id
        Assert.DoesNotContain(m_scope.Lines, l => l.Text.Contains(Application.DeviceId, StringComparison.Ordinal));
        Assert.Contains(m_scope.Lines, l => l.Text.Contains("======Analysis", StringComparison.Ordinal));
        // The ampersand inside the key is escaped as %26 and the space becomes a plus, so neither
        // can be taken for a separator between pairs.
        Assert.Equal("a%26b=c+d", AnalysisMgr.FormBody([new("a&b", "c d")]));
        Assert.Equal(("x", "a#x"), (AnalysisMgr.CombinedString("", "x"), AnalysisMgr.CombinedString("a", "x")));
    }

    [Fact]
    public void The_queue_file_keeps_whole_records_after_the_delivered_head_and_skips_damage()
    {
        // Builds the JSON by plain concatenation without escaping, so the bodies passed in must
        // not hold quotes or backslashes.
        static string Line(string rid, string kind, string body) => "{\"rid\":\"" + rid + "\",\"kind\":\"" + kind + "\",\"body\":\"" + body + "\"}\n";
        var file = Line("a", "form", "x=1") + Line("b", "json", "{}") + "not json\n" + Line("", "form", "x") + Line("c", "xml", "x")
                   + Line("d", "form", "x=" + new string('y', RecordQueue.MAX_BODY + 1)) + Line("e", "form", "x=5") + "{\"rid\":\"f\",\"kind\":\"fo";
        // Record "a" stands for the delivered head and is skipped. Five of the eight lines are
        // damaged: the non-JSON text, the empty rid, the kind "xml", the body over MAX_BODY and
        // the last line, cut off in mid-write. That leaves "b" and "e".
        var result = RecordQueue.ReadEntries(new MemoryStream(Encoding.UTF8.GetBytes(file)), skip: 1);
        Assert.Equal(["b", "e"], result.Records.Select(r => r.Rid));
        Assert.Equal((8, 5), (result.Lines, result.Damaged));

        // a queue past its bound keeps the newest
        var many = new StringBuilder();
        // Three records too many push out r0, r1 and r2, so the first one kept is r3.
        for (int i = 0; i < RecordQueue.MAX_PENDING + 3; i++)
            many.Append(Line("r" + i, "form", "i=" + i));
        var full = RecordQueue.ReadEntries(new MemoryStream(Encoding.UTF8.GetBytes(many.ToString())), 0);
        Assert.Equal((RecordQueue.MAX_PENDING, 3, "r3"), (full.Records.Count, full.Dropped, full.Records[0].Rid));
    }
}
