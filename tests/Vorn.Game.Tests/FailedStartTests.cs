/*
 * Runs whole starts of the game against damaged packages, unusable script modules and a read-only
 * data folder, and checks the exit code, the error output and the number of frames run. RunHost
 * starts a GameHost in this process, collects its log and then puts back the process-wide state;
 * AssertFailedWithOneLine holds the checks common to failures. CopyWithDamage spoils an entry of a
 * finished package, while PackageWith builds a new package around another module. Two tests cover
 * starts that must succeed, and the last class runs the program as a separate process without its
 * package.
 */
using System.IO.Compression;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// Starts that cannot work, run in-process as the program runs them: each ends with exit code 1
/// and one line naming what is wrong and where, and nothing is half-written.
/// </summary>
public sealed class FailedStartTests : IClassFixture<ScriptPackage>
{
    private readonly ScriptPackage m_package;

    public FailedStartTests(ScriptPackage package) => m_package = package;

    private sealed record Outcome(int Code, string Err, GameHost Host, List<(EngineLogLevel Level, string Text)> Lines)
    {
        /// <summary>
        /// Used as the message of the assertions, so a failed test shows the exit code, the error
        /// output and the whole log.
        /// </summary>
        public override string ToString() => $"exit {Code}: {Err}\n" + string.Join("\n", Lines.Select(l => l.Text));
    }

    private static Outcome RunHost(string package, string dataDir, params string[] extra)
    {
        // The frame limit ends a start that wrongly succeeds, so the test fails instead of
        // hanging.
        var args = new List<string> { "--headless", "--frames", "600", "--data-dir", dataDir };
        args.AddRange(extra);
        var cl = CommandLine.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        var err = new StringWriter();
        var host = new GameHost(cl, null, package) { ErrorOutput = err };
        var lines = new List<(EngineLogLevel, string)>();
        void Listen(EngineLogLevel level, string text)
        {
            // Lets log calls from several threads add to the one list.
            lock (lines)
                lines.Add((level, text));
        }
        // The thread pool's limits belong to the whole process, so they are noted before the run
        // and restored after it.
        ThreadPool.GetMaxThreads(out int maxW, out int maxIo);
        ThreadPool.GetMinThreads(out int minW, out int minIo);
        // Attached before Run so that the lines of the earliest start steps are caught too.
        EngineLog.Listener += Listen;
        try
        {
            int code = host.Run();
            return new Outcome(code, err.ToString().Replace("\r", ""), host, lines);
        }
        finally
        {
            // Runs even when the host throws, because the listener, the script module, the bundles
            // and the packaged file reader are static and would reach into the next test. The
            // maximum is restored before the minimum, since SetMinThreads refuses a value above
            // the current maximum.
            EngineLog.Listener -= Listen;
            HotfixManager.DropInstance();
            AssetBundleManager.ResetState();
            PackagedFileReader.Close();
            ThreadPool.SetMaxThreads(maxW, maxIo);
            ThreadPool.SetMinThreads(minW, minIo);
        }
    }

