/*
 * Tests the generic ObjectPool on plain items and the PoolManager built around scene objects. The
 * first tests trace which slot a search returns and when the pool grows; the later ones spawn
 * copies of a template, release them and check reuse, notifications, destroyed instances and scene
 * loads. PoolManager and its timers are shared static state, so each test using them starts a
 * harness and calls Reset before it fetches PoolManager.Instance.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class PoolTests
{
    private sealed class Item(int id)
    {
        public readonly int Id = id;
        public override string ToString() => "item" + Id;
    }

    [Fact]
    public void TheSearchStartsAfterTheLastStopAndGrowsOnlyWhenAllAreUsed()
    {
        int made = 0;
        var pool = new ObjectPool<Item>(() => new Item(made++), 3);
        Assert.Equal((3, 0), (pool.Count, pool.CountUsedItems));
        var order = new[] { pool.GetItem(), pool.GetItem(), pool.GetItem(), pool.GetItem() }.Select(i => i.Id);
        // Items 0, 1 and 2 are made up front. The search begins one past slot 0 and wraps round,
        // giving 1, 2, 0; with all three in use, the fourth request makes item 3.
        Assert.Equal(new[] { 1, 2, 0, 3 }, order);
        Assert.Equal((4, 4), (pool.Count, pool.CountUsedItems));
    }

    [Fact]
    public void AReleasedItemIsHandedOutBeforeANewOneIsMade()
    {
        using var h = CoreHarness.Start();
        var lines = new List<string>();
        // Keeps warnings only, the level at which the pool reports an item it does not know.
        Action<EngineLogLevel, string> listen = (l, t) => { if (l == EngineLogLevel.Warning) lines.Add(t); };
        EngineLog.Listener += listen;
        try
        {
            int made = 0;
            var pool = new ObjectPool<Item>(() => new Item(made++), 2);
            var a = pool.GetItem();
            var b = pool.GetItem();
            pool.ReleaseItem(a);
            Assert.Same(a, pool.GetItem());
            Assert.Equal(2, pool.Count);

            // Neither an unknown item nor an object of another type throws or alters the count of
            // used items; each just logs a warning. The cast to object picks the untyped overload.
            pool.ReleaseItem(new Item(42));
            pool.ReleaseItem((object)"not an item");
            Assert.Equal(new[]
            {
                "This object pool does not contain the item provided: item42",
                "This object pool does not contain the item provided: not an item",
            }, lines);
            Assert.Equal(2, pool.CountUsedItems);
            pool.ReleaseItem((object)b);
            Assert.Equal(1, pool.CountUsedItems);
        }
        finally
        {
            EngineLog.Listener -= listen;
        }
    }

    [Fact]
    public void EmptySlotsAreDroppedDuringTheSearch()
    {
        var items = new Queue<Item?>(new Item?[] { new Item(0), null, new Item(2), new Item(3) });
        var pool = new ObjectPool<Item>(() => items.Dequeue()!, 3);
        // Dropping slot 1 moves item 2 into its place, where the search finds it. Item 3 stays in
        // the queue, as a free item was found and nothing had to be made.
        Assert.Equal(2, pool.GetItem().Id); // index 1 is empty and dropped on the way
        Assert.Equal(2, pool.Count);
    }

    /// <summary>
    /// Counts the pool's notifications. OnSpawned is private, so its count also shows that the pool
    /// reaches methods which are not public.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Spawned, Despawned;
        public bool ActiveWhenSpawned;
        /// <summary>
        /// Notes whether the object was already active, since the instance must be switched on
        /// before it is notified.
        /// </summary>
        private void OnSpawned() { Spawned++; ActiveWhenSpawned = SceneObject.ActiveInHierarchy; }
        public void OnDespawned() => Despawned++;
    }

    private static SceneObject Template()
    {
        var t = new SceneObject("Bullet");
        t.AddComponent<Listener>();
        // The child has a listener of its own, to show that notifications go down the hierarchy
        // and not just to the root.
        new SceneObject("Trail", t.Node).AddComponent<Listener>();
        return t;
    }

    /// <summary>
    /// Clears the shared manager and the pending timers. Call it before reading
    /// PoolManager.Instance, or the test would hold on to the manager that was just released.
    /// </summary>
    private static void Reset()
    {
        PoolManager.ReleaseInstance();
        ZuTimer.DestroyAll();
    }

    [Fact]
    public void SpawnReleaseSpawnReusesTheInstanceAndNotifiesIt()
    {
        using var h = CoreHarness.Start();
        Reset();
        var template = Template();
        var pm = PoolManager.Instance;
        var a = pm.SpawnObject(template, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal("Bullet(Clone)", a.Name);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), a.Node.Position);
        var own = a.GetComponent<Listener>()!;
        var child = a.Node.GetChild(0).SceneObject.GetComponent<Listener>()!;
        Assert.True(own.ActiveWhenSpawned);

        Assert.True(pm.ReleaseObject(a));
        Assert.False(a.ActiveSelf);
        // A released instance is switched off and parked under the manager's node.
        Assert.Same(pm.Node, a.Node.Parent);
        var b = pm.SpawnObject(template)!;
        Assert.Same(a, b);
        // Two spawns and one release of the same instance; the template below stays at zero
        // because only its copies are notified.
        Assert.Equal((2, 1), (own.Spawned, own.Despawned));
        Assert.Equal((2, 1), (child.Spawned, child.Despawned));
        Assert.Equal((0, 0), (template.GetComponent<Listener>()!.Spawned, template.GetComponent<Listener>()!.Despawned));

        // a second instance while the first is out
        var c = pm.SpawnObject(template)!;
        Assert.NotSame(a, c);
        Assert.Equal(2, pm.GetPool(template)!.Count);
    }

    [Fact]
    public void ReleasingWhatThePoolDidNotHandOutChangesNothing()
    {
        using var h = CoreHarness.Start();
        Reset();
        var pm = PoolManager.Instance;
        var stranger = new SceneObject("stranger");
        Assert.False(pm.ReleaseObject(stranger));
        pm.Release(stranger);
        // The refused object stays active and is not moved under the manager.
        Assert.True(stranger.ActiveSelf);
        Assert.Null(stranger.Node.Parent);
        Assert.Null(pm.SpawnObject(null!));
    }

    [Fact]
    public void ADelayedReleaseTakesTheInstanceBackAfterTheDelay()
    {
        using var h = CoreHarness.Start();
        Reset();
        var template = Template();
        var pm = PoolManager.Instance;
        var a = pm.SpawnObject(template)!;
        // True comes back at once, although the instance stays out until the delay has passed.
        Assert.True(pm.ReleaseObject(a, 2f));
        h.RunFrames(100);
        Assert.True(a.ActiveSelf);
        // Still active after 100 frames and back within 60 more, so the release has to fall in
        // that window.
        h.Until(() => !a.ActiveSelf, 60, "released");
        Assert.Equal(1, a.GetComponent<Listener>()!.Despawned);
        Assert.Same(a, pm.SpawnObject(template));
    }

    [Fact]
    public void PooledInstancesDestroyedBySomeoneElseAreReplaced()
    {
        using var h = CoreHarness.Start();
        Reset();
        var template = Template();
        var pm = PoolManager.Instance;
        pm.WarmPool(template, 2);
        // Destroys the instances without telling the pool, whose slots still refer to them.
        foreach (var c in pm.GetPool(template)!.GetObjPoolContainerList())
            SceneObject.DestroyImmediate(c.Item);
        var a = pm.SpawnObject(template)!;
        Assert.False(a.IsDestroyed);
        Assert.True(a.ActiveInHierarchy);
        // The search dropped both dead slots and made one new instance, so the count is 1 and not
        // 3.
        Assert.Equal(1, pm.GetPool(template)!.Count);

        // an instance destroyed while handed out is simply forgotten on release
        SceneObject.DestroyImmediate(a);
        // The manager still had the instance on record as handed out, so the first release
        // succeeds and removes the record; the second finds none.
        Assert.True(pm.ReleaseObject(a));
        Assert.False(pm.ReleaseObject(a));
    }

    [Fact]
    public void ClearPoolDestroysEveryPooledInstance()
    {
        using var h = CoreHarness.Start();
        Reset();
        var template = Template();
        var pm = PoolManager.Instance;
        // One instance stays out and one goes back, since clearing has to destroy both kinds.
        var outNow = pm.SpawnObject(template)!;
        var idle = pm.SpawnObject(template)!;
        pm.ReleaseObject(idle);
        pm.ClearPool();
        h.RunFrames(1);
        Assert.True(outNow.IsDestroyed && idle.IsDestroyed);
        Assert.Equal(0, pm.PoolCount);
        // Clearing also forgets what was handed out, so a late release is refused. The template
        // itself is untouched and can be spawned from again.
        Assert.False(pm.ReleaseObject(outNow));
        var fresh = pm.SpawnObject(template)!;
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void ThePoolsSurviveSceneLoads()
    {
        using var h = CoreHarness.Start();
        Reset();
        h.Engine.Scenes.RegisterScene("next", _ => { });
        var template = Template();
        // The pool is looked up by its template, so the template must outlive the scene change as
        // well for the last check to find the same pool.
        SceneObject.DontDestroyOnLoad(template);
        var pm = PoolManager.Instance;
        var a = pm.SpawnObject(template)!;
        pm.ReleaseObject(a);
        h.Engine.Scenes.LoadScene("next");
        // The load is given a frame to take effect before the manager and the parked instance are
        // checked.
        h.RunFrames(1);
        Assert.False(pm.IsDestroyed);
        Assert.Same(a, pm.SpawnObject(template));
    }
}
