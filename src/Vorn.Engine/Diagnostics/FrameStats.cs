using System.Diagnostics;

namespace Vorn.Engine;

/// <summary>The parts of a frame the developer overlay tells apart.</summary>
public enum FrameSection
{
    Input,
    Physics,
    FrameSteps,
    Navigation,
    Animation,
    Visibility,
    Draw,
}

/// <summary>
/// What each frame cost, by section, with its allocations and fixed steps, for the last
/// <see cref="HISTORY"/> frames. Off by default: the frame then checks one flag per section and
/// measures nothing. Main thread only.
/// </summary>
public static class FrameStats
{
    public const int SECTIONS = 7;
    public const int HISTORY = 300;
    public static readonly string[] NAMES = ["input", "physics", "frame steps", "navigation", "animation", "visibility", "draw"];

    private static readonly long[] s_now = new long[SECTIONS];
    private static readonly float[] s_ms = new float[HISTORY * SECTIONS];
    private static readonly long[] s_alloc = new long[HISTORY];
    private static readonly int[] s_fixed = new int[HISTORY];
    private static long s_allocStart;
    private static int s_fixedNow;
    private static bool s_inFrame;

    /// <summary>Whether frames are measured.</summary>
    public static bool Enabled { get; set; }
    /// <summary>Frames measured since the last <see cref="Reset"/>.</summary>
    public static int Frames { get; private set; }

    public static void Reset()
    {
        Frames = 0;
        Array.Clear(s_ms);
        Array.Clear(s_alloc);
        Array.Clear(s_fixed);
        s_inFrame = false;
    }

    /// <summary>The milliseconds of a section <paramref name="framesAgo"/> frames back (0: the last measured).</summary>
    public static float Ms(int framesAgo, FrameSection section) => Frames > framesAgo ? s_ms[Slot(framesAgo) * SECTIONS + (int)section] : 0f;

    public static float TotalMs(int framesAgo)
    {
        float t = 0;
        for (int s = 0; s < SECTIONS; s++)
            t += Ms(framesAgo, (FrameSection)s);
        return t;
    }

    public static long Allocated(int framesAgo) => Frames > framesAgo ? s_alloc[Slot(framesAgo)] : 0;
    public static int FixedSteps(int framesAgo) => Frames > framesAgo ? s_fixed[Slot(framesAgo)] : 0;

    private static int Slot(int framesAgo) => (Frames - 1 - framesAgo) % HISTORY;

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static void BeginFrame()
    {
        Array.Clear(s_now);
        s_fixedNow = 0;
        s_allocStart = GC.GetAllocatedBytesForCurrentThread();
        s_inFrame = true;
    }

    internal static void Add(FrameSection section, long since) => s_now[(int)section] += Stopwatch.GetTimestamp() - since;

    internal static void CountFixedStep() => s_fixedNow++;

    internal static void EndFrame()
    {
        if (!s_inFrame)
            return; // turned on in the middle of a frame
        s_inFrame = false;
        int slot = Frames % HISTORY;
        double toMs = 1000.0 / Stopwatch.Frequency;
        for (int s = 0; s < SECTIONS; s++)
            s_ms[slot * SECTIONS + s] = (float)(s_now[s] * toMs);
        s_alloc[slot] = GC.GetAllocatedBytesForCurrentThread() - s_allocStart;
        s_fixed[slot] = s_fixedNow;
        Frames++;
    }
}