    private static void AssertFailedWithOneLine(Outcome r, string expected)
    {
        Assert.True(r.Code == GameHost.EXIT_FAILED, r.ToString());
        // Splitting empty output still gives one (empty) line, so the count alone would accept
        // silence; the prefix check below rules that out.
        var lines = r.Err.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, r.ToString());
        Assert.StartsWith("Vorn.Game: ", lines[0]);
        Assert.True(lines[0].Contains(expected, StringComparison.Ordinal), r.ToString());
        Assert.Contains(expected, r.Host.FailureReason);
    }

    // the package rewritten entry by entry, with one entry's bytes changed and its listed hash kept
    private static void CopyWithDamage(string from, string to, string entry, Func<byte[], byte[]?> damage)
    {
        using var src = ZipFile.OpenRead(from);
        using var dst = ZipFile.Open(to, ZipArchiveMode.Create);
        foreach (var e in src.Entries)
        {
            using var ms = new MemoryStream();
            using (var s = e.Open())
                s.CopyTo(ms);
            // The name has to match exactly; an entry name that is not in the package would give
            // an undamaged copy.
            var bytes = e.FullName == entry ? damage(ms.ToArray()) : ms.ToArray();
            // A null result from damage leaves the entry out of the copy.
            if (bytes == null)
                continue;
            // An archive in Create mode allows one open entry at a time, so this stream has to
            // close before the next pass of the loop, which the using sees to.
            using var o = dst.CreateEntry(e.FullName).Open();
            o.Write(bytes);
        }
    }

    private static byte[] Flip(byte[] b)
    {
        var c = (byte[])b.Clone();
        // XOR with a value other than zero is sure to change the byte. The length stays the same,
        // so only the hash can reveal the damage. An empty entry would throw here, having no
        // middle byte.
        c[c.Length / 2] ^= 0x5A;
        return c;
    }

    [Theory]
    [InlineData("missing", "the installed package is missing: ")]
    [InlineData("truncated", "cannot be opened")]
    [InlineData("text", "cannot be opened")]
    [InlineData("no list", "is damaged: it has no assets/meta.json")]
    [InlineData("settings flipped", "is damaged: assets/Settings/config.db has the hash")]
    [InlineData("bundle flipped", "is damaged: assets/AssetBundles/StandaloneLinux/patch has the hash")]
    [InlineData("bundle cut short", "is damaged: assets/AssetBundles/StandaloneLinux/scenes holds")]
    public void APackageThatCannotServeTheStartFailsItNamingThePackage(string damage, string expected)
    {
        using var tmp = new TempDir();
        string package = tmp["package.zip"];
        switch (damage)
        {
            case "missing": break;
            // A zip archive keeps its directory at the end, so the first 20,000 bytes alone cannot
            // be opened. The slice throws if the package is shorter than that.
            case "truncated": File.WriteAllBytes(package, File.ReadAllBytes(m_package.Package)[..20_000]); break;
            case "text": File.WriteAllText(package, "not a zip archive\n"); break;
            case "no list": CopyWithDamage(m_package.Package, package, PackageCheck.META_ENTRY, _ => null); break;
            case "settings flipped": CopyWithDamage(m_package.Package, package, "assets/" + DataSqlite.SETTINGS_DB, Flip); break;
            case "bundle flipped": CopyWithDamage(m_package.Package, package, "assets/AssetBundles/StandaloneLinux/patch", Flip); break;
            // Halving changes the length, which is reported as what the entry "holds" rather than
            // as a wrong hash.
            default: CopyWithDamage(m_package.Package, package, "assets/AssetBundles/StandaloneLinux/scenes", b => b[..(b.Length / 2)]); break;
        }
        // Checks the setup itself, so that a row about damage cannot pass merely because no
        // package was written.
        Assert.Equal(damage != "missing", File.Exists(package));
        var r = RunHost(package, tmp["data"]);
        AssertFailedWithOneLine(r, expected);
        Assert.Contains(package, r.Err);
        // found before a frame ran, or within the first few as the boot reads the package
        Assert.InRange(r.Host.FramesRun, 0, 30);
    }

    // a package made from content/ with the module given (or none), its list matching its files
    private string PackageWith(TempDir tmp, string? module, Func<byte[], byte[]>? cipher = null)
    {
        var o = ContentPipeline.Options(Path.Combine(ScriptPackage.RepoRoot(), "content"), tmp["out"], tmp["package.zip"], module);
        // The pipeline's options are copied one by one so that ModuleCipher alone can be replaced;
        // a null cipher keeps the pipeline's. An option added to ContentBuildOptions has to be
        // copied here too, or these packages are built with its default.
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentDir = o.ContentDir,
            OutDir = o.OutDir,
            PackagePath = o.PackagePath,
            HotfixModule = o.HotfixModule,
            ModuleCipher = cipher ?? o.ModuleCipher,
            SettingsBuilder = o.SettingsBuilder,
            TableBuilder = o.TableBuilder,
            Generated = o.Generated,
            TemplateCheck = o.TemplateCheck,
        });
        Assert.True(result.Success, result.ToString());
        return tmp["package.zip"];
    }

    [Theory]
    [InlineData("missing", "the script module 'Hotfix' is not in the bundle folder 'Patch' of the package")]
    [InlineData("damaged", "the script module 'Hotfix' of the bundle folder 'Patch': script module could not be loaded: ")]
    public void AScriptModuleThatCannotLoadFailsTheStartWithOneLine(string damage, string expected)
    {
        using var tmp = new TempDir();
        // The damage is done during the build, so the package's list already describes the
        // shortened module. The package check therefore passes and the failure comes from loading
        // the module, unlike in the test above.
        string package = damage == "missing"
            ? PackageWith(tmp, null)
            // bytes that look like a plain module to the game but are not one
            : PackageWith(tmp, m_package.Module, b => b[..(b.Length / 3)]);
        var r = RunHost(package, tmp["data"]);
        AssertFailedWithOneLine(r, expected);
        // .NET starts each line of a stack trace with this text, so the log must hold no trace
        // either.
        Assert.DoesNotContain(r.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenFailsTheStartBeforeAnythingOpens()
    {
        using var tmp = new TempDir();
        // permissions do not stop root; a folder of the kernel's does
        string data = Environment.UserName == "root" ? "/proc/self" : tmp["read-only"];
        // /proc/self already exists, and SetUnixFileMode throws on Windows. Elsewhere the folder
        // is made first and then loses its write permission, so it can be entered but takes no new
        // files.
        if (data != "/proc/self" && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(data);
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var r = RunHost(m_package.Package, data);
        AssertFailedWithOneLine(r, $"the data folder '{data}' cannot be written");
        // No frame at all, unlike the damaged packages, which may be found during the first
        // frames.
        Assert.Equal(0, r.Host.FramesRun);
    }

    [Fact]
    public void AReloadAskedOnTheFirstFrameWaitsForTheBootAndSucceeds()
    {
        using var tmp = new TempDir();
        var r = RunHost(m_package.Package, tmp["data"], "--reload-after", "1");
        Assert.True(r.Code == GameHost.EXIT_OK, r.ToString());
        Assert.DoesNotContain(r.Lines, l => l.Text.Contains("Load DLL error"));
        Assert.Single(r.Lines, l => l.Text.StartsWith("the script module was reloaded after "));
        // One boot and one reload make two switches; a third would mean that the module was loaded
        // once too often.
        Assert.Equal(2, r.Lines.Count(l => l.Text.Contains("Hotfix mode switch")));
    }

    [Fact]
    public void AnEntryThatThrowsIsLoggedAndTheBootAndReloadGoOn()
    {
        using var tmp = new TempDir();
        // The test fixture's module takes the place of the game's, because its entry publishes an
        // event that this test can hook.
        string package = PackageWith(tmp, Path.Combine(AppContext.BaseDirectory, "fixture", "Vorn.Core.ScriptFixture.dll"));
        int inits = 0;
        // the fixture's entry publishes this; a listener that throws makes the entry throw
        Action<object?> fail = _ =>
        {
            // Counted before the throw, so that failed entries are included.
            inits++;
            throw new InvalidOperationException("the entry failed on purpose");
        };
        // Registered before the run because the event comes during the boot. The delegate is kept
        // in a variable so that the same one can be removed at the end.
        CrossCtxEvtManager.AddEvtListener("fixtureInit", fail);
        try
        {
            var r = RunHost(package, tmp["data"], "--reload-after", "5");
            Assert.True(r.Code == GameHost.EXIT_OK, r.ToString());
            // Once for the boot and once for the reload: the first failure did not stop the second
            // entry from being called.
            Assert.Equal(2, inits);
            Assert.Equal(2, r.Lines.Count(l => l.Text.Contains("Game.GameStart.GameInit failed: InvalidOperationException: the entry failed on purpose")));
            // the reload's completion still came
            Assert.Single(r.Lines, l => l.Text.StartsWith("the script module was reloaded after "));
            // the steps after the entry ran
            Assert.False(Application.ScreenMayDim);
        }
        finally
        {
            // The event manager and Application are static, so the listener and the screen setting
            // changed by the run are put back for later tests.
            CrossCtxEvtManager.RemoveEvtListener("fixtureInit", fail);
            Application.ScreenMayDim = true;
        }
    }
}

/// <summary>The program itself with its package removed: headless it ends at once, in the window it shows why.</summary>
public sealed class MissingPackageProgramTests
{
    [Fact]
    public async Task AHeadlessStartWithoutThePackageExitsOneWithOneLineNamingIt()
    {
        using var tmp = new TempDir();
        // The program looks for package.zip beside itself, so it is run from a copied folder that
        // has none, leaving the built program as it is.
        string program = ProgramRunner.CopyProgram(tmp["program"]);
        var r = await ProgramRunner.RunAsync(["--headless", "--frames", "10", "--data-dir", tmp["data"]], TimeSpan.FromSeconds(60), null, null, program);
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        // Compares the whole error output, so any extra line fails the test.
        Assert.Equal($"Vorn.Game: the installed package is missing: {tmp["program"]}/package.zip (build or publish the game so that package.zip sits beside the program)\n",
            r.Stderr.Replace("\r", ""));
    }

    [WindowFact]
    public async Task AWindowStartWithoutThePackageShowsTheReasonUntilClosed()
    {
        using var tmp = new TempDir();
        string program = ProgramRunner.CopyProgram(tmp["program"]);
        string shot = tmp["shot.png"];
        // The frame count closes the window without a user, and software rendering lets the test
        // run without a graphics card.
        var r = await ProgramRunner.RunAsync(["--frames", "30", "--screenshot", shot, "--data-dir", tmp["data"]], TimeSpan.FromSeconds(90),
            new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, null, program);
        Assert.True(r.ExitCode == GameHost.EXIT_FAILED, r.ToString());
        Assert.Contains("Vorn.Game: the installed package is missing: ", r.Stderr);
        Assert.True(File.Exists(shot), r.ToString());

        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int background = 0, text = 0, total = 0;
        // Takes every seventh pixel, at 4 bytes per pixel; total counts the samples, so 700 pixels
        // give 100.
        for (int i = 0; i < image.Data.Length; i += 4 * 7, total++)
        {
            var c = Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            // A difference of 2 per channel is allowed for rounding. Other samples count as text
            // when red and green are both above 150; blue is not looked at.
            if (Math.Abs(c.R8 - StartFailureScreen.BACKGROUND.R8) <= 2 && Math.Abs(c.G8 - StartFailureScreen.BACKGROUND.G8) <= 2 && Math.Abs(c.B8 - StartFailureScreen.BACKGROUND.B8) <= 2)
                background++;
            else if (c.R8 > 150 && c.G8 > 150)
                text++;
        }
        // the failure screen, not an empty backdrop: its background with readable (light) text on it
        Assert.True(background > total / 2, $"{background} of {total} samples show the failure screen's background");
        // With one pixel in seven sampled, 200 samples stand for about 1,400 light pixels.
        Assert.True(text > 200, $"only {text} samples of light text");
    }
}
