/*
 * Drives the hero along paths that meet in m_avatar, the active form. OnDirChanged stores the
 * wanted direction and FixedStep turns it into agent velocity, while FrameStep runs the power-up
 * countdowns, the sounds and the coin magnet. Power-ups arrive as events in OnPropItem; flight
 * changes the form through SwitchAvatar, and the form decides whether OnDamaged counts and whether
 * flying fire is on. Once m_isAlive is false or the level is over, movement and countdowns stop.
 */
using System.Numerics;
using Game;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The hero: steered by the level's input direction, it lays flames behind itself (its
/// <see cref="FireEmission"/>), switches between its forms on power-ups, draws coins in with its
/// magnet and reports its hit points and death to the level.
/// </summary>
public class Player : Component
{
    public const string COINS_TAG = "coins";
    public const string FX_FOLDER = "FX";

    public int baseHP = 100;
    public float moveSpeed = 1f;
    public float fireOffsetZ = -0.5f;
    public float flyFireDelay = 0.5f;
    public List<Avatar> avatars = new();
    protected NavMeshAgent? m_agent;
    protected CameraFollow? m_camera;
    protected FireEmission? m_emission;
    public float distanceCoins = 10f;
    protected float m_curHP;
    protected bool m_isMoving;
    protected Vector3 m_moveDir;
    protected Avatar? m_avatar;
    protected bool m_isAlive;

    private readonly Action<object?> m_onPropItem;
    private float m_nextBeat;
    /// <summary>
    /// Shared by EaseCameraCloser and Fall, so starting one stops the other.
    /// </summary>
    private Tween? m_feelTween;
    // the last whole second of a power-up's final three that ticked, per power-up (fire, fly)
    private int m_fireTick = int.MaxValue, m_flyTick = int.MaxValue;
    private bool m_hadBigFire;
    private readonly List<Collider> m_coinHits = new();
    private int m_coinsMask;

    public Player() => m_onPropItem = OnPropItem;

    public Avatar? Avatar => m_avatar;
    public bool IsAlive => m_isAlive;
    public float CurHP => m_curHP;
    public bool IsMoving => m_isMoving;
    public FireEmission? Emission => m_emission;
    public NavMeshAgent? Agent => m_agent;
    /// <summary>Seconds of flight left (0 on foot).</summary>
    public float FlyLeft => m_avatar != null && m_avatar.avatarType == EnumAvatarType.kAir
        ? MathF.Max(0f, (LevelMgr.Instance?.Config?.prop_fly_duration ?? 12f) - (Time.GameTime - m_avatar.ShowTime)) : 0f;

    private bool IsOver => !m_isAlive || (LevelMgr.Instance?.IsGameOver ?? false);

    protected override void CreateStep()
    {
        Tag = LevelMgr.TAG_PLAYER;
        m_agent = GetComponent<NavMeshAgent>() ?? AddComponent<NavMeshAgent>();
        m_agent.AvoidancePriority = 50;
        m_camera = GetComponent<CameraFollow>() ?? AddComponent<CameraFollow>();
        m_emission = GetComponent<FireEmission>() ?? AddComponent<FireEmission>();
        // The layers must be set up before the coin mask is looked up by name.
        GameLayers.Ensure();
        m_coinsMask = LayerMask.GetMask(GameLayers.COINS);
    }

    protected override void FirstFrameStep()
    {
        var main = Camera.Main;
        if (main != null && m_camera != null)
        {
            m_camera.cam = main;
            m_camera.offset = main.Node.Position - Node.Position;
        }
        // the level list gives each level's hero its own hit points
        if (LevelMgr.Instance is { HeroHp: > 0 } planned)
            baseHP = planned.HeroHp;
        m_isAlive = true;
        m_curHP = baseHP;
        m_isMoving = false;
        m_moveDir = Vector3.Zero;

        var level = LevelMgr.Instance;
        var cfg = level?.Config ?? new LevelConfigObject();
        // The emission is set up before SwitchAvatar, which already calls EnableFlyFire on it.
        m_emission?.Init(level?.GetTemplateAsset(FX_FOLDER, "fire_small"), level?.GetTemplateAsset(FX_FOLDER, "fire_big"),
            level?.GetTemplateAsset(FX_FOLDER, "fire_poly"), new Vector3(0, 0, fireOffsetZ), cfg.fire_emit_space, flyFireDelay);
        // m_avatar is still null at the first start, so this does not return early: the walking
        // form goes on, the others off, with no landing sound.
        SwitchAvatar(EnumAvatarType.kMobie);
        level?.OnPlayerHPChanged(this, m_curHP);
        MainCtxEvtManager.AddEvtListener(ConstantMain.PROPS_TYPE, m_onPropItem);
    }

