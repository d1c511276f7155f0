using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;

namespace Vorn.Game.Tests;

/// <summary>The real script module, packed by the content build, booted headless in this process.</summary>
internal sealed class ModuleRun : IDisposable
{
    public const string TITLE = "TitleWindow(Clone)";

    /// <summary>The writable folder of the run (the data folder is its "zuframework/").</summary>
    public string Home { get; }

    public readonly EngineHarness H = new();
    public readonly List<(EngineLogLevel Level, string Text)> Lines = new();

    private readonly int m_minW, m_minIo, m_maxW, m_maxIo;

    public ModuleRun(ScriptPackage package, string? home = null, Action? beforeBoot = null, string waitFor = TITLE)
    {
        ThreadPool.GetMinThreads(out m_minW, out m_minIo);
        ThreadPool.GetMaxThreads(out m_maxW, out m_maxIo);
        EngineLog.Listener += OnLine;
        // the bundle manager's tables are process-wide; an earlier engine's handles must not leak in
        AssetBundleManager.ResetState();
        LevelSession.Reset();
        Home = home ?? package.NewHome();
        PathHelper.SetPlatformFolders(Home, package.Package);
        beforeBoot?.Invoke();
        BootScenes.Register(H.Engine.Scenes);
        H.Engine.Scenes.LoadScene(BootScenes.FIRST_SCENE);
        // "init" opens a frame after the loader asks for it; the bound only guards against a hang
        try
        {
            H.Until(() => SceneObject.Find(waitFor) != null, maxFrames: 100_000, what: waitFor + " opened");
        }
        catch (StepFailedException e)
        {
            var errors = string.Join(" | ", Errors());
            Dispose();
            throw new StepFailedException(e.Message + ": " + errors, e);
        }
    }

    private void OnLine(EngineLogLevel level, string text)
    {
        lock (Lines)
            Lines.Add((level, text));
    }

    public List<string> Errors() => Lines.Where(l => l.Level == EngineLogLevel.Error || l.Text.Contains("[ERROR ")).Select(l => l.Text).ToList();

    /// <summary>Presses and releases the left button over the centre of the window's element.</summary>
    public void Click(string window, string path)
    {
        var target = SceneObject.Find(window)?.Node.Find(path)?.SceneObject ?? throw new InvalidOperationException(window + "/" + path + " is not on screen");
        var r = target.GetComponent<UIRect>()!.ScreenRect;
        H.Platform.MoveMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        H.RunFrames(1);
        H.Platform.SetMouseButton(MouseButton.Left, true);
        H.RunFrames(1);
        H.Platform.SetMouseButton(MouseButton.Left, false);
        H.RunFrames(1);
        AfterDoubleClickWindow(target, () => H.RunFrames(1));
    }

    /// <summary>A button that tells a double click from a single one acts when its window closes: the frames until then.</summary>
    public static void AfterDoubleClickWindow(SceneObject target, Action frame)
    {
        var dc = target.IsDestroyed ? null : target.GetComponent<ZuDoubleClick>();
        for (int i = 0; i < 120 && dc is { IsDestroyed: false, tap: > 0 }; i++)
            frame();
    }

    /// <summary>
    /// Plays from the title to the level select: Play, and on a first run (which goes straight into
    /// level 1) out of the level through the pause's Quit.
    /// </summary>
    public void ToLevelSelect()
    {
        Click(TITLE, "Play");
        if (SceneObject.Find("LevelSelectWindow(Clone)") != null)
            return;
        H.Until(() => LevelSession.IsActive, 600, "level 1 of the first run");
        Click("HudWindow(Clone)", "Top/Pause");
        QuitFromPause();
    }

    public const string CONFIRM = "AlterWindow(Clone)";

    /// <summary>Menu on the pause, then the confirmation's "Quit".</summary>
    public void QuitFromPause()
    {
        Click("PauseWindow(Clone)", "Panel/Quit");
        Click(CONFIRM, Alter.SURE);
    }

    /// <summary>The save file of this run's data folder.</summary>
    public static string SavePath => PathHelper.DataPath + "save.json";

    public Label LabelAt(string window, string path) =>
        SceneObject.Find(window)?.Node.Find(path)?.SceneObject.GetComponent<Label>() ?? throw new InvalidOperationException(window + "/" + path + " has no label");

    public Runa.RichText RichAt(string window, string path) =>
        SceneObject.Find(window)?.Node.Find(path)?.SceneObject.GetComponent<Runa.RichText>() ?? throw new InvalidOperationException(window + "/" + path + " has no rich text");

    public void Dispose()
    {
        HotfixManager.Instance.Reload();
        HotfixManager.DropInstance();
        H.Dispose();
        AssetBundleManager.ResetState();
        LevelSession.Reset();
        ZuTimeUtility.Paused = false;
        EngineLog.Listener -= OnLine;
        // the boot caps the shared pool for the whole process; give the test host its pool back
        ThreadPool.SetMaxThreads(m_maxW, m_maxIo);
        ThreadPool.SetMinThreads(m_minW, m_minIo);
    }
}
