/*
 * Checks loading script modules from bytes, calling into them by type and method name, and letting
 * them go again. Some tests go through the HotfixManager singleton, where Initialize comes before
 * loading; they finish with Reload so that no app is left for the next test. Others create an
 * interpreting or reflecting back end directly, or use the app that ScriptModules supplies. Log
 * lines are compared literally, so changing a message also means changing the test.
 */
using System.Runtime.CompilerServices;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class HotfixHostTests
{
    [Fact]
    public void AMissingModuleIsLoggedOnceAndEveryCallGivesNull()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var host = HotfixManager.Instance;
        host.Initialize();
        // A failed load does not throw. The app object remains and carries the reason in
        // LoadError, while calls through the host give null and add no error lines, which is why
        // exactly one is expected.
        host.Load("Patch", "Hotfix");
        Assert.Null(host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object?>()));
        Assert.Null(host.Instantiate("Game.GameStart", null));
        Assert.Null(host.GetTypes());
        Assert.Equal(new[] { "Load DLL error the script module 'Hotfix' is not in the bundle folder 'Patch' of the package" }, scope.ErrorLines());
        Assert.Equal("the script module 'Hotfix' is not in the bundle folder 'Patch' of the package", host.GetApp()!.LoadError);
        // Reload clears a failed app as well, so a later load is not held up by it.
        host.Reload();
        Assert.Null(host.GetApp());
    }

    [Fact]
    public void ReloadTearsTheModuleDownReleasesItAndTheNextLoadStartsFresh()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var seen = new List<string>();
        // The delegates are kept in variables because the same ones must be handed to
        // RemoveEvtListener in the finally block.
        Action<object?> onInit = v => seen.Add("init " + v), onRelease = v => seen.Add("release " + v);
        CrossCtxEvtManager.AddEvtListener("fixtureInit", onInit);
        CrossCtxEvtManager.AddEvtListener("fixtureRelease", onRelease);
        try
        {
            // The number in each event is a count kept inside the module: two GameInit calls give
            // 1 and 2, and the teardown reports 2. After the reload it starts at 1 again.
            var weak = LoadRunAndReload(twice: true);
            Assert.Equal(new[] { "init 1", "init 2", "release 2" }, seen);
            // An unloaded module may need several collections before it goes, with finalizers run
            // in between; twenty rounds bound the wait and the loop stops as soon as it is gone.
            for (int i = 0; i < 20 && weak.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.False(weak.IsAlive, "the released module is still alive");

            seen.Clear();
            LoadRunAndReload(twice: false);
            Assert.Equal(new[] { "init 1", "release 1" }, seen); // new bytes, new statics
        }
        finally
        {
            CrossCtxEvtManager.RemoveEvtListener("fixtureInit", onInit);
            CrossCtxEvtManager.RemoveEvtListener("fixtureRelease", onRelease);
        }
    }

    /// <summary>
    /// Must not be inlined: the locals holding the app and its domain have to die with this frame.
    /// In the caller's frame they could keep the module alive and the collection check would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadRunAndReload(bool twice)
    {
        var host = HotfixManager.Instance;
        host.Initialize();
        host.InitApp(ScriptModules.Bytes(ScriptModules.CORE_FIXTURE), null);
        var app = (HotfixApp_Interp)host.GetApp()!;
        host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object?>());
        if (twice)
            host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object?>());
        host.Reload();
        Assert.Null(host.GetApp());
        // The app object is still held here, so it must drop its module itself; only the weak
        // reference remains to watch it.
        Assert.Null(app.mApp);
        return app.ReleasedModule!;
    }

    [Fact]
    public void AModuleExtendingACoreTypeWithoutAnAdaptorIsRefused()
    {
        using var scope = new CoreTestScope();
        var app = new HotfixApp_Interp();
        // The module is refused as a whole: no domain is kept and later calls give null. The error
        // has to name both the offending type and the adaptor base it needs.
        app.InitApp(ScriptModules.Bytes(ScriptModules.ENGINE_FIXTURE), null);
        Assert.Null(app.mApp);
        Assert.Null(app.InvokeStatic("Fixture.Entry", "Answer", null));
        Assert.Contains(scope.ErrorLines(), l => l.StartsWith("Load DLL error") && l.Contains("Fixture.Extender") && l.Contains("Vorn.Engine.CrossBindingAdaptor"));
    }

    [Fact]
    public void ScriptObjectsAreMadeAndCalledByName()
    {
        using var m = new ScriptModules();
        var obj = m.App.Instantiate("CoreFixture.Settings", null)!;
        Assert.Same(m.App, obj.App);
        Assert.Equal("CoreFixture.Settings", obj.ToString());
        // Object is the script instance behind the wrapper, so it equals itself only when passed
        // unwrapped.
        Assert.Equal(true, obj.Invoke("Equals", new[] { obj.Object }));
        Assert.Equal(obj.Object!.GetHashCode(), obj.InvokeParent("System.Object", "GetHashCode", Array.Empty<object?>()));
        // Without an App there is nothing to run the call, and the result is null rather than an
        // exception.
        Assert.Null(new HotfixObject { TypeName = "CoreFixture.Settings" }.Invoke("ToString", null));
        // a static call through the object wraps the arguments as (empty, the caller's arguments)
        var entry = new HotfixObject { TypeName = "Game.GameStart", App = m.App };
        Assert.Equal("null|2", entry.InvokeStatic("Echo", new object?[] { 1, 2 }));
        Assert.Contains(m.App.GetTypes()!, t => t.FullName == "CoreFixture.StepBinder");
        Assert.NotNull(m.App.Instantiate<GameView>("CoreFixture.TitleView", null));
    }

    [Fact]
    public void TheReflectionBackEndLoadsNativelyAndCallsByName()
    {
        using var scope = new CoreTestScope();
        var app = new HotfixApp_Reflect();
        // Calling before InitApp gives null, as it does after a failed load.
        Assert.Null(app.InvokeStatic("Fixture.Entry", "Answer", null));
        app.InitApp(ScriptModules.Bytes(ScriptModules.ENGINE_FIXTURE), null);
        Assert.NotNull(app.mApp);
        // This back end loads the same fixture that the interpreting one refuses. Its load context
        // is not collectible, so the module cannot be unloaded while the process runs.
        Assert.False(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(app.mApp!)!.IsCollectible);
        Assert.Equal(42, app.InvokeStatic("Fixture.Entry", "Answer", null));
        var dog = app.Instantiate("Fixture.Dog", new object?[] { "rex" })!;
        Assert.Equal("woof", dog.Invoke("Speak", null));
        Assert.Equal("woof", dog.InvokeParent("Fixture.Animal", "Speak", null)); // only looked up
        // The message says that there is no debug information, as null was passed for the symbols
        // above.
        Assert.Contains(scope.InfoMessages(), l => l.EndsWith(" 没有调试信息"));
    }

    [Fact]
    public void InitializeLogsTheModeSwitchAndTheRegistrationsAreInPlace()
    {
        using var scope = new CoreTestScope();
        var host = HotfixManager.Instance;
        host.Initialize();
        Assert.Contains("Hotfix mode switch, debug mode: False", scope.InfoMessages());
        Assert.False(host.IsHotfixDebugMode());
        // the creature base sits above the script host: the boot adds its adaptor
        InterpHelper.AddAdaptor(new BaseCreatureAdaptor());
        // The second argument holds the symbol file's bytes; with it the domain reports symbols
        // and the log says that debug information was attached.
        host.InitApp(ScriptModules.Bytes(ScriptModules.CORE_FIXTURE), File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixture", ScriptModules.CORE_FIXTURE + ".pdb")));
        var domain = ((HotfixApp_Interp)host.GetApp()!).mApp!;
        Assert.True(domain.HasSymbols);
        Assert.Contains(scope.InfoMessages(), l => l.EndsWith(" 附加调试信息"));
        Assert.Contains(scope.Lines, l => l.Level == EngineLogLevel.Warning && l.Text.Contains("====>>>HotfixApp_Interp: "));
        // The total includes the creature adaptor added above, so registering or removing an
        // adaptor means adjusting this number.
        Assert.Equal(11, domain.Adaptors.Count);
        Assert.Contains(domain.Adaptors, a => a.BaseType == typeof(BaseCreature));
        host.Reload();
    }
}
