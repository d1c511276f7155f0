using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The monsters' attack as its event file says (written by the content build, id
/// <see cref="FILE_ID"/>): the hit at 0.25 s, a small screen shake, a short hit stop of the
/// attacker and a spark. The monster hears its own hit ("kAtkTime"); this class is the listener of
/// the rest, registered once: the shake goes to the main camera's <see cref="CameraShake"/>, the
/// stop pauses the attacker's animation for the event's time, the spark is a pooled effect
/// template ("folder/name" in the event) placed at the attacker, turned with it, outside the level.
/// </summary>
public static class MonsterAttackEvents
{
    public const int FILE_ID = 1001;
    public const string ATK_TIME = nameof(RoleEditEventManager.RoleEditEvtEnum.kAtkTime);
    public const string SHAKE = nameof(RoleEditEventManager.RoleEditEvtEnum.kShakeScreen);
    public const string STOP = nameof(RoleEditEventManager.RoleEditEvtEnum.kStopFrame);
    public const string SPAWN = nameof(RoleEditEventManager.RoleEditEvtEnum.kSpawnFX);
    public const float HIT_TIME = 0.25f;
    public const float STOP_SECONDS = 0.05f;
    public const float SHAKE_SECONDS = 0.15f;
    public const string SPARK = "effect/attack_hit";
    /// <summary>Seconds a spark lives before it goes back to its pool.</summary>
    public const float SPARK_SECONDS = 0.4f;

    /// <summary>The events of the monsters' attack file, in order.</summary>
    public static List<EvtInfo> Events() =>
    [
        new(FILE_ID, EnumEvtType.kAtkEvt, Vector3.Zero, Vector3.Zero, Vector3.Zero, "", HIT_TIME, 0, EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone),
        new(FILE_ID, EnumEvtType.kShakeScreen, Vector3.Zero, Vector3.Zero, Vector3.Zero, "", HIT_TIME, 0, EnumFXPosType.kUnFollow, EnumShakeLevel.kLevel1),
        new(FILE_ID, EnumEvtType.kStopFrame, Vector3.Zero, Vector3.Zero, Vector3.Zero, "", HIT_TIME, STOP_SECONDS, EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone),
        new(FILE_ID, EnumEvtType.kFX, new Vector3(0, 0.5f, 0.6f), Vector3.Zero, Vector3.One, SPARK, HIT_TIME, 0, EnumFXPosType.kFollow, EnumShakeLevel.kLevelNone),
    ];

    private static bool s_listening;
    private static readonly Dictionary<string, Asset?> s_templates = new(StringComparer.Ordinal);

    public static void Listen()
    {
        if (s_listening)
            return;
        s_listening = true;
        RoleEditEventManager.AddEvtListener(SHAKE, OnShake);
        RoleEditEventManager.AddEvtListener(STOP, OnStop);
        RoleEditEventManager.AddEvtListener(SPAWN, OnSpawn);
    }

    /// <summary>Drops the effect handles (a reload or a new run loads them again).</summary>
    public static void Reset()
    {
        foreach (var a in s_templates.Values)
            a?.Release();
        s_templates.Clear();
    }

    private static void OnShake(object? payload)
    {
        // the player's "reduce motion" holds for every shake, not only those asked through GameFeel
        if (GameFeel.ReduceMotion || payload is not RoleEditInfo info || Camera.Main is not { } cam)
            return;
        var shake = cam.GetComponent<CameraShake>() ?? cam.SceneObject.AddComponent<CameraShake>();
        float level = 1f + (int)info.info.shakeLv;
        // the swing lands in the frame the hero's hit shakes: the hit's larger shake is the one felt
        if (shake.RunningLevel > level)
            return;
        shake.Shake(cam, level, SHAKE_SECONDS);
    }

    private static void OnStop(object? payload)
    {
        if (payload is not RoleEditInfo info || info.self.SceneObject.GetComponent<AnimatorWrapper>() is not { } wrapper)
            return;
        wrapper.Pause();
        ZuTimer.In(info.info.transTime, () =>
        {
            if (!wrapper.IsDestroyed)
                wrapper.Resume();
        });
    }

    private static void OnSpawn(object? payload)
    {
        if (payload is not RoleEditInfo info || PoolManager.Instance is not { } pool)
            return;
        var template = Template(info.info.fxIndex);
        if (template == null)
            return;
        var go = pool.SpawnTemplate(template);
        if (go == null)
            return;
        var at = info.parent ?? info.self;
        go.Node.Position = at.TransformPoint(info.info.pos);
        go.Node.Rotation = at.Rotation * Mathf.Euler(info.info.rotate);
        pool.ReleaseObject(go, SPARK_SECONDS);
    }

    private static Template? Template(string path)
    {
        if (!s_templates.TryGetValue(path, out var handle))
        {
            int slash = path.IndexOf('/');
            handle = slash > 0 && AssetBundleManager.GetResPath(path[..slash], path[(slash + 1)..]).Length > 0
                ? AssetBundleManager.LoadResource<Template>(path[..slash], path[(slash + 1)..])
                : null;
            s_templates[path] = handle;
        }
        return handle?.asset as Template;
    }
}
