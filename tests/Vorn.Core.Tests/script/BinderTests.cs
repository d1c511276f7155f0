/*
 * Runs script-defined binders and entities inside a real frame loop and compares the calls they
 * record with the callbacks set from the test. Each test starts a harness, loads the script
 * fixture, adds components to scene objects and then steps frames, so the results depend on what
 * was attached before each step. The script objects keep their own call lists and counters, which
 * are read by field name. The last test covers lookup by type name instead of frame steps.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class BinderTests
{
    [Fact]
    public void ScriptOverridesRunInPlaceOfTheBinderAndTheBaseStepRunsTheBinder()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var go = new SceneObject("binder");
        var binder = (BehaviourBinder)go.AddComponent(m.Type("CoreFixture.StepBinder"));
        var entity = (ComponentLikeEntity)m.New("CoreFixture.Entity");
        entity.needUpdate = true;
        // The binder is already on the object, so this entity is driven by it, and whether the
        // entity gets its frame depends on the binder's step being run.
        go.AddHotFixComponent(entity);
        // This is the script object's own list and not a copy, so later calls show up in it and
        // clearing it resets what the script has recorded.
        var calls = ScriptModules.Field<List<string>>(binder, "Calls");
        var entityCalls = ScriptModules.Field<List<string>>(entity, "Calls");
        int updates = 0, starts = 0;
        binder.updateCallback = () => updates++;
        binder.startCallback = () => starts++;

        h.RunFrames(1);
        Assert.Equal(new[] { "script first", "script frame" }, calls);
        // The overrides have not called their base step yet, so neither test callback ran, and the
        // entity got no frame although it asked for updates.
        Assert.Equal((0, 0), (updates, starts));
        Assert.DoesNotContain("frame", entityCalls);

        // the script's override calls the base step: that is the binder behaviour
        ScriptModules.SetField(binder, "CallBase", true);
        calls.Clear();
        h.RunFrames(1);
        Assert.Equal(new[] { "script frame" }, calls);
        Assert.Equal(1, updates);
        Assert.Single(entityCalls, "frame");
        Assert.Equal("CoreFixture.StepBinder", binder.ToString());
    }

    [Fact]
    public void BindersWithoutOverridesOrWithOverridesCallingTheBaseRunTheirCallbacksAndEntities()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var plain = (BehaviourBinder)new SceneObject("plain").AddComponent(m.Type("CoreFixture.PlainBinder"));
        var overriding = (BehaviourBinder)new SceneObject("override").AddComponent(m.Type("CoreFixture.OverrideBinder"));
        var host = new SceneObject("host").AddComponent<BehaviourBinder>();
        var counts = new Dictionary<string, int>();
        void Count(string k) => counts[k] = counts.GetValueOrDefault(k) + 1;
        foreach (var (b, name) in new[] { (plain, "plain"), (overriding, "override"), (host, "host") })
        {
            // AddComponent has not run the start step yet, so a callback set here still sees it.
            // Each pass has its own name variable, so the lambdas count under separate keys.
            b.startCallback = () => Count(name + " start");
            b.updateCallback = () => Count(name + " update");
            b.lateUpdateCallback = () => Count(name + " late");
            b.fixedUpdateCallback = () => Count(name + " fixed");
        }
        h.RunFrames(3);
        foreach (var name in new[] { "plain", "override", "host" })
        {
            Assert.Equal(1, counts[name + " start"]);
            Assert.Equal(3, counts[name + " update"]);
            Assert.Equal(3, counts[name + " late"]);
            // Fixed steps need not match frames one to one, so three frames are only held to a
            // lower bound, while update and late update must be exactly three.
            Assert.True(counts[name + " fixed"] >= 2, name);
        }
        // The script's own counter shows that the override itself ran each frame; the counts above
        // show that it also passed control to the base.
        Assert.Equal(3, ScriptModules.Field<int>(overriding, "Frames"));
        Assert.Equal("host (BehaviourBinder)", host.ToString());
    }

    [Fact]
    public void AFailingScriptStepReachesTheEngineAndIsCalledAgainNextFrame()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var errors = new List<string>();
        // Only error lines are kept, so other output of the engine cannot disturb the count below.
        void OnLine(EngineLogLevel l, string t) { if (l == EngineLogLevel.Error) errors.Add(t); }
        EngineLog.Listener += OnLine;
        try
        {
            var binder = (BehaviourBinder)new SceneObject("failing").AddComponent(m.Type("CoreFixture.FailingBinder"));
            int updates = 0;
            binder.updateCallback = () => updates++;
            h.RunFrames(3);
            Assert.Equal(3, ScriptModules.Field<int>(binder, "Calls"));
            // The failing step never gets as far as the binder's update callback, yet the
            // component stays active: three frames give three calls and three logged errors.
            Assert.Equal(0, updates);
            Assert.Equal(3, errors.Count(e => e.Contains("script step failed")));
        }
        finally
        {
            // The listener is static, so it has to come off even when an assertion throws, or it
            // would go on hearing the tests that follow.
            EngineLog.Listener -= OnLine;
        }
    }

    [Fact]
    public void EntitiesGetEnableAndFirstFrameAtOnceAndUpdatesOnlyWhenAsked()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var go = new SceneObject("host");
        var quiet = (ComponentLikeEntity)m.New("CoreFixture.Entity");
        var busy = (ComponentLikeEntity)m.New("CoreFixture.Entity");
        busy.needUpdate = true;
        go.AddHotFixComponent(quiet);
        // Checked before any frame has run: enable and first both happen inside
        // AddHotFixComponent.
        Assert.Equal(new[] { "enable", "first" }, ScriptModules.Field<List<string>>(quiet, "Calls"));
        Assert.Same(go.Node, quiet.sceneNode);
        go.AddHotFixComponent(busy);
        h.RunFrames(2);
        // needUpdate was left alone on this entity, so two frames add nothing to its list, while
        // the busy one gets two frame and two after calls.
        Assert.Equal(new[] { "enable", "first" }, ScriptModules.Field<List<string>>(quiet, "Calls"));
        var busyCalls = ScriptModules.Field<List<string>>(busy, "Calls");
        Assert.Equal(2, busyCalls.Count(c => c == "frame"));
        Assert.Equal(2, busyCalls.Count(c => c == "after"));
        Assert.Contains("fixed", busyCalls);

        // Removing an entity by hand does tell it: destroy is the last call in its list. Compare
        // the destroyed host below, where the remaining entity hears nothing.
        go.RemoveHotFixComponent(quiet);
        Assert.Equal("destroy", ScriptModules.Field<List<string>>(quiet, "Calls")[^1]);
        SceneObject.Destroy(go);
        h.RunFrames(1);
        Assert.DoesNotContain("destroy", busyCalls); // a destroyed binder drops its entities silently
    }

    /// <summary>
    /// Empty because only its name is used: as a lookup key it finds an entity of a quite different
    /// type whose short name is the same.
    /// </summary>
    private sealed class Thing;

    [Fact]
    public void EntitiesAndViewsAreFoundByTheirShortTypeName()
    {
        using var h = CoreHarness.Start();
        using var m = new ScriptModules();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Node);
        // This child has a binder but no entity, which adds an empty slot to the search through
        // the children below.
        new SceneObject("b", root.Node).AddComponent<BehaviourBinder>();
        var entity = (ComponentLikeEntity)m.New("CoreFixture.Entity");
        var named = (ComponentLikeEntity)m.New("CoreFixture.Named");
        root.AddHotFixComponent(named);
        a.AddHotFixComponent(entity);

        var entityType = m.Type("CoreFixture.Entity");
        Assert.Same(entity, a.GetHotFixComponent(entityType));
        Assert.Null(root.GetHotFixComponent(entityType));
        Assert.Same(named, root.GetHotFixComponent(typeof(Thing))); // "Custom.Thing" names Thing
        var found = root.GetHotFixComponentInChildren(entityType);
        // Root, a and b take one slot each. Root holds only the other entity and b holds none, so
        // two slots are null and the third is the entity on a. Callers have to expect nulls in the
        // array.
        Assert.Equal(3, found.Length);
        Assert.Equal(2, found.Count(f => f == null));
        Assert.Contains(entity, found);

        var view = (GameView)m.New("CoreFixture.TitleView", root);
        // The view was built over root, so its vb is the very ViewBinder that root carries, not a
        // separate one.
        Assert.Same(root.GetComponent<ViewBinder>(), view.vb);
        root.AddHotFixViewComponent(view);
        Assert.Same(view, root.GetHotFixViewComponent(m.Type("CoreFixture.TitleView")));
        Assert.Null(root.GetHotFixViewComponent(typeof(Thing)));
        view.BindUI();
        view.BindSingleUI(a);
        // Bound is still 1 after both calls, so binding a single object does not count as another
        // full bind.
        Assert.Equal(1, ScriptModules.Field<int>(view, "Bound"));
        Assert.Same(a, ScriptModules.Field<SceneObject>(view, "Single"));
        root.RemoveHotFixViewComponent(view);
        Assert.Null(root.GetHotFixViewComponent(m.Type("CoreFixture.TitleView")));
    }
}
