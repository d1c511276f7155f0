using System.Diagnostics;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// A quick timing of <see cref="LevelFrameBenchmark"/>'s frame outside BenchmarkDotNet, for paired
/// runs of two builds on a loaded machine: the median over batches of frames, the bytes a frame
/// allocates, and where the time goes by section (measured apart, so the sections cost nothing in
/// the timed batches). <c>-- level-quick [monsters] [flames]</c>; <c>-- level-sweep</c> runs the
/// scale sweep (monsters 50–800 at 600 flames, flames 150–2,400 at 200 monsters); a last word
/// "sound" runs the frame with the sound manager at work.
/// </summary>
public static class LevelQuick
{
    private const int BATCHES = 30;
    private const int BATCH_FRAMES = 50;

    // the main thread's own CPU time: on a shared machine it moves far less than the wall clock
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0)
            return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    public static int Run(string[] args)
    {
        if (args is ["level-sweep", ..])
        {
            foreach (int m in new[] { 50, 100, 200, 400, 800 })
                Once(m, 600);
            foreach (int f in new[] { 150, 300, 1200, 2400 })
                Once(200, f);
            return 0;
        }
        int monsters = args.Length > 1 && int.TryParse(args[1], out int mm) ? mm : 200;
        int flames = args.Length > 2 && int.TryParse(args[2], out int ff) ? ff : 600;
        if (args is ["level-sound-pair", ..])
        {
            SoundPair(monsters, flames);
            return 0;
        }
        Once(monsters, flames, sound: args is [.., "sound"]);
        return 0;
    }

    private const int PAIR_ROUNDS = 40;
    // more than a sizzle's length, so the sound batch starts with as many effects playing as it keeps
    private const int PAIR_SETTLE_FRAMES = 40;

    /// <summary>
    /// The sound's cost within one process: the same level alternates silent and sound batches
    /// (ABBA, each after frames that let it settle), so a machine that slows down for a while
    /// slows both alike. Prints the medians and minima of each and the median of the rounds' ratios.
    /// </summary>
    private static void SoundPair(int monsters, int flames)
    {
        var bench = new LevelFrameBenchmark { Monsters = monsters, Flames = flames, Sound = false };
        bench.Setup();
        try
        {
            for (int i = 0; i < 300; i++)
                bench.Frame();
            var silent = new double[PAIR_ROUNDS];
            var sound = new double[PAIR_ROUNDS];
            var ratios = new double[PAIR_ROUNDS];
            for (int r = 0; r < PAIR_ROUNDS; r++)
            {
                bool soundFirst = r % 2 == 1;
                for (int k = 0; k < 2; k++)
                {
                    bool on = soundFirst == (k == 0);
                    bench.SetSound(on);
                    for (int i = 0; i < PAIR_SETTLE_FRAMES; i++)
                        bench.Frame();
                    double c = ThreadCpuMs();
                    for (int i = 0; i < BATCH_FRAMES; i++)
                        bench.Frame();
                    (on ? sound : silent)[r] = (ThreadCpuMs() - c) / BATCH_FRAMES;
                }
                ratios[r] = sound[r] / silent[r];
            }
            Array.Sort(silent);
            Array.Sort(sound);
            Array.Sort(ratios);
            Console.WriteLine($"monsters {monsters,4} flames {flames,5}, thread CPU per frame over {PAIR_ROUNDS} rounds of {BATCH_FRAMES} frames: "
                + $"silent median {silent[PAIR_ROUNDS / 2]:0.000} ms (min {silent[0]:0.000}), sound median {sound[PAIR_ROUNDS / 2]:0.000} ms (min {sound[0]:0.000}); "
                + $"sound / silent: medians {sound[PAIR_ROUNDS / 2] / silent[PAIR_ROUNDS / 2]:0.000}, minima {sound[0] / silent[0]:0.000}, "
                + $"rounds' ratio median {ratios[PAIR_ROUNDS / 2]:0.000} (quartiles {ratios[PAIR_ROUNDS / 4]:0.000}–{ratios[3 * PAIR_ROUNDS / 4]:0.000})");
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Once(int monsters, int flames, bool sound = false)
    {
        var bench = new LevelFrameBenchmark { Monsters = monsters, Flames = flames, Sound = sound };
        bench.Setup();
        try
        {
            for (int i = 0; i < 300; i++)
                bench.Frame();
            var ms = new double[BATCHES];
            var cpu = new double[BATCHES];
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            for (int b = 0; b < BATCHES; b++)
            {
                long t = Stopwatch.GetTimestamp();
                double c = ThreadCpuMs();
                for (int i = 0; i < BATCH_FRAMES; i++)
                    bench.Frame();
                ms[b] = Stopwatch.GetElapsedTime(t).TotalMilliseconds / BATCH_FRAMES;
                cpu[b] = (ThreadCpuMs() - c) / BATCH_FRAMES;
            }
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - alloc) / (BATCHES * BATCH_FRAMES);
            Array.Sort(ms);
            Array.Sort(cpu);

            FrameStats.Reset();
            FrameStats.Enabled = true;
            var sections = new double[FrameStats.SECTIONS];
            const int MEASURED = 200;
            for (int i = 0; i < MEASURED; i++)
            {
                bench.Frame();
                for (int s = 0; s < FrameStats.SECTIONS; s++)
                    sections[s] += FrameStats.Ms(0, (FrameSection)s);
            }
            FrameStats.Enabled = false;
            var parts = string.Join(", ", Enumerable.Range(0, FrameStats.SECTIONS)
                .Select(s => $"{FrameStats.NAMES[s]} {sections[s] / MEASURED:0.000}"));
            Console.WriteLine($"monsters {monsters,4} flames {flames,5}: median {ms[BATCHES / 2]:0.000} ms/frame "
                + $"(min {ms[0]:0.000}, max {ms[^1]:0.000}), thread CPU median {cpu[BATCHES / 2]:0.000} ms, {bytes:0} B/frame | {parts}");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
