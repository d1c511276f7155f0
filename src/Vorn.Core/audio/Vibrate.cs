namespace Vorn;

/// <summary>
/// The vibrator. A phone would pass each call to its vibrator service; the desktop has no motor,
/// so every request is written to the log and kept (the last <see cref="KEEP"/>) in
/// <see cref="Requests"/>, where a test or a developer can see what the game asked for.
/// Durations are milliseconds, as the caller gave them.
/// </summary>
public sealed class Vibrate
{
    public const int KEEP = 64;
    /// <summary>A vibration without a length lasts this long.</summary>
    public const long DEFAULT_MS = 40;

    /// <summary>One request: a pattern of off/on milliseconds (a plain vibration is [0, ms]), the repeat index, or a cancel.</summary>
    public readonly record struct Request(long[] Pattern, int Repeat, bool Cancel);

    private readonly Queue<Request> m_requests = new();

    public IReadOnlyCollection<Request> Requests => m_requests;

    public void DoVibrate() => DoVibrate(DEFAULT_MS);

    public void DoVibrate(long milliseconds)
    {
        if (milliseconds <= 0)
            return;
        Add(new Request([0, milliseconds], -1, false));
    }

    public void DoVibrate(long[]? pattern, int repeat)
    {
        if (pattern == null || pattern.Length == 0 || pattern.Any(ms => ms < 0))
        {
            Log.Warn("vibrate: a pattern needs one or more lengths, none negative");
            return;
        }
        // a repeat index outside the pattern plays it once
        Add(new Request((long[])pattern.Clone(), repeat >= 0 && repeat < pattern.Length ? repeat : -1, false));
    }

    public void CancelVibrate() => Add(new Request([], -1, true));

    public bool HasVibrator() => true;

    private void Add(Request r)
    {
        if (m_requests.Count == KEEP)
            m_requests.Dequeue();
        m_requests.Enqueue(r);
        Log.DEV3(r.Cancel ? "vibrate: cancel" : $"vibrate: [{string.Join(", ", r.Pattern)}] ms, repeat {r.Repeat}");
    }
}