    protected override void DestroyStep()
    {
        m_feelTween?.Kill();
        MainCtxEvtManager.RemoveEvtListener(ConstantMain.PROPS_TYPE, m_onPropItem);
        GameSounds.Loop(GameSounds.CRACKLE, 0);
    }

    protected override void FrameStep()
    {
        if (IsOver)
        {
            GameSounds.Loop(GameSounds.CRACKLE, 0);
            return;
        }
        var level = LevelMgr.Instance;
        float flyDuration = level?.Config?.prop_fly_duration ?? 12f;
        if (m_avatar != null && m_avatar.avatarType == EnumAvatarType.kAir)
        {
            float left = flyDuration - (Time.GameTime - m_avatar.ShowTime);
            // Called before the switch back, because this branch is not entered on foot and the
            // end sound would be missed. Shown at 30 with a duration of 12, the flight has 1.5 s
            // left at 40.5.
            PowerUpTicks(ref m_flyTick, left);
            if (left <= 0)
                SwitchAvatar(EnumAvatarType.kMobie);
        }
        if (m_emission != null)
        {
            // When the fire goes out, the second branch runs for one frame with 0 left, which
            // plays the end sound.
            if (m_emission.IsBigFire)
                PowerUpTicks(ref m_fireTick, m_emission.BigFireLeft);
            else if (m_hadBigFire)
                PowerUpTicks(ref m_fireTick, 0);
            m_hadBigFire = m_emission.IsBigFire;
        }
        // the crackle follows the hero's speed over the ground
        float speed = m_agent != null && moveSpeed > 0 ? m_agent.Velocity.Length() / moveSpeed : 0f;
        GameSounds.Loop(GameSounds.CRACKLE, Math.Clamp(speed, 0f, 1f));
        if (m_curHP > 0 && m_curHP < baseHP * GameFeel.LOW_HP && Time.GameTime >= m_nextBeat)
        {
            GameSounds.Play(GameSounds.HEARTBEAT);
            m_nextBeat = Time.GameTime + 1f;
        }
        CoinMagnet();
    }

    /// <summary>A power-up ticks once a second over its last three, and fizzles as it ends.</summary>
    private static void PowerUpTicks(ref int lastTick, float left)
    {
        if (left <= 0)
        {
            if (lastTick != int.MinValue)
                GameSounds.Play(GameSounds.POWER_UP_END);
            lastTick = int.MinValue;
            return;
        }
        // 3.4 s left rounds up to 4 and is silent; 2.9 gives 3 and ticks; 2.5 is 3 again and is
        // silent; 1.9 gives 2 and ticks.
        int second = (int)MathF.Ceiling(left);
        if (second <= 3 && second < lastTick)
            GameSounds.Play(GameSounds.POWER_UP_TICK);
        // The value only falls, so after an end nothing ticks until the caller sets it back to
        // int.MaxValue.
        lastTick = Math.Min(lastTick, second);
    }

    private void CoinMagnet()
    {
        // The list is reused each frame. Nothing here clears isMove, so a coin once caught keeps
        // it when the hero walks away.
        Physics.OverlapSphere(Node.Position, distanceCoins, m_coinHits, m_coinsMask);
        foreach (var c in m_coinHits)
            if (c.SceneObject.CompareTag(COINS_TAG) && c.GetComponent<Coins>() is { } coin)
                coin.isMove = true;
    }

