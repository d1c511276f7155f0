/*
 * Drives Runloop, the queue through which threads hand observers to the engine's frames: Operate
 * runs in a frame, then Reset, then the observer is stored for reuse by type. The observers here
 * record what happened to them, and the tests post them from the main thread or from workers, run
 * frames by hand and compare the record. Instance makes the loop when called on the main thread,
 * while Add also works before that and from workers.
 */
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

public class RunloopTests
{
    /// <summary>
    /// Writes to a log shared by several observers, so one list shows the order across all of them.
    /// With fail set, the .op entry is written before the throw, so a failed Operate still leaves
    /// its trace.
    /// </summary>
    private sealed class Note(List<string> log, string name, bool fail = false) : RunloopObserver
    {
        public override void Operate()
        {
            lock (log)
                log.Add(name + ".op");
            if (fail)
                throw new InvalidOperationException(name + " failed");
        }

        public override void Reset()
        {
            lock (log)
                log.Add(name + ".reset");
        }
    }

    /// <summary>
    /// Joins the thread before returning, so everything the action posted is queued when the test
    /// goes on. The time limit turns a hang into a failed assertion.
    /// </summary>
    private static void OnWorker(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "worker did not finish");
    }

    [Fact]
    public void WorkerPostsRunNextFrameInOrderEachFollowedByItsReset()
    {
        using var h = CoreHarness.Start();
        var loop = Runloop.Instance()!;
        h.RunFrames(1);
        var log = new List<string>();
        OnWorker(() =>
        {
            Runloop.Add(new Note(log, "a"));
            Runloop.Add(new Note(log, "b"));
        });
        Assert.Empty(log);
        Assert.Equal(2, loop.PendingCount);
        h.RunFrames(1);
        Assert.Equal(new[] { "a.op", "a.reset", "b.op", "b.reset" }, log);
        Assert.Equal(0, loop.PendingCount);
    }

    [Fact]
    public void PostsFromWorkersBeforeTheRunLoopExistsWaitForIt()
    {
        using var h = CoreHarness.Start();
        var log = new List<string>();
        Runloop? fromWorker = null;
        OnWorker(() =>
        {
            Runloop.Add(new Note(log, "early1"));
            fromWorker = Runloop.Instance();   // not made off the main thread
            Runloop.Add(new Note(log, "early2"));
        });
        Assert.Null(fromWorker);
        Assert.Null(SceneObject.Find(Runloop.OBJECT_NAME));

        var loop = Runloop.Instance()!;
        Assert.Same(loop, Runloop.Instance());
        Runloop.Add(new Note(log, "late"));
        h.RunFrames(1);
        Assert.Equal(new[] { "early1.op", "early1.reset", "early2.op", "early2.reset", "late.op", "late.reset" }, log);
        Assert.Equal(SceneManager.PERSISTENT_SCENE, loop.SceneObject.Scene!.Name);
    }

    [Fact]
    public void AfterTheRunLoopIsDestroyedPostsAreDropped()
    {
        using var h = CoreHarness.Start();
        var loop = Runloop.Instance()!;
        // The destruction is complete once a frame has run; from then on Add must neither queue
        // anything nor make a new loop, whichever thread calls it.
        SceneObject.Destroy(loop.SceneObject);
        h.RunFrames(1);
        var log = new List<string>();
        OnWorker(() => Runloop.Add(new Note(log, "x")));
        Runloop.Add(new Note(log, "y"));
        h.RunFrames(2);
        Assert.Empty(log);
        Assert.Null(SceneObject.Find(Runloop.OBJECT_NAME));
    }

    [Fact]
    public void AFailingObserverIsStillRecycledAndTheRestRunNextFrame()
    {
        using var h = CoreHarness.Start();
        var loop = Runloop.Instance()!;
        var log = new List<string>();
        Runloop.Add(new Note(log, "bad", fail: true));
        Runloop.Add(new Note(log, "good"));
        h.RunFrames(1);
        Assert.Equal(new[] { "bad.op", "bad.reset" }, log);
        // The throw ends this frame's work after bad was reset, which leaves good waiting for the
        // next frame.
        Assert.Equal(1, loop.PendingCount);
        h.RunFrames(1);
        Assert.Equal(new[] { "bad.op", "bad.reset", "good.op", "good.reset" }, log);
    }

    private sealed class Plain : RunloopObserver { }

    [Fact]
    public void AtMostMaxRecycleObserversAreKeptPerType()
    {
        using var h = CoreHarness.Start();
        var loop = Runloop.Instance()!;
        // Compares by reference, so the check below proves that the recycled objects are the very
        // ones posted.
        var posted = new HashSet<RunloopObserver>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < Runloop.MaxRecycle + 10; i++)
        {
            var o = new Plain();
            posted.Add(o);
            Runloop.Add(o);
        }
        // The limit is per type: Plain is posted ten times too often, yet this Note must still be
        // kept.
        Runloop.Add(new Note(new List<string>(), "other"));
        h.RunFrames(1);
        int kept = 0;
        // Each call takes one observer out of the store, and null means none of that type is left,
        // so the loop counts what was kept.
        while (loop.CreateObserverFromRecycle(typeof(Plain)) is { } o)
        {
            Assert.Contains(o, posted);
            kept++;
        }
        Assert.Equal(Runloop.MaxRecycle, kept);
        Assert.IsType<Note>(loop.CreateObserverFromRecycle(typeof(Note)));
        Assert.Null(loop.CreateObserverFromRecycle(typeof(Note)));
    }

    /// <summary>
    /// Each message has its own slot: with perThread 40,000, thread 2 and seq 5 use slot 80,005. A
    /// slot left at 0 means a lost message, a 2 means a doubled one.
    /// </summary>
    private sealed class Counted(int[] counts, int[] last, int thread, int seq, int perThread) : RunloopObserver
    {
        public override void Operate()
        {
            counts[thread * perThread + seq]++;
            // one poster's messages come in the order it posted them
            if (seq <= last[thread])
                throw new InvalidOperationException($"thread {thread}: {seq} after {last[thread]}");
            last[thread] = seq;
        }
    }

    [Fact]
    public void ManyThreadsPostingConcurrentlyLoseAndDoubleNothing()
    {
        const int THREADS = 8, PER_THREAD = 40_000;
        using var h = CoreHarness.Start();
        var counts = new int[THREADS * PER_THREAD];
        var last = Enumerable.Repeat(-1, THREADS).ToArray();
        // The extra participant is the test thread, so the workers begin posting only once it has
        // arrived too.
        using var go = new Barrier(THREADS + 1);
        var workers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < PER_THREAD; i++)
                Runloop.Add(new Counted(counts, last, t, i, PER_THREAD));
        })).ToList();
        workers.ForEach(w => w.Start());
        Assert.True(go.SignalAndWait(TimeSpan.FromSeconds(10)));

        // the run loop comes into being while the workers are already posting
        var loop = Runloop.Instance()!;
        long seen = 0;
        h.Until(() =>
        {
            seen = counts.Sum(c => (long)c);
            return seen >= counts.Length && workers.All(w => !w.IsAlive);
        }, 20_000, "all messages handled");
        foreach (var w in workers)
            Assert.True(w.Join(TimeSpan.FromSeconds(10)));
        h.RunFrames(1);
        Assert.Equal(0, loop.PendingCount);
        Assert.All(counts, c => Assert.Equal(1, c));
        Assert.All(last, l => Assert.Equal(PER_THREAD - 1, l));
    }
}
