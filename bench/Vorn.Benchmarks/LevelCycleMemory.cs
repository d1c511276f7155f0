/*
 * Plays the game without a window to show whether memory, asset handles and bundles grow with
 * repeated levels. Run builds the package into a temporary folder, boots the engine from it and
 * then drives the user interface with simulated clicks. Click, Frames and Until advance the game
 * only through engine.Tick, so the script is paced in frames and not in seconds. Report prints the
 * counters before the first level and after selected rounds, and it is left to the reader to
 * compare them.
 */
using System.Diagnostics;
using System.Numerics;
using Vorn.Content;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// Memory over rounds of play: boots the real script module headless from a freshly built package,
/// then ten times opens level 1 from the level select, plays a second, and goes back to the menu
/// through the pause. Prints the resident set size and the bundle manager's handle and bundle
/// counts after the first round and after the tenth.
/// Run with: dotnet run -c Release --project bench/Vorn.Benchmarks -- level-cycles [rounds]
/// </summary>
public static class LevelCycleMemory
{
    public const int ROUNDS = 10;

    public static int Run(int rounds = ROUNDS)
    {
        string repo = RepoRoot();
        string tmp = Path.Combine(Path.GetTempPath(), "vorn-level-cycles-" + Guid.NewGuid().ToString("N"));
        // The Release build of the script module is preferred, with the Debug build as the
        // fallback; one of them has to be compiled beforehand, as it goes into the package.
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
            var platform = new HeadlessPlatform(450, 800);
            using var engine = new GameEngine(platform);
            // Must come before the first scene loads, so that the boot finds the freshly built
            // package and writes below the temporary home folder.
            PathHelper.SetPlatformFolders(Path.Combine(tmp, "home"), package);
            BootScenes.Register(engine.Scenes);
            engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
            // The title window marks the end of the boot. The limit is high because these frames
            // tick as fast as they can run.
            Until(engine, () => SceneObject.Find("TitleWindow(Clone)") != null, 100_000);
            Frames(engine, 30);
            Click(engine, platform, "TitleWindow(Clone)", "Play");
            Frames(engine, 5);
            Report("before the first level", Assets.assets.Count, Bundles.bundles.Count, Rss());
            for (int round = 1; round <= rounds; round++)
            {
                Click(engine, platform, "LevelSelectWindow(Clone)", "Levels/Level01");
                // The session becomes active some frames after the click; the 60 frames that
                // follow are the play itself.
                Until(engine, () => LevelSession.IsActive, 60);
                Frames(engine, 60);
                Click(engine, platform, "HudWindow(Clone)", "Top/Pause");
                Click(engine, platform, "PauseWindow(Clone)", "Panel/Quit");
                Frames(engine, 5);
                // With 25 rounds this reports after 1, 10 and 25; with 0 rounds only the line
                // before the first level appears.
                if (round == 1 || round == ROUNDS || round == rounds)
                {
                    // Collecting on both sides of the finalizers leaves little garbage in the
                    // figures, so growth points to objects still held.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    Report($"after round {round}", Assets.assets.Count, Bundles.bundles.Count, Rss());
                }
            }
            engine.SendQuit();
            HotfixManager.Instance.Reload();
        }
        finally
        {
            // The engine is declared inside the try block, so it is already disposed when its
            // folder is deleted. An IOException is swallowed, so a file still in use does not fail
            // the run.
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

    /// <summary>
    /// Managed size is read without forcing a collection, so the line before the first level still
    /// includes garbage from the boot.
    /// </summary>
    private static void Report(string when, int handles, int bundles, long rss) =>
        Console.WriteLine($"{when,-24} handles={handles,4} bundles={bundles,3} rss={rss / (1024.0 * 1024.0):0.0} MiB " +
                          $"managed={GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MiB objects={SceneObject.FindObjectsOfType<Component>(true).Count} committed={GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0):0.0} MiB");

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

    /// <summary>
    /// Clicks the centre of the element: x 100 and width 50 give 125. Move, press and release each
    /// get their own tick, so the game sees them as separate frames. A missing window or path
    /// throws, which also checks that the previous click led to the expected window.
    /// </summary>
    private static void Click(GameEngine engine, HeadlessPlatform platform, string window, string path)
    {
        var target = SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        platform.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.Tick();
        platform.SetMouseButton(MouseButton.Left, true);
        engine.Tick();
        platform.SetMouseButton(MouseButton.Left, false);
        engine.Tick();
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
