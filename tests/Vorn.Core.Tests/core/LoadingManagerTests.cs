/*
 * Drives LoadingManager through single, additive, failing, refused and cancelled scene loads and
 * checks its callbacks, percentages, camera switching and bundle handles. The constructor starts
 * the engine, writes a small package with two scenes and a text, and registers a game camera. The
 * callbacks write into m_calls and m_percents; a test starts a load, runs frames until a callback
 * has come, and compares these lists. Both lists belong to one test, because xUnit makes a new
 * instance for each case.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>The loading manager over real bundles in a package folder and the engine's scene loads.</summary>
public sealed class LoadingManagerTests : IDisposable
{
    private const string SCENE_JSON = "[{\"name\":\"from Level1\"}]";

    /// <summary>
    /// Field initializers run before the constructor body, so the engine is already up when the
    /// package and the scene objects are made.
    /// </summary>
    private readonly EngineHarness m_h = CoreHarness.Start();
    private readonly LogCapture m_log = new();
    private readonly PackageFixture m_pkg;
    private readonly Camera m_camera;
    private readonly List<string> m_calls = new();
    private readonly List<float> m_percents = new();

    public LoadingManagerTests()
    {
        m_pkg = new PackageFixture()
            .Add("scenes", "bundles/scenes/Level1.scene", BundleLoaders.SCENE, PackageFixture.Text(SCENE_JSON))
            .Add("scenes", "bundles/scenes/Level2.scene", BundleLoaders.SCENE, PackageFixture.Text("[{\"name\":\"from Level2\"}]"))
            .Add("ui", "bundles/ui/title.txt").Write();
        // Initialize reads the bundle tables, so the package has to be written before it.
        Assert.True(AssetBundleManager.Initialize());
        var group = new SceneObject("Cameras").AddComponent<CameraGroup>();
        // The camera lives in the scene that is open now: a successful single load destroys it
        // with that scene, while a failed or additive load leaves it in place.
        m_camera = new SceneObject("Game Camera").AddComponent<Camera>();
        group.gameCamera = m_camera;
        m_h.RunFrames(1);
    }

    public void Dispose()
    {
        // This switch is static; without the reset the choice of one theory case would carry over
        // into the next test.
        LoadingManager.s_readBundlesAtOnce = null;
        m_pkg.Dispose();
        m_log.Dispose();
        m_h.Dispose();
    }

    private static LoadingManager Manager => LoadingManager.Instance;

    private Action<float> Update => p => m_percents.Add(p);
    private Action<string> Complete => n => m_calls.Add("complete " + n);
    private Action<string> Fail => n => m_calls.Add("fail " + n);

    /// <summary>
    /// Waits for a callback and for the manager to be idle. It suits the first load of a test only:
    /// once m_calls holds an entry the first condition is already met, so later loads need a wait
    /// on the count.
    /// </summary>
    private async Task Settle(string what) => await m_h.UntilAsync(() => m_calls.Count > 0 && !Manager.IsLoading, what);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABundleSceneReportsItsPercentagesUpTo100ThenOpens(bool atOnce)
    {
        // Whether bundles are read at once or not, the callbacks and percentages must come out the
        // same.
        LoadingManager.s_readBundlesAtOnce = atOnce;
        // a handle of an earlier screen, so the unload phase has something to look at
        AssetBundleManager.LoadResource<TextAsset>("ui", "title");
        Assert.True(Manager.LoadSceneByName("scenes", "Level1", Update, Complete, false, Fail));
        Assert.False(m_camera.Enabled); // the old scene's camera is off while the new one loads
        await Settle("the scene opened");

        Assert.Equal(["complete Level1"], m_calls);
        // the unload phase's 15, the prepared bundle's 75, then the shown value in steps of 30, never past 100
        Assert.Equal([15f, 75f, 30f, 60f, 90f, 100f], m_percents);
        Assert.Equal(100, Manager.GetDisplayProgress());
        var scene = m_h.Engine.Scenes.GetSceneByName("Level1")!;
        Assert.Equal("from Level1", scene.RootObjects[0].Name);
        Assert.Same(scene, m_h.Engine.Scenes.ActiveScene);
        Assert.True(m_camera.IsDestroyed); // it went with the scene it was in

        // the scene goes again, with its bundle handle
        Manager.UnloadSceneByName("Level1");
        // The unload needs frames to finish; only then are the scene and its bundle handle looked
        // for.
        m_h.RunFrames(3);
        Assert.Null(m_h.Engine.Scenes.GetSceneByName("Level1"));
        Assert.DoesNotContain(Assets.assets, a => a.assetPath.EndsWith("Level1.scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a description for the messages, the load to start, the expected callback and
    /// a piece of the expected log line. The additive methods return nothing, so their lambdas
    /// return true to fit the delegate. In the third row the table does know "title", but as a
    /// text, so the failure comes from opening the scene and not from the lookup.
    /// </summary>
    public static TheoryData<string, Func<LoadingManager, Action<float>, Action<string>, Action<string>, bool>, string, string> Failures => new()
    {
        { "a bundle scene the table does not know", (m, u, c, f) => m.LoadSceneByName("scenes", "Nope", u, c, false, f), "fail Nope", "no find scene:Nope" },
        { "a built-in scene that does not exist", (m, u, c, f) => m.LoadSceneByName("", "NoSuchScene", u, c, true, f), "fail NoSuchScene", "Scene 'NoSuchScene' couldn't be loaded" },
        { "a bundle that lacks the scene its table names", (m, u, c, f) => m.LoadSceneByName("ui", "title", u, c, false, f), "fail title", "Scene 'title' couldn't be loaded" },
        { "the additive load of a missing scene", (m, u, c, f) => { m.LoadSceneAddtive("scenes", "Nope", u, c, f); return true; }, "fail Nope", "no find scene:Nope" },
        { "the additive load of a missing built-in scene", (m, u, c, f) => { m.LoadFixedSceneAddtive("NoSuchScene", u, c, f); return true; }, "fail NoSuchScene", "couldn't be loaded" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedLoadCallsFailWithTheNameAndTurnsTheCameraBackOn(string what, Func<LoadingManager, Action<float>, Action<string>, Action<string>, bool> start, string call, string logged)
    {
        // Even a load that is bound to fail is accepted at first; the failure arrives later
        // through the callback.
        Assert.True(start(Manager, Update, Complete, Fail), what);
        await Settle(what);
        // Two more frames would bring out a second callback, which the exact list below would
        // catch.
        m_h.RunFrames(2);
        Assert.Equal([call], m_calls);
        Assert.True(m_log.Has(logged), $"{what}: '{logged}' was not logged");
        Assert.True(m_camera.Enabled, $"{what}: the game camera stayed off");
        // Passes as well when no percentage was reported, since a load may fail before its first
        // one.
        Assert.All(m_percents, p => Assert.InRange(p, 0, 100));
        // the manager is free for the next load
        Assert.True(Manager.LoadSceneByName("scenes", "Level1", null, Complete, false, Fail));
        // The failure entry is still in the list, so the second load has ended when the count
        // reaches 2.
        await m_h.UntilAsync(() => m_calls.Count == 2, "the next load");
        Assert.Equal("complete Level1", m_calls[1]);
    }

    [Fact]
    public async Task ASecondSingleLoadWhileOneRunsIsRefused()
    {
        Assert.True(Manager.LoadSceneByName("scenes", "Level1", Update, Complete, false, Fail));
        // One frame puts the first load under way, so the progress read next belongs to it.
        m_h.RunFrames(1);
        int shown = Manager.GetDisplayProgress();
        // Both overloads must refuse. The false result is the only answer the caller gets: neither
        // Complete nor Fail is called for Level2, as the final list shows.
        Assert.False(Manager.LoadSceneByName("scenes", "Level2", null, Complete, false, Fail));
        Assert.False(Manager.LoadSceneByName("scenes", "Level2", null, Complete, Fail));
        Assert.Equal(shown, Manager.GetDisplayProgress()); // the refused one reset nothing
        Assert.True(m_log.Has("the scene Level2 is not loaded: another scene is loading"));
        await Settle("the first load");
        // Had the refused load been queued instead of dropped, Level2 would get these frames to
        // open.
        m_h.RunFrames(3);
        Assert.Equal(["complete Level1"], m_calls);
        Assert.Null(m_h.Engine.Scenes.GetSceneByName("Level2"));
    }

    [Fact]
    public async Task AnAdditiveSceneOpensBesideTheLoadedOnes()
    {
        var before = m_h.Engine.Scenes.ActiveScene;
        Manager.LoadSceneAddtive("scenes", "Level2", Update, Complete);
        await m_h.UntilAsync(() => m_calls.Count > 0, "the added scene");
        Assert.Equal(["complete Level2"], m_calls);
        // The additive load reports whole numbers below 90 and no closing 100; its end is told by
        // the complete callback alone.
        Assert.All(m_percents, p => Assert.True(p < 90 && p == MathF.Floor(p)));
        Assert.NotNull(m_h.Engine.Scenes.GetSceneByName("Level2"));
        // An added scene does not become the active one, and no loaded scene closes for it, so the
        // camera lives on.
        Assert.Same(before, m_h.Engine.Scenes.ActiveScene);
        Assert.False(m_camera.IsDestroyed);
    }

    [Fact]
    public void CancellingStopsEveryLoadWithoutCallingBackAndTurnsTheCameraOn()
    {
        Assert.True(Manager.LoadSceneByName("scenes", "Level1", Update, Complete, false, Fail));
        // A single and an additive load are asked for together, so the cancel has to deal with
        // both kinds.
        Manager.LoadSceneAddtive("scenes", "Level2", Update, Complete, Fail);
        m_h.RunFrames(1);
        // Makes sure the cancel comes in the middle of the work: nothing has completed or failed
        // yet and the camera is still off.
        Assert.Empty(m_calls);
        Assert.False(m_camera.Enabled);
        Manager.CancelLoads();
        // The camera and IsLoading are right as soon as CancelLoads returns, before another frame
        // runs.
        Assert.True(m_camera.Enabled);
        Assert.False(Manager.IsLoading);
        // Ten frames give any load that outlived the cancel time to open its scene or call back.
        m_h.RunFrames(10);
        Assert.Empty(m_calls);
        Assert.Null(m_h.Engine.Scenes.GetSceneByName("Level1"));
        Assert.Null(m_h.Engine.Scenes.GetSceneByName("Level2"));
        // A scene's handle may still be in the list after the cancel, but with no references left
        // on it.
        Assert.DoesNotContain(Assets.assets, a => a.assetPath.EndsWith(".scene", StringComparison.Ordinal) && a.references > 0);
    }
}
