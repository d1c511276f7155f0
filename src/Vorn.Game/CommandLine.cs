/*
 * Turns the argument list into an immutable set of options, or into a null result with an error
 * text. A bare --help is looked for first; otherwise one pass splits each argument into name and
 * value, converts the value by the option's rule and keeps it in a local. Rules that involve two
 * options are checked only after that pass, so the order on the command line does not matter. The
 * init setters are private, so outside code gets its filled instances from Parse. DefaultDataDir
 * supplies the data folder when the line names none.
 */
using System.Globalization;

namespace Vorn.Game;

/// <summary>
/// The program's options. <see cref="Parse(IReadOnlyList{string}, out string?)"/> never throws: a bad command line gives null and a
/// one-line reason. Values go after the option (<c>--frames 60</c>) or after '=' (<c>--frames=60</c>);
/// the '=' form also takes values that begin with "--".
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Plain text, not built from the switch in Parse: an option added, renamed or given another
    /// value rule there has to be changed here by hand.
    /// </summary>
    public const string USAGE =
        "usage: Vorn.Game [options]\n" +
        "  --headless           run without a window (fixed 1/60 s frames, no sound); without --frames\n" +
        "                       it runs until Ctrl+C or SIGTERM\n" +
        "  --frames N           quit cleanly after N frames\n" +
        "  --data-dir DIR       the writable data folder (default: $XDG_DATA_HOME/vorn or ~/.local/share/vorn)\n" +
        "  --screenshot FILE    save the last frame as PNG before quitting (needs the window)\n" +
        "  --reload-after N     reload the script module after N frames\n" +
        "  --level N            start straight in level N\n" +
        "  --record FILE        record the input of the first level played into FILE\n" +
        "  --replay FILE        play a recording back (its level, seed and screen size) and check its state hash\n" +
        "  --print-state-hash   print the level's outcome and state hash when it ends\n" +
        "  --overlay            show the developer overlay from the start (F3 toggles it in the window);\n" +
        "                       headless, its figures go to the log once a second\n" +
        "  --update-url URL     the resource server's meta.json (or its folder) to update from\n" +
        "  --ads-url URL        the ad provider to show ads from (without one the desktop shows none)\n" +
        "  --analytics-url URL  the analytics collector records are posted to\n" +
        "  --game-server HOST:PORT  the game server that keeps the leaderboard (a won level sends its time)\n" +
        "  --help               show this text\n" +
        "\n" +
        "In the window, F5 reloads the script module. Without a display, run with --headless, or under\n" +
        "a virtual display: xvfb-run -a dotnet run --project src/Vorn.Game\n" +
        "\n" +
        "Files: the installed package is package.zip beside the program. Under the data folder,\n" +
        "zuframework/logs/QRX-yyyy-MM-dd.log is the daily log and zuframework/Settings/config.db the\n" +
        "settings database copied out of the package at each start.\n" +
        "\n" +
        "Exit codes: 0 a normal quit; 1 a failed start (missing or damaged package or script module,\n" +
        "a data folder that cannot be written, no window) or a failed screenshot; 2 a bad command line.\n" +
        "Every failure is one line on stderr.\n";

    /// <summary>
    /// Never true together with a Screenshot in a result of Parse, which refuses that pair.
    /// </summary>
    public bool Headless { get; private init; }
    /// <summary>Frames to run before quitting; null runs until the window is closed.</summary>
    public int? Frames { get; private init; }
    /// <summary>The writable folder, an absolute path.</summary>
    public string DataDir { get; private init; } = "";
    /// <summary>Absolute path of the PNG to write at the end, or null.</summary>
    public string? Screenshot { get; private init; }
    /// <summary>Frames after which the script module is reloaded, or null.</summary>
    public int? ReloadAfter { get; private init; }
    /// <summary>The resource server to update from, or null to use the setting.</summary>
    public string? UpdateUrl { get; private init; }
    /// <summary>The ad provider, or null to use the setting.</summary>
    public string? AdsUrl { get; private init; }
    /// <summary>The analytics collector, or null to use what the script module names.</summary>
    public string? AnalyticsUrl { get; private init; }
    /// <summary>The game server (HOST:PORT) for the leaderboard, or null to use the setting.</summary>
    public string? GameServer { get; private init; }
    /// <summary>
    /// When this is set by a bare --help, DataDir is the only other option filled in; the rest keep
    /// their defaults even if the line named them.
    /// </summary>
    public bool Help { get; private init; }
    /// <summary>The level to start in, or null for the title.</summary>
    public int? Level { get; private init; }
    /// <summary>Absolute path of the recording to write, or null.</summary>
    public string? Record { get; private init; }
    /// <summary>Absolute path of the recording to play, or null.</summary>
    public string? Replay { get; private init; }
    /// <summary>
    /// A plain switch: Parse accepts it with or without a recording or replay.
    /// </summary>
    public bool PrintStateHash { get; private init; }
    public bool Overlay { get; private init; }

    /// <summary>The options of <paramref name="args"/>, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable, out error);

    /// <summary>As <see cref="Parse(IReadOnlyList{string}, out string?)"/>, with the environment given (for the default data folder).</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, Func<string, string?> getVariable, out string? error)
    {
        // Assigned at once because the help answer below returns before anything else would set
        // it.
        error = null;
        bool headless = false, help = false, printHash = false, overlay = false;
        // Null means "not given", which the checks after the loop and the caller can tell apart
        // from any number typed.
        int? frames = null, reloadAfter = null, level = null;
        string? dataDir = null, screenshot = null, record = null, replay = null, updateUrl = null, adsUrl = null, analyticsUrl = null, gameServer = null;
        // Holds names without their values, so "--frames=5 --frames 9" counts as a repeat. The
        // comparison is case-sensitive, as it is in the switch.
        var seen = new HashSet<string>();

        // asking for help is answered whatever else the line holds, even a mistake
        if (args.Contains("--help"))
            return new CommandLine { Help = true, DataDir = DefaultDataDir(getVariable) };

        // TakeValue moves i on when it uses the following argument as a value, so that argument is
        // not read again as an option.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // The first '=' splits, so a value may hold more of them: "--data-dir=a=b" gives the
            // name "--data-dir" and the value "a=b". At least one character must stand between
            // "--" and '='; "--=5" is left whole and ends as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                // Empty but not null for "--frames=", so TakeValue reports a missing value instead
                // of taking the next argument.
                inline = arg[(eq + 1)..];
            }
            // Also catches a value given to an option that takes none: in "--headless 60" the 60
            // arrives here as an argument of its own.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                return Fail($"unexpected argument '{arg}' (see --help)", out error);
            if (!seen.Add(name))
                return Fail($"{name} is given more than once", out error);

            switch (name)
            {
                case "--headless":
                case "--help":
                case "--print-state-hash":
                case "--overlay":
                    // Refuses "--headless=false", which would otherwise turn the switch on.
                    // "--help=x" gets here too, since the early search matches only the bare word.
                    if (inline != null)
                        return Fail($"{name} takes no value", out error);
                    if (name == "--help")
                        help = true;
                    else if (name == "--headless")
                        headless = true;
                    else if (name == "--overlay")
                        overlay = true;
                    else
                        printHash = true;
                    break;
                case "--level":
                    {
                        if (!TakeValue(args, ref i, name, inline, out var text, out error))
                            return null;
                        // NumberStyles.None allows digits alone, so "+3", "-1" and " 3" fail, as
                        // do 0 and numbers too large for an int. No upper limit is checked, so a
                        // level that does not exist passes.
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                            return Fail($"--level needs a level number from 1, got '{text}'", out error);
                        level = n;
                        break;
                    }
                case "--frames":
                case "--reload-after":
                    {
                        if (!TakeValue(args, ref i, name, inline, out var text, out error))
                            return null;
                        // Digits are checked before parsing so that a failed TryParse further down
                        // can only mean overflow, which has its own message.
                        bool whole = text.Length > 0 && text.All(char.IsAsciiDigit);
                        // Zero in any spelling trims to nothing and is refused: "000" fails, while
                        // "007" passes and gives 7.
                        if (!whole || text.TrimStart('0').Length == 0)
                            return Fail($"{name} needs a whole number of frames above 0, got '{text}'", out error);
                        // 2147483647 is the last number accepted; 2147483648 is all digits but
                        // does not fit an int.
                        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                            return Fail($"{name} {text} is too many frames: at most {int.MaxValue}", out error);
                        if (name == "--frames")
                            frames = n;
                        else
                            reloadAfter = n;
                        break;
                    }
                case "--data-dir":
                case "--screenshot":
                case "--record":
                case "--replay":
                    {
                        if (!TakeValue(args, ref i, name, inline, out var text, out error))
                            return null;
                        string full;
                        try
                        {
                            // A relative path is resolved against the current directory now, so a
                            // later change of directory does not move it. Whether the file or
                            // folder exists is not checked.
                            full = Path.GetFullPath(text);
                        }
                        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                        {
                            // Turning these exceptions into a reason is what keeps an unusable
                            // path from throwing out of Parse.
                            return Fail($"{name}: '{text}' is not a usable path ({e.Message})", out error);
                        }
                        switch (name)
                        {
                            case "--data-dir": dataDir = full; break;
                            case "--screenshot": screenshot = full; break;
                            case "--record": record = full; break;
                            // Can only be --replay, because the outer case labels let just four
                            // names in; a fifth path option needs its own case here, or it would
                            // overwrite replay.
                            default: replay = full; break;
                        }
                        break;
                    }
                case "--update-url":
                case "--ads-url":
                case "--analytics-url":
                    {
                        if (!TakeValue(args, ref i, name, inline, out var text, out error))
                            return null;
                        // Being absolute is not enough: "localhost:8080" parses as a URI whose
                        // scheme is "localhost", and a rooted Unix path as a file URI. The scheme
                        // test turns both away.
                        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            return Fail($"{name} needs an http:// or https:// URL, got '{text}'", out error);
                        // The text is kept as typed, not in the form Uri would normalise it to.
                        if (name == "--update-url")
                            updateUrl = text;
                        else if (name == "--ads-url")
                            adsUrl = text;
                        else
                            analyticsUrl = text;
                        break;
                    }
                case "--game-server":
                    {
                        if (!TakeValue(args, ref i, name, inline, out var text, out error))
                            return null;
                        // Parsed only to find mistakes early: the parts are discarded and the text
                        // itself is stored.
                        if (!GameServerSettings.TryParse(text, out _, out _, out var why))
                            return Fail($"--game-server: {why}", out error);
                        gameServer = text;
                        break;
                    }
                default:
                    return Fail($"unknown option '{name}' (see --help)", out error);
            }
        }

        // Must come after the loop, when both options are known whichever was given first.
        if (headless && screenshot != null)
            return Fail("--screenshot needs the window; it cannot be used with --headless", out error);
        // the reload finishes in the frame after the one it is asked in, so it must be asked before the last
        if (frames != null && reloadAfter >= frames)
            return Fail($"--reload-after {reloadAfter} comes too late: the run ends after --frames {frames}", out error);
        // --record and --level may still be combined with each other; only --replay excludes them.
        if (replay != null && (record != null || level != null))
            return Fail("--replay plays the level it recorded; it cannot be used with --record or --level", out error);
        // Reached only with error null, since each successful TakeValue clears it and each failure
        // has already returned.
        return new CommandLine
        {
            Level = level,
            Record = record,
            Replay = replay,
            PrintStateHash = printHash,
            Overlay = overlay,
            Headless = headless,
            Help = help,
            Frames = frames,
            ReloadAfter = reloadAfter,
            UpdateUrl = updateUrl,
            AdsUrl = adsUrl,
            AnalyticsUrl = analyticsUrl,
            GameServer = gameServer,
            Screenshot = screenshot,
            DataDir = dataDir ?? DefaultDataDir(getVariable),
        };
    }

    /// <summary>$XDG_DATA_HOME/vorn, or ~/.local/share/vorn when that is unset or not absolute.</summary>
    public static string DefaultDataDir(Func<string, string?> getVariable)
    {
        string? xdg = getVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME such as "data" is ignored, because the folder would then depend
        // on where the program was started.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "vorn");
        // An empty HOME counts as unset. The fallback asks the system rather than getVariable, so
        // a caller passing its own environment should include HOME to control the result.
        string home = getVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "vorn");
    }

    /// <summary>
    /// On success value is not empty and error is null; on failure error is set and the caller just
    /// returns null.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        // An inline value wins, whatever it begins with. The next argument is taken only if it
        // does not start with "--", so "--frames --headless" reports a missing value instead of
        // swallowing the switch; "-5" is taken and left to the option's own check.
        if (inline != null)
            value = inline;
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            value = args[++i];
        else
            value = "";
        // One test covers the end of the line, a following option, "--frames=" and an empty quoted
        // argument.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns null in every case, so a caller can set the reason and leave Parse in one statement,
    /// and a null result comes with its reason.
    /// </summary>
    private static CommandLine? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
