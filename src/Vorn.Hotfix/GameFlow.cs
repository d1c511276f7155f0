using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The way through the game: title → level select → a level with its HUD → result → level select,
/// with pause over a level. Owns the player's save, the level's template handle and the level's
/// objects. A level is put into the scene from a timer, that is from a frame step, so its first
/// frame is the next frame whether it was picked on the level select or asked for at start
/// (which is what makes a replay of it match).
/// </summary>
public static class GameFlow
{

    private static readonly Action<object?> s_onResult = OnResult;
    private static readonly Action<object?> s_onCoins = OnCoins;
    private static Asset? s_levelAsset;
    private static SceneObject? s_level;
    private static bool s_started;
    private static int s_pending;

    public static PlayerSave Save { get; private set; } = new();
    /// <summary>The level being played, or null.</summary>
    public static LevelInfo? Current { get; private set; }
    public static SceneObject? LevelRoot => s_level;
    /// <summary>Game seconds played in the current level.</summary>
    public static float LevelSeconds { get; set; }
    /// <summary>The hero's hit points as a share of the full ones, last reported.</summary>
    public static float HpShare { get; set; } = 1f;
    public static bool IsPaused => ZuTimeUtility.Paused && PauseView.IsOpen;
    public static bool IsPlaying => s_level != null && LevelSession.Outcome == EnumLevelOutcome.kNone;

    public static void Start()
    {
        if (s_started)
            return;
        s_started = true;
        Save = PlayerSave.Load(PlayerSave.DefaultPath, out var warning, out var aside);
        Texts.SetLanguage(Save.Language);
        ApplySettings();
        LevelCatalog.Load();
        CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
        CrossCtxEvtManager.AddEvtListener(ConstantCross.COINS_ADD, s_onCoins);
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
        if (requested == 0 || Current == null && s_pending == 0)
        {
            TitleView.Open();
            MenuMusic();
        }
        if (warning != null)
            NoticeView.Open(Texts.Format("save_damaged", aside ?? PlayerSave.DefaultPath));
    }

    public static void Release()
    {
        if (!s_started)
            return;
        s_started = false;
        LeaveLevel();
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.COINS_ADD, s_onCoins);
        Save.Save();
        LevelCatalog.Release();
    }

    public static void ShowTitle()
    {
        CloseMenus();
        TitleView.Open();
        MenuMusic();
    }

    public static void ShowLevelSelect()
    {
        CloseMenus();
        LevelSelectView.Open();
        MenuMusic();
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

    /// <summary>Closes the menus and opens level <paramref name="id"/> in the next frame step.</summary>
    public static void PlayLevel(int id)
    {
        var info = LevelCatalog.Get(id);
        if (info == null)
        {
            Log.Error($"there is no level {id}");
            return;
        }
        CloseMenus();
        LeaveLevel();
        s_pending = id;
        ZuTimer.In(0f, () =>
        {
            if (s_pending == id && s_started)
                StartLevel(info);
        });
    }

    public static void Restart()
    {
        if (Current is { } info)
            PlayLevel(info.Id);
    }

    public static void QuitToMenu()
    {
        LeaveLevel();
        ShowLevelSelect();
    }

    /// <summary>Pauses or resumes the level: the game clock stops and the pause window shows.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused && !IsPlaying)
            return;
        ZuTimeUtility.Paused = paused;
        if (paused && !PauseView.IsOpen)
            PauseView.Open();
        else if (!paused)
            PauseView.CloseOpen();
    }

    private static void StartLevel(LevelInfo info)
    {
        s_pending = 0;
        SoundMgr.Instance.StopBackgroundMusic();
        var handle = AssetBundleManager.LoadResource<Template>(LevelCatalog.FOLDER, info.Template);
        var root = (handle?.asset as Template)?.Instantiate();
        if (root == null)
        {
            handle?.Release();
            LevelSession.FailStart($"level {info.Id} could not be opened: its template {LevelCatalog.FOLDER}/{info.Template} is missing or damaged");
            if (WindowManager.Open.Count == 0)
                ShowLevelSelect();
            return;
        }
        if (root.GetComponentInChildren<ArenaSurface>(includeInactive: true) is { Error: { } arena })
        {
            SceneObject.Destroy(root);
            handle!.Release();
            LevelSession.FailStart($"level {info.Id} could not be opened: its arena cannot be walked on ({arena})");
            if (WindowManager.Open.Count == 0)
                ShowLevelSelect();
            return;
        }
        s_levelAsset = handle;
        s_level = root;
        Current = info;
        LevelSeconds = 0;
        HpShare = 1f;
        ulong seed = LevelSession.SeedFor(info.Id);
        LevelSeed.Apply(root, seed);
        ShowBackdrop(false);
        HudView.Open(info);
        LevelSession.Begin(info.Id, seed, root);
        AdsFlow.LevelStarted(info.Id);
    }

    /// <summary>Takes the level away: its objects, its template handle, its windows and the pause.</summary>
    private static void LeaveLevel()
    {
        s_pending = 0;
        if (s_level == null)
            return;
        PauseView.CloseOpen();
        if (ZuTimeUtility.Paused)
            ZuTimeUtility.Paused = false;
        foreach (var view in WindowManager.Open.ToArray())
            if (view is HudView or ResultView)
                WindowManager.Close(view);
        if (!s_level.IsDestroyed)
            SceneObject.Destroy(s_level);
        s_level = null;
        // what the level pooled (flames, coins) goes with it
        PoolManager.Instance?.ClearPool();
        s_levelAsset?.Release();
        s_levelAsset = null;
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

    private static void CloseMenus()
    {
        foreach (var view in WindowManager.Open.ToArray())
            if (view is TitleView or LevelSelectView or SettingsView)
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
        PauseView.CloseOpen();
        if (ZuTimeUtility.Paused)
            ZuTimeUtility.Paused = false;
        ResultView.Open(info, won, stars, LevelSession.CoinsEarned);
    }
}
