using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The way through the game: title → level select → loading → a level with its HUD → result →
/// level select, with pause over a level. The screens are the states of one state machine, and
/// each change is logged ("script: screen A -> B"); a screen's state opens its window when
/// entered and closes it when left. A level is a scene of the bundle folder "LevelScenes",
/// opened by the loading manager behind the loading screen; it begins in the loader's last step
/// (a frame step), so its first frame is the next frame whether it was picked on the level
/// select or asked for at start (which is what makes a replay of it match). Owns the player's
/// save and the level's scene.
/// </summary>
public static class GameFlow
{
    public const string SCENE_FOLDER = "LevelScenes";

    private static readonly Action<object?> s_onResult = OnResult;
    private static readonly Action<object?> s_onCoins = OnCoins;
    private static FSMMachine<object?, EnumScreen>? s_flow;
    private static SceneObject? s_level;
    private static string? s_levelScene;
    private static LevelInfo? s_loading;
    private static (LevelInfo Level, bool Won, int Stars, int Coins, int Left, bool TimeUp)? s_result;
    private static bool s_started;
    private static int s_lastPercent = -1;

    public static PlayerSave Save { get; private set; } = new();
    /// <summary>The level being played, or null.</summary>
    public static LevelInfo? Current { get; private set; }
    public static SceneObject? LevelRoot => s_level;
    /// <summary>The screen shown now.</summary>
    public static EnumScreen Screen => s_flow?.GetCurrentState() ?? EnumScreen.kNone;
    /// <summary>Game seconds played in the current level.</summary>
    public static float LevelSeconds { get; set; }
    /// <summary>The hero's hit points as a share of the full ones, last reported.</summary>
    public static float HpShare { get; set; } = 1f;
    /// <summary>No level has been won yet: Play goes straight into level 1 and its lesson shows.</summary>
    public static bool IsFirstRun => !Save.Record(1).Won;
    public static bool IsPaused => Screen == EnumScreen.kPause;
    public static bool IsPlaying => s_level != null && LevelSession.Outcome == EnumLevelOutcome.kNone;

    public static void Start()
    {
        if (s_started)
            return;
        s_started = true;
        Save = PlayerSave.Load(PlayerSave.DefaultPath, out var warning, out var aside);
        Texts.SetLanguage(Save.Language);
        ApplySettings();
        GameFeel.ReduceMotion = Save.ReduceMotion;
        LevelCatalog.Load();
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.COINS_ADD, s_onCoins);
        s_flow = new FSMMachine<object?, EnumScreen>(null)
        {
            onChange = (from, to) => Log.Info($"script: screen {Name(from)} -> {Name(to)}"),
        };
        foreach (var state in new ScreenState[] { new Title(), new LevelSelect(), new Loading(), new Level(), new Pause(), new Result() })
            s_flow.RegisterState(state);
        AdsFlow.Start();

