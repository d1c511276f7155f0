using System.Diagnostics;
using System.Numerics;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// Memory over rounds of play: boots the real script module headless from a freshly built package,
/// then ten times opens level 1 from the level select, plays a second, and goes back to the menu
/// through the pause. Prints, after every round and a full collection, the resident set size, the
/// bundle manager's handle and bundle counts, the live managed bytes, the live components, the
/// analytics records held back, the methods the runtime has compiled, and the anonymous (not
/// file-backed) resident pages.
/// Run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- level-cycles [rounds] [--window]
/// (--window: the same rounds in a real window, under xvfb-run where there is no display).
/// DOTNET_TieredCompilation=0 takes the runtime's re-compilation out of the curve (it keeps adding
/// optimised code for many seconds, which is most of the drift of a fast headless run);
/// VORN_JIT_WATCH=1 lists what is compiled after the first rounds; VORN_PAUSE_AT=20,120 waits six
/// seconds before those rounds, time for dotnet-gcdump to take a heap snapshot.
/// </summary>
public static class LevelCycleMemory
{
    public const int ROUNDS = 10;

    public static int Run(int rounds = ROUNDS, bool window = false)
    {
        string repo = RepoRoot();
        string tmp = Path.Combine(Path.GetTempPath(), "vorn-level-cycles-" + Guid.NewGuid().ToString("N"));
        string module = Path.Combine(repo, "src", "Vorn.Hotfix", "bin", "Release", "net10.0", "Vorn.Hotfix.dll");
        if (!File.Exists(module))
            module = Path.Combine(repo, "src", "Vorn.Hotfix", "bin", "Debug", "net10.0", "Vorn.Hotfix.dll");
        string package = Path.Combine(tmp, "package.zip");
        var built = ContentBuilder.Build(ContentPipeline.Options(Path.Combine(repo, "content"), Path.Combine(tmp, "out"), package, module));
        if (!built.Success)
        {
            Console.Error.WriteLine("the content build failed: " + built);
            return 1;
        }
        try
        {
            IPlatform platform = window ? new DrivenWindow(new RaylibPlatform()) : new HeadlessPlatform(450, 800);
            // the window draws as fast as it can: the rounds measure memory, not the frame pacing
            using var engine = new GameEngine(platform, new EngineOptions { TargetFrameRate = window ? 0 : 60 });
            PathHelper.SetPlatformFolders(Path.Combine(tmp, "home"), package);
            BootScenes.Register(engine.Scenes);
            engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            Until(engine, () => SceneObject.Find("TitleWindow(Clone)") != null, 100_000);
            Frames(engine, 30);
            // a first run goes from Play straight into level 1: out through the pause to the level select
            Click(engine, platform, "TitleWindow(Clone)", "Play");
            if (SceneObject.Find("LevelSelectWindow(Clone)") == null)
            {
                Until(engine, () => LevelSession.IsActive, 600);
                Frames(engine, 5);
                QuitLevel(engine, platform);
            }
            Until(engine, () => SceneObject.Find("LevelSelectWindow(Clone)") != null, 600);
            Frames(engine, 5);
            Report("before the first level", Assets.assets.Count, Bundles.bundles.Count, Rss());
            var pauses = new HashSet<int>();
            foreach (string at in (Environment.GetEnvironmentVariable("VORN_PAUSE_AT") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (int.TryParse(at, out int r))
                    pauses.Add(r);
                else
                    Console.Error.WriteLine("VORN_PAUSE_AT: '" + at + "' is not a round number; ignored");
            using var jit = Environment.GetEnvironmentVariable("VORN_JIT_WATCH") == "1" ? new JitWatch() : null;
            for (int round = 1; round <= rounds; round++)
            {
                if (jit != null)
                    jit.Round = round;
                if (pauses.Contains(round))
                {
                    // a window for taking a heap dump from outside (dotnet-gcdump collect -p PID)
                    Console.WriteLine($"pause at round {round} pid {Environment.ProcessId}");
                    Thread.Sleep(6000);
                }
                Click(engine, platform, "LevelSelectWindow(Clone)", "Levels/Level01");
                Until(engine, () => LevelSession.IsActive, 60);
                Frames(engine, 60);
                QuitLevel(engine, platform);
                Until(engine, () => SceneObject.Find("LevelSelectWindow(Clone)") != null, 600);
                Frames(engine, 5);
                // every round, so a curve shows whether growth stops (warm-up) or keeps going (a leak)
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Report($"after round {round}", Assets.assets.Count, Bundles.bundles.Count, Rss());
            }
            if (jit != null)
                foreach (var (k, n) in jit.Seen.OrderByDescending(p => p.Value).Take(60))
                    Console.WriteLine($"jit {n,5} {k}");
            engine.SendQuit();
            HotfixManager.Instance.Reload();
        }
        finally
        {
            try
            {
                Directory.Delete(tmp, true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static long Rss()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    private static void Report(string when, int handles, int bundles, long rss) =>
        Console.WriteLine($"{when,-24} handles={handles,4} bundles={bundles,3} rss={rss / (1024.0 * 1024.0):0.0} MiB " +
                          $"managed={GC.GetTotalMemory(false) / 1024.0:0} KiB objects={SceneObject.FindObjectsOfType<Component>(true).Count} committed={GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):0.0} MiB " +
                          $"records={AnalysisMgr.InstanceOrNull?.Queue.PendingCount ?? 0} jitted={System.Runtime.JitInfo.GetCompiledMethodCount()} native={Native() / 1024.0:0} KiB");

    // what the process holds outside the managed heap and the mapped files: the anonymous pages
    // (native allocations, JIT code, the GC's own heap is among them too)
    private static long Native()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(8).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (IOException)
        {
        }
        return 0;
    }

    // the pause's menu button asks first; the dialog's sure button leaves
    private static void QuitLevel(GameEngine engine, IPlatform platform)
    {
        Click(engine, platform, "HudWindow(Clone)", "Top/Pause");
        Click(engine, platform, "PauseWindow(Clone)", "Panel/Quit");
        Click(engine, platform, "AlterWindow(Clone)", Alter.SURE);
    }

    private static void Frames(GameEngine engine, int n)
    {
        for (int i = 0; i < n; i++)
            engine.Tick();
    }

    /// <summary>
    /// The condition is tested before each tick, so nothing runs if it already holds, and once more
    /// after the loop, so success on the very last frame counts. Otherwise the exception ends the
    /// run.
    /// </summary>
    private static void Until(GameEngine engine, Func<bool> condition, int max)
    {
        for (int i = 0; i < max && !condition(); i++)
            engine.Tick();
        if (!condition())
            throw new InvalidOperationException("the game did not get there within " + max + " frames");
    }

    private static void Click(GameEngine engine, IPlatform platform, string window, string path)
    {
        var target = SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        Pointer(platform, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), null);
        engine.Tick();
        Pointer(platform, null, true);
        engine.Tick();
        Pointer(platform, null, false);
        engine.Tick();
        // a button that tells a double click from a single one acts when its window closes
        var dc = target.IsDestroyed ? null : target.GetComponent<ZuDoubleClick>();
        for (int i = 0; i < 120 && dc is { IsDestroyed: false, tap: > 0 }; i++)
            engine.Tick();
    }

    private static void Pointer(IPlatform platform, Vector2? at, bool? down)
    {
        if (platform is DrivenWindow w)
        {
            if (at is { } p)
                w.MoveMouse(p);
            if (down is { } d)
                w.SetMouseButton(MouseButton.Left, d);
        }
        else if (platform is HeadlessPlatform h)
        {
            if (at is { } p)
                h.MoveMouse(p);
            if (down is { } d)
                h.SetMouseButton(MouseButton.Left, d);
        }
    }

    private static string RepoRoot()
    {
        // Walks up from the binary's folder to the one that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.sln")))
                return dir.FullName;
        throw new InvalidOperationException("Vorn.sln not found above " + AppContext.BaseDirectory);
    }
}
