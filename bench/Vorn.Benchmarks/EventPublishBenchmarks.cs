/*
 * Measures one publish call on the static event manager, with and without an argument. Setup
 * subscribes and Cleanup unsubscribes, because the manager outlives the benchmark object.
 */
using BenchmarkDotNet.Attributes;
using Vorn;

namespace Vorn.Benchmarks;

/// <summary>Publishing one event name to 10 subscribers: must not allocate.</summary>
[MemoryDiagnoser]
public class EventPublishBenchmarks
{
    private const string NO_ARG = "bench.noArg";
    private const string WITH_ARG = "bench.withArg";
    private readonly object m_arg = 42;   // boxed once, as a publisher holding its payload would
    private int m_hits;

    [GlobalSetup]
    public void Setup()
    {
        // Each pass adds the same handler again, so the figure of ten depends on the manager
        // keeping repeated subscriptions.
        for (int i = 0; i < 10; i++)
        {
            CrossCtxEvtManager.AddNoArgEvtListener(NO_ARG, Hit);
            CrossCtxEvtManager.AddEvtListener(WITH_ARG, HitArg);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // One removal for each subscription made in Setup, in equal number.
        for (int i = 0; i < 10; i++)
        {
            CrossCtxEvtManager.RemoveNoArgEvtListener(NO_ARG, Hit);
            CrossCtxEvtManager.RemoveEvtListener(WITH_ARG, HitArg);
        }
    }

    private void Hit() => m_hits++;
    private void HitArg(object? o) => m_hits++;

    [Benchmark]
    public bool PublishNoArgTo10() => CrossCtxEvtManager.PubNoArgEvt(NO_ARG);

    [Benchmark]
    public bool PublishWithArgTo10() => CrossCtxEvtManager.PubEvt(WITH_ARG, m_arg);
}
