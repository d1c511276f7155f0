/*
 * Pins down how CommandLine turns arguments and environment variables into options, or into a
 * one-line reason for refusing them. The environment is passed in as a function, so the results do
 * not depend on the variables of the machine that runs the tests. Good lines go through the local
 * Parse helper, which fails the test if they are refused; bad ones call CommandLine.Parse directly
 * and expect null with a reason.
 */
using Vorn.Game;

namespace Vorn.Game.Tests;

public class CommandLineTests
{
    /// <summary>
    /// XDG_DATA_HOME is null here like every other name but HOME, so the default data folder falls
    /// under /home/ann/.local/share.
    /// </summary>
    private static readonly Func<string, string?> s_env = name => name switch
    {
        "HOME" => "/home/ann",
        _ => null,
    };

    private static CommandLine Parse(params string[] args)
    {
        var cl = CommandLine.Parse(args, s_env, out var error);
        // Puts the parser's own reason in the failure message, which a plain null check would not
        // show.
        Assert.True(cl != null, $"rejected: {error}");
        return cl!;
    }

    [Fact]
    public void GoodCommandLinesGiveTheirValues()
    {
        var none = Parse();
        Assert.False(none.Headless);
        Assert.Null(none.Frames);
        Assert.Null(none.Screenshot);
        Assert.Null(none.ReloadAfter);
        Assert.Equal("/home/ann/.local/share/vorn", none.DataDir);

        var all = Parse("--frames", "60", "--data-dir", "/tmp/d", "--screenshot", "/tmp/s.png", "--reload-after", "30");
        Assert.Equal(60, all.Frames);
        Assert.Equal("/tmp/d", all.DataDir);
        Assert.Equal("/tmp/s.png", all.Screenshot);
        Assert.Equal(30, all.ReloadAfter);

        // With the equals sign the rest of the argument is the value even if it starts with
        // dashes, so --odd is taken as a folder name. In the spaced form, a following option
        // leaves --frames without a value, as a row of the next test shows.
        var eq = Parse("--headless", "--frames=5", "--data-dir=--odd");
        Assert.True(eq.Headless);
        Assert.Equal(5, eq.Frames);
        Assert.Equal(Path.GetFullPath("--odd"), eq.DataDir);

        // Relative paths are resolved against the current folder; using GetFullPath for the
        // expected value lets the test run from any folder.
        Assert.Equal(Path.GetFullPath("rel/dir"), Parse("--data-dir", "rel/dir").DataDir);
        Assert.True(Parse("--help").Help);
        // help is shown whatever else is wrong with the line
        Assert.True(Parse("--nope", "--help").Help);
        Assert.True(Parse("--frames", "ten", "--help").Help);

        var record = Parse("--level", "3", "--record", "rec.vrpl", "--print-state-hash");
        Assert.Equal(3, record.Level);
        Assert.Equal(Path.GetFullPath("rec.vrpl"), record.Record);
        Assert.True(record.PrintStateHash);
        Assert.Equal(Path.GetFullPath("r.vrpl"), Parse("--headless", "--replay=r.vrpl").Replay);
    }

    /// <summary>
    /// Each row holds the start of the expected reason, then the arguments. The edges covered: an
    /// empty value counts as none, 0 is refused for frames and levels, and a reload at frame 10 of
    /// 10 is already too late. A number too big for an int, even one of 24 digits, gets a different
    /// reason from text that is no number.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'level1'", "level1")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("--frames needs a whole number of frames above 0, got 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number of frames above 0, got '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of frames above 0, got '-3'", "--frames=-3")]
    [InlineData("--frames 99999999999 is too many frames: at most 2147483647", "--frames", "99999999999")]
    [InlineData("--frames 999999999999999999999999 is too many frames: at most 2147483647", "--frames=999999999999999999999999")]
    [InlineData("--reload-after needs a whole number of frames above 0, got '1.5'", "--reload-after", "1.5")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--screenshot needs a value", "--screenshot", "")]
    [InlineData("--update-url needs an http:// or https:// URL, got 'ftp://h/meta.json'", "--update-url", "ftp://h/meta.json")]
    [InlineData("--update-url needs an http:// or https:// URL, got 'meta.json'", "--update-url=meta.json")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--print-state-hash takes no value", "--print-state-hash=1")]
    [InlineData("--level needs a level number from 1, got '0'", "--level", "0")]
    [InlineData("--level needs a level number from 1, got 'one'", "--level", "one")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay plays the level it recorded; it cannot be used with --record or --level", "--replay", "a.vrpl", "--level", "2")]
    [InlineData("--replay plays the level it recorded; it cannot be used with --record or --level", "--replay", "a.vrpl", "--record", "b.vrpl")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "a.png")]
    [InlineData("--reload-after 10 comes too late: the run ends after --frames 10", "--frames", "10", "--reload-after", "10")]
    [InlineData("--reload-after 30 comes too late: the run ends after --frames 10", "--reload-after=30", "--frames=10")]
    public void BadCommandLinesAreRejectedWithTheReason(string reason, params string[] args)
    {
        var cl = CommandLine.Parse(args, s_env, out var error);
        Assert.Null(cl);
        Assert.NotNull(error);
        // Only the start is compared, so the message may go on after the reason, but the next
        // check keeps it on one line.
        Assert.StartsWith(reason, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The first row is an absolute XDG_DATA_HOME, which is used with vorn appended. Unset, empty
    /// and relative values all fall back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/vorn")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/vorn")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/vorn")]
    // a relative XDG_DATA_HOME is invalid and ignored
    [InlineData("rel/xdg", "/home/ann", "/home/ann/.local/share/vorn")]
    public void DefaultDataFolderFollowsTheXdgRules(string? xdg, string home, string expected)
    {
        // A null xdg stands for a variable that is not set, since the lookup returns null for
        // unknown names too.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? home : null;
        Assert.Equal(expected, CommandLine.DefaultDataDir(Env));
    }
}
