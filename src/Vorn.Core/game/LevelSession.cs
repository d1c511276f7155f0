using System.Numerics;
using Game;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The level being played, as the program and the screens see it: which level, its seed, its
/// root, the coins earned in it and its outcome. The script module calls <see cref="Begin"/> when
/// it has put a level into the scene and <see cref="Leave"/> when it takes it away; the outcome
/// and the coins come from the level's own "levelResult" and "coinsAdd" events. The program may
/// ask for a level to start in straight away (<see cref="RequestedLevel"/>) and for its seed.
/// </summary>
public static class LevelSession
{
    private static readonly Action<object?> s_onResult = OnResult;
    private static readonly Action<object?> s_onCoins = OnCoins;
    private static bool s_listening;

    /// <summary>The level to open instead of the title (0: none); set by the program before the boot.</summary>
    public static int RequestedLevel { get; set; }
    /// <summary>The seed the next level must use (a replay's); null lets <see cref="SeedFor"/> choose.</summary>
    public static ulong? RequestedSeed { get; set; }

    public static int Level { get; private set; }
    public static ulong Seed { get; private set; }
    public static SceneObject? Root { get; private set; }
    public static int CoinsEarned { get; private set; }
    public static EnumLevelOutcome Outcome { get; private set; }
    public static bool IsActive => Root != null;

    /// <summary>Raised by <see cref="Begin"/>, after the level is in place.</summary>
    public static event Action? Began;
    /// <summary>Raised once when the level's outcome is known.</summary>
    public static event Action? Ended;
    /// <summary>Raised by <see cref="Leave"/>.</summary>
    public static event Action? Left;
    /// <summary>Raised by <see cref="FailStart"/> with its reason.</summary>
    public static event Action<string>? StartFailed;

    /// <summary>The requested level cannot be played (no such level, its template is missing): the program stops with the reason.</summary>
    public static void FailStart(string reason)
    {
        Log.Error(reason);
        if (StartFailed is { } listeners)
            foreach (Action<string> l in listeners.GetInvocationList())
                Raise(() => l(reason));
    }

    /// <summary>
    /// The seed for a level: the requested one, else a fixed one per level in a headless run (so
    /// runs repeat), else one from the clock.
    /// </summary>
    public static ulong SeedFor(int level)
    {
        if (RequestedSeed is { } s)
            return s;
        if (GameEngine.Current?.Platform.IsHeadless ?? true)
            return 0x9E3779B97F4A7C15UL * (ulong)level + 1;
        return (ulong)DateTime.UtcNow.Ticks;
    }

    /// <summary>
    /// The level <paramref name="level"/> with <paramref name="seed"/> is now under <paramref name="root"/>.
    /// Call it from a frame step: the level's first frame is then the next frame, whatever led here,
    /// and the game clock starts again from 0 (the rest of this frame takes no time).
    /// </summary>
    public static void Begin(int level, ulong seed, SceneObject root)
    {
        if (IsActive)
            Leave();
        Level = level;
        Seed = seed;
        Root = root;
        CoinsEarned = 0;
        Outcome = EnumLevelOutcome.kNone;
        RequestedSeed = null;
        GameEngine.Current?.RestartClock();
        if (!s_listening)
        {
            s_listening = true;
            CrossCtxEvtManager.AddEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
            CrossCtxEvtManager.AddEvtListener(ConstantCross.COINS_ADD, s_onCoins);
        }
        Raise(Began);
    }

    /// <summary>Steers the hero of the level being played (x right, y up, z 0; zero stops it); nothing without a level.</summary>
    public static void Steer(Vector3 dir) => LevelMgr.Instance?.SetMoveDirection(dir);

    /// <summary>Seeds the random choices (drops, splits) of the level under <paramref name="root"/>; call it before the level's first frame.</summary>
    public static void SeedLevel(SceneObject root, int seed)
    {
        if (root.GetComponent<LevelMgr>() is { } level)
            level.Reseed(seed);
    }

    /// <summary>Gives the level under <paramref name="root"/> what the level list says of it (hero, time limit, waves); call it before the level's first frame.</summary>
    public static void PlanLevel(SceneObject root, LevelPlan plan)
    {
        if (root.GetComponent<LevelMgr>() is { } level)
            level.ApplyPlan(plan);
    }

    /// <summary>The level is taken away (back to the menu, or a restart).</summary>
    public static void Leave()
    {
        if (!IsActive)
            return;
        Root = null;
        StopListening();
        Raise(Left);
    }

    /// <summary>Forgets everything, as at the start of a process (tests run many engines in one).</summary>
    public static void Reset()
    {
        StopListening();
        Root = null;
        Level = 0;
        Seed = 0;
        CoinsEarned = 0;
        Outcome = EnumLevelOutcome.kNone;
        RequestedLevel = 0;
        RequestedSeed = null;
        Began = null;
        Ended = null;
        Left = null;
        StartFailed = null;
    }

    /// <summary>
    /// The hash of the level's state now: level, seed, outcome, coins, and every active node of the
    /// level in tree order with its name, place, turn and size, plus what its components add
    /// (<see cref="IStateHashSource"/>). Cameras and particle effects are left out.
    /// </summary>
    public static ulong StateHash()
    {
        var w = new StateHashWriter();
        w.Add(Level);
        w.Add(Seed);
        w.Add((int)Outcome);
        w.Add(CoinsEarned);
        if (Root is { IsDestroyed: false } root)
            AddNode(w, root.Node);
        return w.Result;
    }

    private static void AddNode(StateHashWriter w, Node node)
    {
        var obj = node.SceneObject;
        if (obj.IsDestroyed || !obj.ActiveSelf || IsLook(obj))
            return;
        w.Add(obj.Name);
        w.Add(node.LocalPosition);
        w.Add(node.LocalRotation);
        w.Add(node.LocalScale);
        foreach (var c in obj.Components)
            if (c is IStateHashSource s && c.Enabled)
                s.WriteState(w);
        w.Add(node.ChildCount);
        foreach (var child in node.Children)
            AddNode(w, child);
    }

    // cameras and particle effects are how the level looks, not what happens in it; the window
    // may turn them (billboards face its camera) where a headless run does not
    private static bool IsLook(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Camera or ParticleEmitter)
                return true;
        return false;
    }

    private static void OnResult(object? win)
    {
        if (!IsActive || Outcome != EnumLevelOutcome.kNone)
            return;
        Outcome = win is true ? EnumLevelOutcome.kWon : EnumLevelOutcome.kLost;
        Raise(Ended);
    }

    private static void OnCoins(object? nums)
    {
        if (IsActive && nums is int n)
            CoinsEarned += n;
    }

    private static void StopListening()
    {
        if (!s_listening)
            return;
        s_listening = false;
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.LEVEL_RESULT, s_onResult);
        CrossCtxEvtManager.RemoveEvtListener(ConstantCross.COINS_ADD, s_onCoins);
    }

    private static void Raise(Action? listeners)
    {
        if (listeners == null)
            return;
        foreach (Action l in listeners.GetInvocationList())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error("a level session listener failed: " + e);
            }
        }
    }
}
