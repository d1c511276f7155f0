/*
 * Checks what Log sends to the engine's console listener and what it writes to the day's log file,
 * which differ in markup, header and level. Each test that logs opens a CoreTestScope, which
 * records console lines and points the data folder at a temporary place. Log.Init must run before
 * anything reaches the file; until then only the console receives lines. Init itself announces the
 * file path on the console, so tests that count lines clear the record after calling it.
 */
using System.Text.RegularExpressions;
using Vorn.Engine;

namespace Vorn.Core.Tests;

public class LogTests
{
    /// <summary>
    /// Matches the clock part of a header, such as 03:04:05.678, since the real time of a call
    /// cannot be known beforehand.
    /// </summary>
    private const string TIME = @"\d\d:\d\d:\d\d\.\d\d\d";

    /// <summary>
    /// Reads the file named after today's local date. It throws if the file is missing, so calling
    /// it also proves that Init created one.
    /// </summary>
    private static string[] FileLines(CoreTestScope scope) =>
        File.ReadAllLines(Path.Combine(scope.DataDir, "logs", $"QRX-{DateTime.Now:yyyy-MM-dd}.log"));

    [Fact]
    public void InfoJoinsWithThreeSpacesAndWritesMarkupAndFileLine()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        scope.Lines.Clear();
        Log.Info("a", "b", "c");
        var (level, text) = Assert.Single(scope.Lines);
        Assert.Equal(EngineLogLevel.Info, level);
        Assert.Matches(new Regex($@"^<color=#000000>\[INFO {TIME}\]</color> a   b   c\n$"), text);
        // The file form has no markup and puts " : " between header and text for INFO lines; the
        // ERROR and WARN forms further down have a single space instead.
        Assert.Matches(new Regex($@"^\[INFO {TIME}\] : a   b   c$"), Assert.Single(FileLines(scope)));
    }

    [Fact]
    public void ErrorFormatWritesUnderInfoWithThePlainWriter()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        scope.Lines.Clear();
        Log.ErrorFormat("missing {0} of {1}", "x", 3);
        var (level, text) = Assert.Single(scope.Lines);
        // Despite its name, ErrorFormat comes out at info level with the INFO tag and colour, so
        // searching for error tags will not find these lines.
        Assert.Equal(EngineLogLevel.Info, level);
        Assert.Matches(new Regex($@"^<color=#000000>\[INFO {TIME}\]</color> missing x of 3\n$"), text);
        Assert.Matches(new Regex($@"^\[INFO {TIME}\] : missing x of 3$"), Assert.Single(FileLines(scope)));
    }

    [Fact]
    public void ErrorAndWarnUseTheirOwnMarkupLevelAndFileForm()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        scope.Lines.Clear();
        Log.Error("boom");
        Log.Warn("careful");
        // Error also reaches the engine as a warning; what tells the two apart is the tag and
        // markup. The line break differs as well: after the closing tag for Error, before it for
        // Warn.
        Assert.Equal(EngineLogLevel.Warning, scope.Lines[0].Level);
        Assert.Matches(new Regex($@"^<b><color=#F01919>\[ERROR {TIME}\]</color> boom</b>\n$"), scope.Lines[0].Text);
        Assert.Equal(EngineLogLevel.Warning, scope.Lines[1].Level);
        Assert.Matches(new Regex($@"^<i><color=#AF601A>\[WARN {TIME}\]</color> careful\n</i>$"), scope.Lines[1].Text);
        var file = FileLines(scope);
        Assert.Matches(new Regex($@"^\[ERROR {TIME}\] boom$"), file[0]);
        Assert.Matches(new Regex($@"^\[WARN {TIME}\] careful$"), file[1]);
    }

    [Theory]
    [InlineData("DEV1", "D206FF")]
    [InlineData("DEV2", "FFEE06")]
    [InlineData("DEV3", "569CD6")]
    [InlineData("DEV4", "FF0072")]
    [InlineData("DEV5", "4700FF")]
    [InlineData("DEV6", "00EBFF")]
    [InlineData("DEV7", "1E90FF")]
    [InlineData("INFO", "000000")]
    [InlineData("ERROR", "F01919")]
    [InlineData("WARN", "AF601A")]
    public void ColourTableGivesTheMarkupHex(string tag, string hex)
    {
        var (r, g, b) = Log.TagColor(tag);
        // X2 pads each channel to two upper-case digits, so a blue of 6 gives 06, as in FFEE06.
        Assert.Equal(hex, $"{r:X2}{g:X2}{b:X2}");
    }

    [Fact]
    public void DeveloperChannelOpensItsColour()
    {
        using var scope = new CoreTestScope();
        // No Init is needed, as the console works without a file.
        Log.DEV7("hi");
        Log.DEV1("there");
        Assert.StartsWith("<color=#1E90FF>[DEV7 ", scope.Lines[0].Text);
        Assert.StartsWith("<color=#D206FF>[DEV1 ", scope.Lines[1].Text);
    }

    [Fact]
    public void HeaderUsesTheTwelveHourClockWithoutMarker()
    {
        // Hour 15 is written as 03, and midnight in the next case as 12 rather than 00, with
        // nothing to mark morning or afternoon.
        Assert.Equal("[INFO 03:04:05.678]", Log.Header("INFO", new DateTime(2024, 5, 6, 15, 4, 5, 678)));
        Assert.Equal("[DEV2 12:00:00.000]", Log.Header("DEV2", new DateTime(2024, 5, 6, 0, 0, 0)));
    }

    [Fact]
    public void PlainConsoleFormDropsTheMarkup()
    {
        using var scope = new CoreTestScope();
        // A static switch; the scope sets it back to false on dispose, so the plain form does not
        // leak into other tests.
        Log.s_plainConsole = true;
        Log.Info("a");
        Log.Error("b");
        Log.Warn("c");
        Assert.Matches(new Regex($@"^\[INFO {TIME}\] a$"), scope.Lines[0].Text);
        // the error writer's plain form is an information line
        Assert.Equal(EngineLogLevel.Info, scope.Lines[1].Level);
        Assert.Matches(new Regex($@"^\[ERROR {TIME}\] b$"), scope.Lines[1].Text);
        Assert.Equal(EngineLogLevel.Warning, scope.Lines[2].Level);
        Assert.Matches(new Regex($@"^\[WARN {TIME}\] c$"), scope.Lines[2].Text);
    }

    [Fact]
    public void BeforeInitOnlyTheConsoleAndTheExceptionChannelIsSilent()
    {
        using var scope = new CoreTestScope();
        Log.Info("early");
        Log.Exception("lost");
        // The one line is the Info call's; the exception text went nowhere, because it is meant
        // for the file alone.
        Assert.Single(scope.Lines);
        Assert.False(Directory.Exists(Path.Combine(scope.DataDir, "logs")));
        Assert.Null(Log.FilePath);
    }

    [Fact]
    public void InitAnnouncesThePathAndExceptionGoesToTheFileOnly()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        var path = Path.Combine(scope.DataDir, "logs", $"QRX-{DateTime.Now:yyyy-MM-dd}.log");
        Assert.Equal(Path.GetFullPath(path), Assert.Single(scope.Lines).Text);
        scope.Lines.Clear();
        Log.Exception("stack", "trace");
        Assert.Empty(scope.Lines);
        Assert.Matches(new Regex($@"^\[Exception {TIME}\] stack   trace$"), Assert.Single(FileLines(scope)));
    }

    [Fact]
    public void SecondRunOnTheSameDayAppends()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        Log.Info("first run");
        // Closing the file and calling Init again stands in for a restart on the same day, which
        // has to keep the earlier lines.
        Log.CloseFile();
        Log.Init(true, true, PathHelper.DataPath);
        Log.Info("second run");
        var lines = FileLines(scope);
        // Two lines in all, so the path that Init announces is not written to the file either
        // time.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" : first run", lines[0]);
        Assert.EndsWith(" : second run", lines[1]);
    }

    [Fact]
    public void UnusableFolderLogsOneErrorAndGoesOnWithoutFile()
    {
        using var scope = new CoreTestScope();
        // a plain file where the data folder should be: nothing can be made beneath it
        var blocker = Path.Combine(scope.WritableDir, "blocker");
        File.WriteAllText(blocker, "");
        // DataPath is read again after this call, so Init gets a folder beneath the plain file and
        // cannot create it.
        PathHelper.SetPlatformFolders(blocker, PathHelper.InstallPath);
        Log.Init(true, true, PathHelper.DataPath);
        var (_, text) = Assert.Single(scope.Lines);
        Assert.Contains("[ERROR ", text);
        Assert.Contains("could not be opened", text);
        Assert.Null(Log.FilePath);
        Log.Info("still fine");
        // One error from Init plus this Info line; the failed opening does not stop console
        // output.
        Assert.Equal(2, scope.Lines.Count);
    }

    [Fact]
    public async Task WorkerThreadsNeverInterleaveLines()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        // THREADS has to stay at 10 or below, because the pattern at the end accepts a single
        // digit after t.
        const int THREADS = 6, EACH = 200;
        var tasks = Enumerable.Range(0, THREADS).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < EACH; i++)
            {
                if (i % 2 == 0)
                    Log.Info("t" + t, "n" + i);
                else
                    Log.Warn("t" + t, "n" + i);
            }
        }));
        // The time limit turns a deadlock between the writers into a failed test instead of a run
        // that hangs.
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));
        var lines = FileLines(scope);
        // 6 times 200 makes 1200 lines. The count catches lost or split lines, and the pattern,
        // anchored at both ends, catches two texts mixed in one line.
        Assert.Equal(THREADS * EACH, lines.Length);
        Assert.All(lines, l => Assert.Matches(new Regex($@"^\[(INFO {TIME}\] :|WARN {TIME}\]) t\d   n\d+$"), l));
    }

    [Fact]
    public void PrintWritesTheJoinedTextOnly()
    {
        using var scope = new CoreTestScope();
        Log.Init(true, true, PathHelper.DataPath);
        scope.Lines.Clear();
        Log.Print(["x", "y"]);
        // Print adds neither header, markup nor line break, and the file stays empty.
        Assert.Equal((EngineLogLevel.Info, "x   y"), Assert.Single(scope.Lines));
        Assert.Empty(FileLines(scope));
    }

    [Fact]
    public void IsFileInUseCountsEveryFailureAsInUse()
    {
        using var scope = new CoreTestScope();
        var free = Path.Combine(scope.DataDir, "free.txt");
        File.WriteAllText(free, "x");
        Assert.False(Log.IsFileInUse(free));
        // A missing file cannot be opened, and that failure counts as in use, so true does not
        // prove that the file exists.
        Assert.True(Log.IsFileInUse(Path.Combine(scope.DataDir, "none.txt")));
        Log.Init(true, true, PathHelper.DataPath);
        // Log keeps its file open after Init, which is what makes it count as in use.
        Assert.True(Log.IsFileInUse(Log.FilePath!));
    }
}
