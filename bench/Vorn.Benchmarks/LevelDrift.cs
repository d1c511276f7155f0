namespace Vorn.Benchmarks;

/// <summary>
/// Whether <see cref="LevelFrameBenchmark"/>'s frame settles: the bytes a frame allocates and the
/// size of every pool (instances made / in use), over windows of 1,000 frames. A pool that kept
/// growing, or bytes that never fell to nothing, would show here. <c>-- level-drift [windows] [monsters] [flames]</c>.
/// </summary>
public static class LevelDrift
{
    public static int Run(int windows, int monsters, int flames)
    {
        var bench = new LevelFrameBenchmark { Monsters = monsters, Flames = flames };
        bench.Setup();
        try
        {
            for (int w = 1; w <= windows; w++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1000; i++)
                    bench.Frame();
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - a) / 1000.0;
                var pools = string.Join(", ", PoolManager.Instance!.PoolSizes().Select(p => $"{p.Name} {p.Size}/{p.InUse}"));
                Console.WriteLine($"frames {w * 1000,6}: {bytes,6:0.0} B/frame | {pools}");
            }
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }
}
