namespace Vorn.Game.Tests;

/// <summary>A test that needs a real window: skipped, saying why, when no display is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY is set: run the tests through ./test.sh or xvfb-run to give them a display";
    }
}
