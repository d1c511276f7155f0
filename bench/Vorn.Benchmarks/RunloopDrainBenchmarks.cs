/*
 * Measures one engine tick that handles a full backlog of run loop observers. Before each
 * iteration the worker threads post their own batches and are joined, then the benchmark ticks
 * once and checks the count. One posting feeds one tick, so a second invocation in the same
 * iteration would find too few observers and throw.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vorn;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// The main thread draining 100,000 observers that 8 worker threads posted. The observers are made
/// once and posted again every iteration, so what is measured is the run loop's own cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class RunloopDrainBenchmarks
{
    private const int THREADS = 8;
    /// <summary>
    /// Must divide evenly by THREADS, here into 12,500 each; a remainder would be cut off and the
    /// count check would fail.
    /// </summary>
    private const int MESSAGES = 100_000;
    private GameEngine m_engine = null!;
    private Counter[][] m_observers = null!;
    private static int s_handled;

    private sealed class Counter : RunloopObserver
    {
        public override void Operate() => s_handled++;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform());
        CoreState.Reset();
        Runloop.Instance();
        m_engine.Tick();
        m_observers = Enumerable.Range(0, THREADS)
            .Select(_ => Enumerable.Range(0, MESSAGES / THREADS).Select(_ => new Counter()).ToArray())
            .ToArray();
    }

    [IterationSetup]
    public void PostFromWorkers()
    {
        var threads = m_observers.Select(batch => new Thread(() =>
        {
            foreach (var o in batch)
                Runloop.Add(o);
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        // Joining keeps the posting out of the timed part and guarantees that the backlog is
        // complete before the tick.
        foreach (var t in threads)
            t.Join();
    }

    [Benchmark]
    public void Drain100kFrom8Threads()
    {
        s_handled = 0;
        m_engine.Tick();
        if (s_handled != MESSAGES)
            throw new InvalidOperationException($"handled {s_handled} of {MESSAGES}");
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();
}
