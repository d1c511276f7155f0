using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>A headless engine with the scheduler's static state cleared, and the engine log lines heard.</summary>
public sealed class TimerFixture : IDisposable
{
    public readonly EngineHarness H = new();
    public readonly List<(EngineLogLevel Level, string Text)> Lines = new();
    private readonly Action<EngineLogLevel, string> m_listener;

    public TimerFixture()
    {
        CoreState.Reset();
        ZuTimer.MaxEventsPerFrame = 500;
        m_listener = (l, t) => { lock (Lines) Lines.Add((l, t)); };
        EngineLog.Listener += m_listener;
    }

    public static float Now => ZuTimer.Clock;

    /// <summary>Runs frames until the scheduler's clock reaches <paramref name="seconds"/>.</summary>
    public void RunUntil(float seconds)
    {
        H.Until(() => Now >= seconds - 1e-4f, (int)(seconds * 60) + 120, $"clock at {seconds}");
    }

    public bool Logged(EngineLogLevel level, string text)
    {
        lock (Lines)
            return Lines.Any(l => l.Level == level && l.Text == text);
    }

    public void Dispose()
    {
        EngineLog.Listener -= m_listener;
        CoreState.Reset();
        H.Dispose();
    }
}
