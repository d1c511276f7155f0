namespace Vorn;

/// <summary>
/// How each game sound hook varies when it repeats, so a burst of the same event does not sound
/// like one sample again and again: kills pop 7 % higher for each kill within 1.2 s (at most 8
/// steps) and a split one step above the pops; coins ding 7 % higher for each coin, reset after
/// 1.2 s without one; a sizzle plays at most once per 0.15 s for each monster, its pitch spread by
/// ±10 % from a seeded generator (so runs repeat). Times are on the unscaled clock: a slowed game
/// still sounds its steps by what the player hears.
/// </summary>
internal sealed class HookState
{
    public const float STEP = 1.07f;
    public const float CHAIN_SECONDS = 1.2f;
    public const int MAX_KILL_STEPS = 8;
    public const int MAX_COIN_STEPS = 12;
    public const float SIZZLE_GAP = 0.15f;
    public const float SIZZLE_SPREAD = 0.10f;

    private int m_killSteps = -1;
    private float m_lastKill = float.NegativeInfinity;
    private int m_coinSteps = -1;
    private float m_lastCoin = float.NegativeInfinity;
    private readonly Dictionary<int, float> m_lastSizzle = new();
    private readonly Dictionary<string, int> m_loopIds = new(StringComparer.Ordinal);
    private Random m_random = new(SEED);
    private const int SEED = 7;

    // loops are "only" effects; their ids sit far from any a caller would pick
    private const int LOOP_ID_BASE = 0x5A000000;

    private static readonly Dictionary<string, float> s_volumes = new(StringComparer.Ordinal)
    {
        [GameSounds.SIZZLE] = 0.5f,
        [GameSounds.COUNTER_TICK] = 0.4f,
        [GameSounds.POWER_UP_TICK] = 0.5f,
        [GameSounds.HEARTBEAT] = 0.7f,
        [GameSounds.UI_CLICK] = 0.6f,
    };

    public void Clear()
    {
        m_killSteps = m_coinSteps = -1;
        m_lastKill = m_lastCoin = float.NegativeInfinity;
        m_lastSizzle.Clear();
        m_random = new Random(SEED);
    }

    public int LoopId(string hook)
    {
        if (!m_loopIds.TryGetValue(hook, out int id))
            m_loopIds[hook] = id = LOOP_ID_BASE + m_loopIds.Count;
        return id;
    }

    /// <summary>False when the hook is to stay quiet this time (its rate limit); otherwise its pitch and volume.</summary>
    public bool Admit(string hook, int key, float now, out float pitch, out float volume)
    {
        pitch = 1f;
        volume = 1f;
        // the sizzle first: a burning crowd asks for it every frame, and most asks are turned down
        if (hook == GameSounds.SIZZLE)
        {
            if (m_lastSizzle.TryGetValue(key, out float last) && now - last < SIZZLE_GAP)
                return false;
            m_lastSizzle[key] = now;
            pitch = 1f + ((float)m_random.NextDouble() * 2f - 1f) * SIZZLE_SPREAD;
            volume = s_volumes[GameSounds.SIZZLE];
            return true;
        }
        volume = s_volumes.GetValueOrDefault(hook, 1f);
        switch (hook)
        {
            case GameSounds.MONSTER_POP:
                m_killSteps = now - m_lastKill <= CHAIN_SECONDS ? Math.Min(m_killSteps + 1, MAX_KILL_STEPS) : 0;
                m_lastKill = now;
                pitch = MathF.Pow(STEP, m_killSteps);
                break;
            case GameSounds.SPLIT:
                int above = now - m_lastKill <= CHAIN_SECONDS ? Math.Max(m_killSteps, 0) + 1 : 1;
                pitch = MathF.Pow(STEP, Math.Min(above, MAX_KILL_STEPS + 1));
                break;
            case GameSounds.COIN:
                m_coinSteps = now - m_lastCoin <= CHAIN_SECONDS ? Math.Min(m_coinSteps + 1, MAX_COIN_STEPS) : 0;
                m_lastCoin = now;
                pitch = MathF.Pow(STEP, m_coinSteps);
                break;
        }
        return true;
    }
}
