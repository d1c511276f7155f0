using BenchmarkDotNet.Attributes;
using Vorn;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One engine frame with 100,000 scheduled timers: waiting ones (examined, not due) or repeating
/// ones that fire at every visit; with the default per-frame cap of 500 and with the cap lifted so
/// that every record is examined in the frame.
/// </summary>
[MemoryDiagnoser]
public class TimerAdvanceBenchmarks
{
    private const int TIMERS = 100_000;
    private GameEngine m_engine = null!;
    private int m_calls;

    [Params(500, int.MaxValue)]
    public int MaxEventsPerFrame;

    [Params(false, true)]
    public bool Firing;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform());
        CoreState.Reset();
        ZuTimer.DestroyAll();
        ZuTimer.MaxEventsPerFrame = MaxEventsPerFrame;
        Action cb = () => m_calls++;
        for (int i = 0; i < TIMERS; i++)
        {
            if (Firing)
                ZuTimer.In(0f, cb, 0, 0f);          // forever, due at every visit
            else
                ZuTimer.In(1e6f + i, cb);           // waits far beyond the run
        }
        m_engine.Tick();                            // the holder's first frame
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ZuTimer.DestroyAll();
        ZuTimer.MaxEventsPerFrame = 500;
        m_engine.Dispose();
    }

    [Benchmark]
    public void AdvanceOneFrame() => m_engine.Tick();
}