        // asked for once: after a reload the game comes back to the title
        int requested = LevelSession.RequestedLevel;
        LevelSession.RequestedLevel = 0;
        if (requested > 0)
        {
            if (LevelCatalog.Get(requested) != null)
                PlayLevel(requested);
            else
                LevelSession.FailStart($"there is no level {requested}; the game has levels 1 to {LevelCatalog.Levels.Count}");
        }
        if (Screen == EnumScreen.kNone)
            ShowTitle();
        if (warning != null)
            NoticeView.Open(Texts.Format("save_damaged", aside ?? PlayerSave.DefaultPath));
    }

    public static void Release()
    {
        if (!s_started)
            return;
        s_started = false;
        LeaveLevel();
        s_flow?.ChangeState((FSMState<object?, EnumScreen>?)null);
        s_flow = null;
        s_loading = null;
        s_lastPlayed = 0;
        s_result = null;
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.COINS_ADD, s_onCoins);
        Save.Save();
        LevelCatalog.Release();
    }

    public static void ShowTitle() => Change(EnumScreen.kTitle);

    public static void ShowLevelSelect() => Change(EnumScreen.kLevelSelect);

    /// <summary>The player's "reduce motion": kept in the save, read by the shakes and the HUD's flashes.</summary>
    public static void SetReduceMotion(bool on)
    {
        Save.ReduceMotion = on;
        GameFeel.ReduceMotion = on;
    }

    /// <summary>The save's Sound and Vibration switches, applied to the sound and vibration managers.</summary>
    public static void ApplySettings()
    {
        var sound = SoundMgr.Instance;
        sound.SetSoundEffect(true);
        sound.SetSoundOn(Save.Sound);
        ShakeMgr.Instance.isShake = Save.Vibration;
    }

    // the menus have the music; a level has its own sounds, and the music goes on where it was
    // when the player comes back (the same clip is not started again)
    private static void MenuMusic() => SoundMgr.Instance.PlayBackgroundMusic(true, GameSounds.MUSIC);

    /// <summary>Leaves whatever is shown for the loading screen, which opens level <paramref name="id"/>.</summary>
    public static void PlayLevel(int id)
    {
        var info = LevelCatalog.Get(id);
        if (info == null)
        {
            Log.Error($"there is no level {id}");
            return;
        }
        if (Screen == EnumScreen.kLoading)
        {
            Log.Error($"level {id} is not opened: level {s_loading?.Id} is loading");
            return;
        }
        s_loading = info;
        s_lastPlayed = id;
        Change(EnumScreen.kLoading);
    }

    private static int s_lastPlayed;

    /// <summary>The level played last in this run; before any, the newest level open.</summary>
    public static int LastPlayed
    {
        get
        {
            if (s_lastPlayed > 0 && LevelCatalog.Get(s_lastPlayed) != null)
                return s_lastPlayed;
            int level = 1;
            while (LevelCatalog.Get(level + 1) != null && Save.IsUnlocked(level + 1))
                level++;
            return level;
        }
    }

    public static void Restart()
    {
        if (Current is { } info)
            PlayLevel(info.Id);
    }

    public static void QuitToMenu() => ShowLevelSelect();

    /// <summary>Pauses or resumes the level: the game clock stops and the pause window shows.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused && Screen == EnumScreen.kLevel && IsPlaying)
            Change(EnumScreen.kPause);
        else if (!paused && Screen == EnumScreen.kPause)
            Change(EnumScreen.kLevel);
    }

    private static void Change(EnumScreen screen)
    {
        if (s_flow == null)
            return;
        s_flow.ChangeState(screen);
    }

    private static string Name(FSMState<object?, EnumScreen>? state) => state == null ? "none" : state.StateID.ToString()[1..];

    // ---- loading a level ----

    private static void BeginLoading(LevelInfo info)
    {
        LeaveLevel();
        LoadingView.Open(info);
        s_lastPercent = -1;
        Log.Info($"script: loading level {info.Id} ({SCENE_FOLDER}/{info.Template})");
        int id = info.Id;
        bool started = LoadingManager.Instance.LoadSceneByName(SCENE_FOLDER, info.Template,
            p => OnProgress(id, p), name => OnLoaded(id, name), false, name => OnLoadFailed(id, name));
        if (!started)
            OnLoadFailed(id, info.Template);
    }

    private static bool Waiting(int id) => s_started && Screen == EnumScreen.kLoading && s_loading?.Id == id;

    private static void OnProgress(int id, float percent)
    {
        if (!Waiting(id))
            return;
        // the unload phase reports once per handle it looks at; one line per new value is enough
        if ((int)percent == s_lastPercent)
            return;
        s_lastPercent = (int)percent;
        Log.Info($"script: loading level {id}: {percent:0}%");
        WindowManager.Find<LoadingView>()?.SetProgress(percent);
    }

    private static void OnLoaded(int id, string scene)
    {
        // nobody waits for it any more (the module was released meanwhile, say): it must not play on unseen
        if (!Waiting(id))
        {
            LoadingManager.Instance.UnloadSceneByName(scene);
            return;
        }
        var info = s_loading!;
        var root = GameEngine.Current?.Scenes.GetSceneByName(scene)?.RootObjects.FirstOrDefault(r => r.GetComponent<LevelMgr>() != null);
        if (root == null)
        {
            LoadingManager.Instance.UnloadSceneByName(scene);
            OnLoadFailed(id, scene);
            return;
        }
        if (root.GetComponentInChildren<ArenaSurface>(includeInactive: true) is { Error: { } arena })
        {
            LoadingManager.Instance.UnloadSceneByName(scene);
            s_loading = null;
            LevelSession.FailStart($"level {id} could not be opened: its arena cannot be walked on ({arena})");
            ShowLevelSelect();
            return;
        }
        Log.Info($"script: level {id} loaded");
        s_loading = null;
        s_level = root;
        s_levelScene = scene;
        Current = info;
        LevelSeconds = 0;
        HpShare = 1f;
        ulong seed = LevelSession.SeedFor(info.Id);
        LevelSeed.Apply(root, seed);
        if (info.Plan != null)
            LevelSession.PlanLevel(root, info.Plan);
        ShowBackdrop(false);
        SoundMgr.Instance.StopBackgroundMusic();
        Change(EnumScreen.kLevel);
        LevelSession.Begin(info.Id, seed, root);
        AdsFlow.LevelStarted(info.Id);
    }

    // the error shows over the level select, never a black screen
    private static void OnLoadFailed(int id, string scene)
    {
        if (!Waiting(id))
            return;
        var reason = $"level {id} could not be opened: its scene {SCENE_FOLDER}/{scene} is missing or damaged";
        LevelSession.FailStart(reason);
        s_loading = null;
        ShowLevelSelect();
        NoticeView.Open(Texts.Format("level_load_failed", id, scene));
    }

    /// <summary>Takes the level away: its scene and what it pooled, its windows and the pause.</summary>
    private static void LeaveLevel()
    {
        if (s_level == null)
            return;
        foreach (var view in WindowManager.Open.ToArray())
            if (view is HudView or ResultView or PauseView)
                WindowManager.Close(view);
        if (ZuTimeUtility.Paused)
            ZuTimeUtility.Paused = false;
        if (!s_level.IsDestroyed)
            SceneObject.Destroy(s_level);
        s_level = null;
        // what the level pooled (flames, coins) goes with it
        PoolManager.Instance?.ClearPool();
        if (s_levelScene != null)
            LoadingManager.Instance.UnloadSceneByName(s_levelScene);
        s_levelScene = null;
        Current = null;
        ShowBackdrop(true);
        LevelSession.Leave();
    }

    // the UI root's backdrop lies over the world: the level is seen only with it hidden
    private static void ShowBackdrop(bool show)
    {
        var backdrop = UIRoot2d.Instance?.Backdrop;
        if (backdrop != null && backdrop.ActiveSelf != show)
            backdrop.SetActive(show);
    }

    private static void Close<T>() where T : ModuleView
    {
        if (WindowManager.Find<T>() is { } view)
            WindowManager.Close(view);
    }

    private static void OnCoins(object? nums)
    {
        if (s_level != null && nums is int n)
            Save.AddCoins(n);
    }

    private static void OnResult(object? win)
    {
        if (s_level == null || Current is not { } info)
            return;
        bool won = win is true;
        int stars = 0;
        if (won)
        {
            stars = HpShare >= 0.7f ? 3 : HpShare >= 0.35f ? 2 : 1;
            Save.RecordWin(info.Id, stars, LevelSeconds);
            Leaderboard.Submit(info.Id, LevelSeconds);
        }
        Save.Save();
        AdsFlow.LevelEnded(info.Id, won);
        // a loss tells how close it was: the monsters still alive and those still to come
        int left = won ? 0 : LevelMgr.Instance is { } level ? level.MonsterCount.aliveCount + level.PendingMonsters : 0;
        bool timeUp = !won && LevelMgr.Instance is { TimedOut: true };
        s_result = (info, won, stars, LevelSession.CoinsEarned, left, timeUp);
        Change(EnumScreen.kResult);
    }

    // ---- the screens ----

    private abstract class ScreenState : FSMState<object?, EnumScreen>;

    private sealed class Title : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kTitle;

        public override void Enter()
        {
            base.Enter();
            LeaveLevel();
            TitleView.Open();
            MenuMusic();
        }

        public override void Exit()
        {
            Close<TitleView>();
            Close<SettingsView>();
            base.Exit();
        }
    }

    private sealed class LevelSelect : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kLevelSelect;

        public override void Enter()
        {
            base.Enter();
            LeaveLevel();
            LevelSelectView.Open();
            MenuMusic();
        }

        public override void Exit()
        {
            Close<LevelSelectView>();
            Close<SettingsView>();
            base.Exit();
        }
    }

    private sealed class Loading : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kLoading;

        public override void Enter()
        {
            base.Enter();
            if (s_loading != null)
                BeginLoading(s_loading);
        }

        public override void Exit()
        {
            LoadingView.CloseOpen();
            base.Exit();
        }
    }

    private sealed class Level : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kLevel;

        public override void Enter()
        {
            base.Enter();
            if (Current != null && WindowManager.Find<HudView>() == null)
                HudView.Open(Current);
        }
    }

    private sealed class Pause : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kPause;

        public override void Enter()
        {
            base.Enter();
            ZuTimeUtility.Paused = true;
            if (!PauseView.IsOpen)
                PauseView.Open();
        }

        public override void Exit()
        {
            PauseView.CloseOpen();
            if (ZuTimeUtility.Paused)
                ZuTimeUtility.Paused = false;
            base.Exit();
        }
    }

    private sealed class Result : ScreenState
    {
        public override EnumScreen StateID => EnumScreen.kResult;

        public override void Enter()
        {
            base.Enter();
            if (s_result is { } r)
                ResultView.Open(r.Level, r.Won, r.Stars, r.Coins, r.Left, r.TimeUp);
        }

        public override void Exit()
        {
            Close<ResultView>();
            s_result = null;
            base.Exit();
        }
    }
}
