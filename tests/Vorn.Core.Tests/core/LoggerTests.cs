/*
 * Covers two ways of logging: a logger instance that formats a line and hands it to each added
 * target in order, and static tagged calls that go to the engine log, filtered by a static mode.
 * ListTarget keeps what it receives, while the tagged calls are read back through a CoreTestScope.
 */
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class LoggerTests
{
    /// <summary>
    /// Puts its own name before each line, so two targets' records can be told apart.
    /// </summary>
    private sealed class ListTarget : LogTarget
    {
        public readonly List<string> Seen = new();
        public string Name = "";
        public override void WriteLog(LogLevel level, string msg) => Seen.Add(Name + LevelToString(level) + msg);
    }

    [Theory]
    [InlineData(0, " [Debug] ")]
    [InlineData(1, " [Info] ")]
    [InlineData(2, " [Warn] ")]
    [InlineData(3, " [Error] ")]
    [InlineData(7, " [Unknown] ")]
    [InlineData(-1, " [Unknown] ")]
    public void LevelToStringNamesEachLevel(int level, string expected) =>
        Assert.Equal(expected, LogTarget.LevelToString((LogLevel)level));

    [Fact]
    public void TargetLoggerFormatsAndFansOutInOrder()
    {
        var log = new global::Logger();
        log.ErrorLine("GetI18nByID failed, ID: {0}", 42); // no targets: goes nowhere
        var a = new ListTarget { Name = "a" };
        var b = new ListTarget { Name = "b" };
        log.AddTarget(a);
        // Sits between the two lists to show that b is still reached after another kind of target.
        log.AddTarget(new DebuggerTarget());
        log.AddTarget(b);
        log.DebugLine("d{0}", 1);
        log.InfoLine("i");
        log.WarningLine("w{0}{1}", 2, 3);
        log.ErrorLine("GetI18nByID failed, ID: {0}", 42);
        Assert.Equal(new[] { "a [Debug] d1", "a [Info] i", "a [Warn] w23", "a [Error] GetI18nByID failed, ID: 42" }, a.Seen);
        // Swaps the leading a for b: "a [Info] i" must appear in the second list as "b [Info] i".
        Assert.Equal(a.Seen.Select(s => "b" + s[1..]), b.Seen);
        log.ClearTargets();
        log.InfoLine("after");
        Assert.Equal(4, a.Seen.Count);
    }

    [Fact]
    public void TagLoggerWritesOnlyErrorsUntilSwitchedToAll()
    {
        using var scope = new CoreTestScope();
        try
        {
            // JustErrors is the expected starting mode, so a test that changes this static value
            // must put it back, as the finally block does.
            Assert.Equal(Logger.LogMode.JustErrors, Logger.Mode);
            Logger.L(Logger.LogType.Info, "net", "i");
            Logger.L(Logger.LogType.Warning, "net", "w");
            Logger.L(Logger.LogType.Error, "net", "e");
            Assert.Equal(new[] { (EngineLogLevel.Error, "[net] e") }, scope.Lines);

            scope.Lines.Clear();
            Logger.Mode = Logger.LogMode.All;
            Logger.L(Logger.LogType.Info, "a", "i");
            Logger.L(Logger.LogType.Warning, "b", "w");
            new Logger().E("instance calls write nothing");
            Assert.Equal(new[] { (EngineLogLevel.Info, "[a] i"), (EngineLogLevel.Warning, "[b] w") }, scope.Lines);
        }
        finally
        {
            Logger.Mode = Logger.LogMode.JustErrors;
        }
    }
}
