namespace Vorn.Game.Tests;

/// <summary>The levels can be won through the real controls: a simple bot with the mouse on the joystick or the draw pad wins them.</summary>
[Collection(ScriptPackage.COLLECTION)]
public sealed class BotTests
{
    private readonly ScriptPackage m_package;

    public BotTests(ScriptPackage package) => m_package = package;

    [Theory]
    [InlineData(1)]   // the first lesson: joystick, sleepy slimes
    [InlineData(3)]   // the draw pad
    [InlineData(5)]   // the larger arena with pillars
    [InlineData(7)]   // brutes with their long reach
    [InlineData(12)]  // everything together
    public void ABotWinsTheLevelBeforeItsTimeLimit(int level)
    {
        using var run = new BotRun(m_package, level).Play();
        Assert.True(run.Failure == null, run.Failure);
        Assert.True(run.Summary.Contains("outcome=won", StringComparison.Ordinal), run.Summary);
        Assert.True(run.Frames < BotRun.MAX_FRAMES, run.Summary);
    }

    [Fact]
    public void AHeroThatStandsStillAmongAlarmedMonstersLoses()
    {
        using var run = new BotRun(m_package, 10, idle: true).Play();
        Assert.Contains("outcome=lost", run.Summary);
    }
}
