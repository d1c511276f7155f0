namespace Vorn.Engine.Tests;

/// <summary>
/// Owns a headless engine for one test: set up, step frames, assert. Every wait is bounded by a
/// frame count. Dispose it (using) so the next test can make its own engine.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    public EngineHarness(int width = 750, int height = 1334)
    {
        Platform = new HeadlessPlatform(width, height);
        Engine = new GameEngine(Platform);
    }

    public HeadlessPlatform Platform { get; }
    public GameEngine Engine { get; }

    /// <summary>A named step: runs the action, and names the step in the failure when it throws.</summary>
    public EngineHarness Step(string name, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException($"step '{name}' failed: {e.Message}", e);
        }
        return this;
    }

    public EngineHarness RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Tick();
        return this;
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int Until(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Engine.Tick();
        }
        if (condition())
            return maxFrames;
        throw new StepFailedException($"'{what ?? "condition"}' did not hold within {maxFrames} frames");
    }

    public void Dispose() => Engine.Dispose();
}

public sealed class StepFailedException(string message, Exception? inner = null) : Exception(message, inner);
