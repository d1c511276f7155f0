using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>A headless engine with the core's per-run state reset, as the host starts a run.</summary>
public static class CoreHarness
{
    public static EngineHarness Start(int width = 750, int height = 1334)
    {
        var h = new EngineHarness(width, height);
        CoreState.Reset();
        return h;
    }
}
