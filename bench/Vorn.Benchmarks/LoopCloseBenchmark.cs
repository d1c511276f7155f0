using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// Closing a loop of flames into a burning area: the area's <see cref="FirePoly.Init"/> over a
/// ring of flames half a metre apart (the outline triangulated, the collider's hull and the
/// drawn mesh set). <c>-- loop-quick</c> times it outside BenchmarkDotNet for paired runs.
/// </summary>
[MemoryDiagnoser]
public class LoopCloseBenchmark
{
    private GameEngine m_engine = null!;
    private FirePoly m_area = null!;
    private List<Fire> m_loop = null!;

    [Params(24, 5000)]
    public int Flames;

    [GlobalSetup]
    public void Setup()
    {
        m_engine = new GameEngine(new HeadlessPlatform(450, 800));
        var root = new SceneObject("level");
        float radius = Flames * 0.5f / MathF.Tau;
        m_loop = new List<Fire>(Flames);
        // newest first, as the emitter hands the loop over
        for (int i = Flames - 1; i >= 0; i--)
        {
            var o = new SceneObject("flame" + i, root.Node);
            float a = i * MathF.Tau / Flames;
            o.Node.Position = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            m_loop.Add(o.AddComponent<Fire>());
        }
        var area = new SceneObject("area", root.Node);
        area.AddComponent<MeshRenderer>();
        m_area = area.AddComponent<FirePoly>();
        m_engine.Tick();
        Close();
    }

    [GlobalCleanup]
    public void Cleanup() => m_engine.Dispose();

    [Benchmark]
    public bool Close() => m_area.Init(m_loop);

    public static int Quick()
    {
        foreach (int n in new[] { 24, 5000 })
        {
            var b = new LoopCloseBenchmark { Flames = n };
            b.Setup();
            int rounds = n < 100 ? 2000 : 10;
            var ms = new double[9];
            long bytes = 0;
            for (int k = 0; k < ms.Length; k++)
            {
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                for (int i = 0; i < rounds; i++)
                    b.Close();
                ms[k] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / rounds;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - alloc) / rounds;
            }
            Array.Sort(ms);
            Console.WriteLine($"loop of {n,5} flames: median {ms[ms.Length / 2]:0.0000} ms a close (min {ms[0]:0.0000}), {bytes} B a close");
            b.Cleanup();
        }
        return 0;
    }
}
