using BenchmarkDotNet.Attributes;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// One headless frame of a crowded arena: animated monsters cross-fading between their states,
/// flame particle systems, burning areas, the hero's trail; animation, simulation, visibility and
/// the recorded 3D draws of one camera.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmark
{
    private GameEngine m_engine = null!;

    [Params(200)]
    public int Monsters;

    [Params(600)]
    public int Flames;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform(450, 800));
        // flames as particle systems alone, as the load is defined
        WorldDemo.Build(Monsters, Flames, areas: 3, flameModels: false);
        // warm: every state entered, particle pools at their size
        for (int i = 0; i < 300; i++)
            m_engine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public void Frame() => m_engine.Tick();
}
