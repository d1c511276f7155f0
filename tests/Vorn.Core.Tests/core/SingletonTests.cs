/*
 * Covers three kinds of singleton: a plain class made on first use, a component that registers
 * when added to a scene object, and a component that creates itself on a shared persistent holder.
 * Small private subclasses count their Init calls, and the tests add duplicates, release instances
 * and run frames to see which copy survives. Destroying a component leaves its scene object in
 * place, which several tests check.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class SingletonTests
{
    private sealed class Plain : Singleton<Plain>
    {
        public static int s_inits;
        private Plain() { }
        protected override void Init() => s_inits++;
    }

    private sealed class Counted : SingletonComponent<Counted>
    {
        public int m_inits;
        protected override void Init() => m_inits++;
    }

    private sealed class Auto : SingletonComponentAutoCreateNoDestroy<Auto>
    {
        public int m_inits;
        protected override void Init() => m_inits++;
    }

    [Fact]
    public void PlainSingletonIsMadeOnceThroughItsPrivateConstructor()
    {
        // The instance and the counter are static and can outlive a test, so both are cleared
        // before counting.
        Plain.DropInstance();
        Plain.s_inits = 0;
        Assert.Same(Plain.Instance, Plain.Instance);
        Assert.Equal(1, Plain.s_inits);
    }

    [Fact]
    public void ComponentSingletonCountsEveryCopyAndClearsAtZero()
    {
        using var h = CoreHarness.Start();
        Assert.Null(Counted.Instance);
        var first = new SceneObject("a").AddComponent<Counted>();
        var dupObj = new SceneObject("b");
        var dup = dupObj.AddComponent<Counted>();
        Assert.Same(first, Counted.Instance);
        Assert.Equal(2, Counted.LiveCount);
        // The duplicate is refused when it is added, so its Init never runs, but it still counts
        // as live until the frame destroys it: LiveCount goes from 2 to 1.
        Assert.Equal((1, 0), (first.m_inits, dup.m_inits));
        h.RunFrames(1);
        Assert.True(dup.IsDestroyed);
        Assert.False(dupObj.IsDestroyed);
        Assert.Equal(1, Counted.LiveCount);
        Component.Destroy(first);
        h.RunFrames(1);
        Assert.Equal(0, Counted.LiveCount);
        Assert.Null(Counted.Instance);
        // With the count back at zero the static instance is cleared, so a new copy can take over
        // and is not treated as a duplicate.
        var next = new SceneObject("c").AddComponent<Counted>();
        Assert.Same(next, Counted.Instance);
    }

    [Fact]
    public void SecondUIRootInALaterSceneDestroysItself()
    {
        using var scope = new CoreTestScope();
        using var h = CoreHarness.Start();
        var first = new SceneObject("UIRoot2d").AddComponent<UIRoot2d>();
        UIRoot2d? second = null;
        // The second root is made while the later scene loads; the first one survives that load
        // because it sits in the persistent scene.
        h.Engine.Scenes.RegisterScene("later", _ => second = new SceneObject("UIRoot2d").AddComponent<UIRoot2d>());
        h.Engine.Scenes.LoadScene("later");
        h.RunFrames(1);
        Assert.True(second!.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Same(first, UIRoot2d.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Same(h.Engine.Scenes.PersistentScene, first.SceneObject.Scene);

        UIRoot2d.ReleaseInstance();
        h.RunFrames(1);
        Assert.Null(UIRoot2d.Instance);
        Assert.True(first.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AutoCreateMakesTheSharedHolderAndKeepsIt()
    {
        using var h = CoreHarness.Start();
        var auto = Auto.Instance;
        Assert.Equal(SingletonSceneObject.NAME, auto.SceneObject.Name);
        Assert.Same(h.Engine.Scenes.PersistentScene, auto.SceneObject.Scene);
        Assert.Same(auto, Auto.Instance);
        Assert.Equal(1, auto.m_inits);
        // other auto-created singletons share the holder
        Assert.Same(auto.SceneObject, SoundMgr.Instance.SceneObject);

        // a duplicate elsewhere survives the load but destroys itself
        var dup = new SceneObject("other").AddComponent<Auto>();
        h.RunFrames(1);
        Assert.True(dup.IsDestroyed);
        Assert.Same(h.Engine.Scenes.PersistentScene, dup.SceneObject.Scene);

        Auto.ReleaseInstance();
        h.RunFrames(1);
        Assert.False(auto.SceneObject.IsDestroyed);
        // Releasing removed the component but not the holder, so the new instance is a different
        // component on the same scene object.
        var again = Auto.Instance;
        Assert.NotSame(auto, again);
        Assert.Same(auto.SceneObject, again.SceneObject);

        // No frame is run here: the holder is destroyed at once, and the next use of Instance
        // builds a new one.
        SingletonSceneObject.DestroyObject();
        Assert.True(auto.SceneObject.IsDestroyed);
        Assert.Equal(SingletonSceneObject.NAME, Auto.Instance.SceneObject.Name);
        Assert.NotSame(auto.SceneObject, Auto.Instance.SceneObject);
    }

    [Fact]
    public void AutoCreateFindsAnExistingHolderByName()
    {
        using var h = CoreHarness.Start();
        // Clears any holder already known, so that Instance has to look for one by name.
        SingletonSceneObject.DestroyObject();
        var holder = new SceneObject(SingletonSceneObject.NAME);
        Assert.Same(holder, Auto.Instance.SceneObject);
    }
}