    public virtual void OnDirChanged(Vector3 dir)
    {
        // a direction that is not a number would send the agent nowhere: it stops the hero instead
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || !float.IsFinite(dir.Z))
            dir = Vector3.Zero;
        // Stored before the early return below, because a turn while already moving changes the
        // direction but not m_isMoving.
        m_moveDir = dir;
        // any non-zero direction moves (its length could underflow to 0 for tiny ones)
        bool moving = !IsOver && (dir.X != 0 || dir.Y != 0 || dir.Z != 0);
        if (moving == m_isMoving)
            return;
        m_isMoving = moving;
        m_avatar?.Ani?.CrossFade(moving ? "move" : "idle", 0.2f, null);
    }

    /// <summary>
    /// Monsters ask this before they strike and OnDamaged asks again at the hit, since the hero may
    /// take off in between.
    /// </summary>
    public bool IsEnableAttacked() => m_avatar != null && m_avatar.avatarType == EnumAvatarType.kMobie;

    public virtual void OnDamaged(float damage)
    {
        if (!IsEnableAttacked() || !m_isAlive)
            return;
        m_avatar!.Flash?.Play();
        GameSounds.Play(GameSounds.HERO_HIT);
        GameFeel.Shake(GameFeel.HIT_SHAKE, GameFeel.HIT_SHAKE_TIME);
        m_curHP -= damage;
        var level = LevelMgr.Instance;
        if (m_curHP > 0)
        {
            level?.OnPlayerHPChanged(this, m_curHP);
            return;
        }
        // A hit of 15 on 10 points gives -5, reported as 0. m_isAlive is cleared before
        // OnPlayerDead, so that handler sees a dead hero.
        m_curHP = 0;
        level?.OnPlayerHPChanged(this, 0);
        m_isAlive = false;
        level?.OnPlayerDead(this);
    }

    /// <summary>The win: the camera eases 5 % closer over the second before the result.</summary>
    public virtual void EaseCameraCloser()
    {
        if (m_camera == null)
            return;
        // Each step scales the starting offset, not the current one, so the 5 % does not build up:
        // a length of 10 ends at 9.5.
        var from = m_camera.offset;
        m_feelTween?.Kill();
        m_feelTween = Tweening.Value(0f, 1f, 1f, t => m_camera.offset = from * (1f - 0.05f * t)).SetUpdate(true);
    }

    /// <summary>The loss: the hero's form falls over in 0.6 s.</summary>
    public virtual void Fall()
    {
        var form = m_avatar?.Node;
        if (form == null)
            return;
        // The angle grows with the square of the time, 21.25 degrees halfway and 85 at the end, so
        // the fall speeds up.
        var start = form.LocalRotation;
        m_feelTween?.Kill();
        m_feelTween = Tweening.Value(0f, 1f, 0.6f, t => form.LocalRotation = start * Mathf.Euler(85f * t * t, 0, 0)).SetUpdate(true);
    }

    public virtual void OnDeath()
    {
        // Ends the hero whatever points are left: m_curHP stays as it is and no hit point change
        // is reported.
        m_isAlive = false;
        LevelMgr.Instance?.OnPlayerDead(this);
    }

    public virtual void SwitchAvatar(EnumAvatarType type)
    {
        if (m_avatar != null && m_avatar.avatarType == type)
            return;
        if (m_avatar != null && m_avatar.avatarType == EnumAvatarType.kAir && type == EnumAvatarType.kMobie)
        {
            GameSounds.Play(GameSounds.LANDING);
            GameFeel.Shake(GameFeel.LANDING_SHAKE, GameFeel.LANDING_SHAKE_TIME);
        }
        if (type == EnumAvatarType.kAir)
            m_flyTick = int.MaxValue;
        // The list needs a form of the requested type: without one, every form is switched off and
        // m_avatar keeps the old one.
        foreach (var a in avatars)
        {
            if (a == null)
                continue;
            if (a.avatarType == type)
            {
                m_avatar = a;
                a.SceneObject.SetActive(true);
                if (m_agent != null)
                {
                    m_agent.Radius = a.Capsule?.Radius ?? 0f;
                    m_agent.AngularSpeed = float.MaxValue;
                }
                a.Ani?.CrossFade(m_isMoving ? "move" : "idle", 0.2f, null);
            }
            else
                a.SceneObject.SetActive(false);
        }
        m_emission?.EnableFlyFire(m_avatar != null && m_avatar.avatarType == EnumAvatarType.kAir);
    }

    protected override void FixedStep()
    {
        if (m_agent == null)
            return;
        // The direction's X and Y become the ground's X and Z: (0, 1) at moveSpeed 5 gives (0, 0,
        // 5). Its length is not normalised, so half a direction gives half the speed.
        m_agent.Velocity = IsOver || !m_isMoving ? Vector3.Zero : new Vector3(moveSpeed * m_moveDir.X, 0, moveSpeed * m_moveDir.Y);
    }

    private void OnPropItem(object? value)
    {
        // A payload that is not an int is ignored, and a type that is neither fly nor fire only
        // plays the sound.
        if (value is not int type)
            return;
        GameSounds.Play(GameSounds.POWER_UP);
        if (type == (int)EnumPropsType.kFly)
            SwitchAvatar(EnumAvatarType.kAir);
        else if (type == (int)EnumPropsType.kFire)
        {
            m_fireTick = int.MaxValue;
            m_emission?.UseBigFire(LevelMgr.Instance?.Config?.prop_fire_duration ?? 12f);
        }
    }
}
