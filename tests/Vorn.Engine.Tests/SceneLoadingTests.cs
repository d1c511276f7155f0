/*
 * Exercises scene loading by name: replacing and additive loads, the frame-driven asynchronous
 * path, and what happens when a listener, source, builder or completion handler throws. Every test
 * builds its own engine harness, registers scenes or a source on it, starts a load, and then looks
 * objects up by name through the static SceneObject.Find. Asynchronous loads move on only as the
 * harness runs frames, so checks made before and after those frames show which stage was reached.
 * Log listeners hang on a static event and are detached in a finally block, so that a failed
 * assertion can't leave them attached for other tests.
 */
namespace Vorn.Engine.Tests;

public class SceneLoadingTests
{
    /// <summary>
    /// The builder ignores the scene it is handed and just constructs the objects. The tests rely
    /// on a new SceneObject joining the scene under construction, which is why "fromA" disappears
    /// when scene "a" is unloaded.
    /// </summary>
    private static void Register(EngineHarness h, string name, params string[] objects) =>
        h.Engine.Scenes.RegisterScene(name, _ =>
        {
            foreach (var o in objects)
                new SceneObject(o);
        });

    [Fact]
    public void ReplaceUnloadsAllButSurvivorsAndAdditiveKeepsBoth()
    {
        using var h = new EngineHarness();
        Register(h, "a", "fromA", "keeper");
        Register(h, "b", "fromB");
        Register(h, "c", "fromC");
        var scenes = h.Engine.Scenes;

        var a = scenes.LoadScene("a")!;
        // Has to run while "a" is still loaded: the next load replaces "a", and an object not
        // moved by then goes with it, as "fromA" does.
        SceneObject.DontDestroyOnLoad(SceneObject.Find("keeper")!);
        scenes.LoadScene("b");
        Assert.False(a.IsLoaded);
        Assert.Null(SceneObject.Find("fromA"));
        Assert.NotNull(SceneObject.Find("keeper"));          // survived the replace
        Assert.Equal(SceneManager.PERSISTENT_SCENE, SceneObject.Find("keeper")!.Scene!.Name);

        var c = scenes.LoadScene("c", LoadSceneMode.Additive)!;
        Assert.NotNull(SceneObject.Find("fromB"));
        Assert.NotNull(SceneObject.Find("fromC"));
        Assert.Equal("b", scenes.ActiveScene.Name);          // an additive load leaves the active scene
        Assert.True(c.IsLoaded);
        Assert.True(scenes.UnloadScene(c));
        Assert.Null(SceneObject.Find("fromC"));
        // The persistent scene can't be unloaded, and the refusal is a false return, not an
        // exception.
        Assert.False(scenes.UnloadScene(scenes.PersistentScene));
    }

    [Fact]
    public void AsyncLoadReportsProgressWaitsForActivationAndNamesAnUnknownScene()
    {
        using var h = new EngineHarness();
        Register(h, "level", "hero");
        var op = h.Engine.Scenes.LoadSceneAsync("level");
        // Set before the first frame runs, so the load can't activate on its own. It reads the
        // scene, stops at 0.9 and builds nothing until the flag is turned on again, after which
        // one frame finishes it.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        h.RunFrames(3);
        Assert.Equal(0.9f, op.Progress);                      // read, held before activation
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("hero"));
        op.AllowSceneActivation = true;
        h.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Completed fires once, although several frames ran and the operation was held in between.
        Assert.Equal(1, completed);
        Assert.NotNull(SceneObject.Find("hero"));

        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            // An unregistered name still yields an operation: the failure arrives through IsDone
            // and Error, plus a log line, not as an exception from this call.
            var missing = h.Engine.Scenes.LoadSceneAsync("nowhere");
            h.Until(() => missing.IsDone, 600, "the failed load to finish");
            Assert.Contains("nowhere", missing.Error);
            Assert.Contains(lines, l => l.Contains("'nowhere'"));
            Assert.NotNull(SceneObject.Find("hero"));         // a failed load replaces nothing
        }
        finally
        {
            EngineLog.Listener -= Hear;
        }
    }

    /// <summary>
    /// Records that CreateStep ran, which shows whether a component built before a throw still
    /// enters its lifecycle.
    /// </summary>
    private sealed class Created : Component
    {
        public bool Made;
        protected internal override void CreateStep() => Made = true;
    }

    [Fact]
    public void AThrowingSceneLoadedListenerStaysInsideTheFrameAndTheLoadStillFinishes()
    {
        using var h = new EngineHarness();
        Register(h, "level", "hero");
        static void Fault(Scene s, LoadSceneMode m) => throw new InvalidOperationException("listener fault");
        h.Engine.Scenes.SceneLoaded += Fault;
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            var op = h.Engine.Scenes.LoadSceneAsync("level");
            h.Until(() => op.IsDone, 10, "the load to finish");
            // The operation still carries its scene, so the listener's exception was logged
            // without turning the load into a failure.
            Assert.Equal("level", op.Scene?.Name);
            Assert.NotNull(SceneObject.Find("hero"));
            Assert.Contains(lines, l => l.Contains("listener fault"));
        }
        finally
        {
            EngineLog.Listener -= Hear;
            h.Engine.Scenes.SceneLoaded -= Fault;
        }
    }

    /// <summary>
    /// Throws from the lookup itself, before there is a builder to run. That is a different stage
    /// from the builder that throws halfway in the last test.
    /// </summary>
    private sealed class FaultySource : ISceneSource
    {
        public Action<Scene>? Find(string sceneName) => throw new ArgumentException("source fault");
    }

    [Fact]
    public void ASceneSourceThatThrowsFailsTheAsynchronousLoadInsideTheFrame()
    {
        using var h = new EngineHarness();
        var source = new FaultySource();
        h.Engine.Scenes.AddSource(source);
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            var op = h.Engine.Scenes.LoadSceneAsync("odd");
            h.Until(() => op.IsDone, 10, "the load to fail");
            // The exception text ends up in Error and IsDone still becomes true, so code waiting
            // on the operation isn't left hanging.
            Assert.Contains("source fault", op.Error);
            Assert.Contains(lines, l => l.Contains("'odd'"));
        }
        finally
        {
            EngineLog.Listener -= Hear;
            h.Engine.Scenes.RemoveSource(source);
        }
    }

    [Fact]
    public void AThrowingSceneBuilderOrCompletedHandlerStaysInsideTheFrame()
    {
        using var h = new EngineHarness();
        Created? made = null;
        // Throws only after the object and its component exist, leaving a half-built scene whose
        // component is kept in a local for the later check.
        h.Engine.Scenes.RegisterScene("broken", _ =>
        {
            made = new SceneObject("half").AddComponent<Created>();
            throw new InvalidOperationException("builder fault");
        });
        var lines = new List<string>();
        void Hear(EngineLogLevel l, string s) => lines.Add(s);
        EngineLog.Listener += Hear;
        try
        {
            var op = h.Engine.Scenes.LoadSceneAsync("broken");
            op.Completed += _ => throw new InvalidOperationException("handler fault");
            h.Until(() => op.IsDone, 10, "the broken load to finish");
            // Gives the surviving component further frames to receive its CreateStep. An exception
            // escaping from the handler into the frame loop would also fail the test here or in
            // the wait above.
            h.RunFrames(2);
            Assert.True(made!.Made);                          // what was built still got its lifecycle
            Assert.Contains(lines, l => l.Contains("builder fault"));
            Assert.Contains(lines, l => l.Contains("handler fault"));
        }
        finally
        {
            EngineLog.Listener -= Hear;
        }
    }
}
