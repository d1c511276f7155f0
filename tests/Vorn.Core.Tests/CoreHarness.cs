using Vorn.Engine.Tests;

namespace Vorn.Core.Tests;

/// <summary>
/// A headless engine with the core's per-run state reset, as the host starts a run; inside a
/// <see cref="CoreTestScope"/> the scope's start did that already (and set up its recorders).
/// </summary>
public static class CoreHarness
{
    public static EngineHarness Start(int width = 750, int height = 1334)
    {
        var h = new EngineHarness(width, height);
        if (CoreTestScope.Active == null)
            CoreState.Reset();
        return h;
    }
}
