using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// The editing base of a character with timed animation events. The skeletal runtime it works on
/// is the engine's <see cref="Animator"/>: its states are the animations (name and length), track 0
/// is layer 0's playing state and the track time that state's time.
/// </summary>
public abstract class BaseEdit : Component
{
    public float 动画进度;
    [SerializeField] protected Animator? _target;
    public int 序列化id;
    public List<string> 全部动画名_不可修改 = new();
    public int 当前播放的动画id;
    protected float _curTime;
    protected float _curNormalizeTime;
    public float curAniDuration;
    public bool 预览模式;
    protected int _curPreviewIndex = -1;
    public float 预览动画进度;
    public bool 禁用编辑模式;
    public bool 调试模式;

    public Animator? Target { get => _target; set => _target = value; }
    public bool DisableEdit { get => 禁用编辑模式; set => 禁用编辑模式 = value; }

    public void Step(float time) => LocalStep(time);
    public abstract void LocalStep(float time);
    public abstract void LocalUpdate();

    /// <summary>A new node under <paramref name="parent"/> at its origin, or null without a parent.</summary>
    public SceneObject? AddGameObj(string name, Node? parent)
    {
        if (parent == null)
            return null;
        var go = new SceneObject(name, parent);
        go.Node.LocalPosition = Vector3.Zero;
        go.Node.LocalScale = Vector3.One;
        go.Node.LocalRotation = Quaternion.Identity;
        return go;
    }

    public AnimationClip? GetAnimationClip(string name) => null;

    // the editing loop: pose the edited animation at the progress (not in runtime mode)
    protected override void FrameStep()
    {
        if (禁用编辑模式 || 全部动画名_不可修改.Count == 0 || _target == null)
            return;
        if (当前播放的动画id < 0 || 当前播放的动画id >= 全部动画名_不可修改.Count)
            当前播放的动画id = 0;
        var state = _target.States.FirstOrDefault(s => s.Name == 全部动画名_不可修改[当前播放的动画id]);
        if (state == null)
            return;
        curAniDuration = state.Length;
        float p = 预览模式 ? 预览动画进度 : 动画进度;
        _target.Play(state.Name, 0, p);
        _curTime = p * curAniDuration;
        _curNormalizeTime = p;
        if (预览模式)
            LocalUpdate();
    }
}

/// <summary>
/// Fires a character's recorded animation events as its animation plays (runtime mode, set by
/// <see cref="AnimatorWrapper"/>), and records and saves them in the editing tools. Events go out
/// on <see cref="RoleEditEventManager"/>. The events of a file id are read once and cached; each
/// character gets its own copies. A missing or damaged file is remembered as having no events,
/// and every request still calls back (with no events), so no caller waits for ever. The cache and
/// the list of missing files are cleared when the game reloads its content (<see cref="ClearCaches"/>).
/// </summary>
public class SkeletonEdit : BaseEdit
{
    public List<EvtInfo> evtInfos = new();
    public bool editEvt;
    [NonSerializedField] public Node? evtRoot;
    public static readonly Dictionary<int, List<EvtInfo>> evtsDic = new();
    public bool disableTrans, disableFX, disableStopFrame, disableShakeScreen;
    public List<int> isTriggers = new();
    public static readonly List<int> noEvts = new();

    private readonly List<(Vector3 Offset, float Seconds, float Done)> m_moves = new();

    protected override void CreateStep()
    {
        全部动画名_不可修改.Clear();
        _target ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        if (_target != null)
            全部动画名_不可修改.AddRange(_target.States.Select(s => s.Name));
    }

    /// <summary>
    /// The effect root: made ("FXRoot" under the animated node, debug drawing on) when the editing
    /// tools first need it. At run time a character without one places its effects from its own
    /// node, so playing events never adds nodes to a level.
    /// </summary>
    public Node EffectRoot()
    {
        if (evtRoot == null || evtRoot.SceneObject.IsDestroyed)
        {
            if (禁用编辑模式)
                return Node;
            调试模式 = true;
            evtRoot = AddGameObj("FXRoot", _target != null ? _target.Node : Node)!.Node;
        }
        return evtRoot;
    }

    protected override void DestroyStep()
    {
        if (evtRoot != null && !evtRoot.SceneObject.IsDestroyed)
            SceneObject.Destroy(evtRoot.SceneObject);
        evtRoot = null;
    }

    public static void ClearEvtsDic() => evtsDic.Clear();

    /// <summary>Forgets every cached file and every file known missing (a reload or hot update may bring new ones).</summary>
    public static void ClearCaches()
    {
        evtsDic.Clear();
        noEvts.Clear();
    }

    public void ResetTrigger() => isTriggers.Clear();

    /// <summary>Loads the events of file <paramref name="id"/> into <see cref="evtInfos"/> and calls back with them (empty when there are none).</summary>
    public void ReadEvtFromFile(int id, Action<List<EvtInfo>>? callback = null)
    {
        evtInfos.Clear();
        isTriggers.Clear();
        if (noEvts.Contains(id))
        {
            callback?.Invoke(evtInfos);
            return;
        }
        if (evtsDic.TryGetValue(id, out var cached))
        {
            foreach (var e in cached)
                evtInfos.Add(e.Copy());
            callback?.Invoke(evtInfos);
            return;
        }
        var list = Load(id);
        if (list == null)
            noEvts.Add(id);
        else
        {
            evtsDic[id] = list;
            foreach (var e in list)
                evtInfos.Add(e.Copy());
        }
        callback?.Invoke(evtInfos);
    }

    /// <summary>Reads file <paramref name="id"/> into <see cref="evtInfos"/> at once; no cache, no callback.</summary>
    public void IELoadFile(int id)
    {
        var list = Load(id);
        if (list == null)
            return;
        evtInfos = list;
        isTriggers.Clear();
    }

    // the file through the path search; null (with a log line for a damaged file) when it cannot be used
    private static List<EvtInfo>? Load(int id)
    {
        string name = EvtFile.PathOf(id);
        var found = PathHelper.FullPathForFileName(name);
        if (string.IsNullOrEmpty(found.FullPath) || string.Equals(found.FullPath, name, StringComparison.OrdinalIgnoreCase))
            return null;
        var bytes = FileHelper.ReadFile(found.FullPath);
        if (bytes.Length == 0)
        {
            Log.Error($"animation events {found.FullPath}: the file could not be read");
            return null;
        }
        var parsed = EvtFile.Parse(bytes, out var error);
        if (parsed == null)
        {
            Log.Error($"animation events {found.FullPath}: {error}");
            return null;
        }
        Log.DEV1($"{found.FullPath}====>>>{parsed.evtInfos.Count} events");
        return parsed.evtInfos;
    }

    /// <summary>Writes <see cref="evtInfos"/> to the file through a temporary file and a move.</summary>
    public void SerializeEvt(string path) => EvtFile.Save(path, evtInfos);

    public override void LocalStep(float time)
    {
        for (int k = 0; k < evtInfos.Count; k++)
        {
            var e = evtInfos[k];
            if (e.time > time || isTriggers.Contains(k))
                continue;
            isTriggers.Add(k);
            switch (e.evtType)
            {
                case EnumEvtType.kTrans: ExeTrans(e); break;
                case EnumEvtType.kFX: DoSpawnFX(e); break;
                case EnumEvtType.kStopFrame: DelayFrame(e); break;
                case EnumEvtType.kShakeScreen: DoShakeScreen(e); break;
                case EnumEvtType.kAtkEvt: DoAtkTime(e); break;
            }
        }
    }

    public override void LocalUpdate() => LocalStep(预览动画进度 * curAniDuration);

    public virtual void DoAtkTime(EvtInfo info) =>
        RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kAtkTime), Node);

    /// <summary>Moves the character by the event's offset (turned with it) over the move's time, added to any other move.</summary>
    public virtual void ExeTrans(EvtInfo info)
    {
        if (disableTrans || info.evtType != EnumEvtType.kTrans)
            return;
        var offset = Vector3.Transform(info.pos, Node.Rotation);
        RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kStartTrans), Node);
        if (info.transTime <= 0)
        {
            Node.Position += offset;
            RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kEndTrans), Node);
            return;
        }
        m_moves.Add((offset, info.transTime, 0f));
    }

    public virtual void DoSpawnFX(EvtInfo info)
    {
        if (disableFX || info.evtType != EnumEvtType.kFX || string.IsNullOrEmpty(info.fxIndex))
            return;
        RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kSpawnFX), new RoleEditInfo(info, EffectRoot(), Node));
    }

    public virtual void DoShakeScreen(EvtInfo info)
    {
        if (disableShakeScreen || info.evtType != EnumEvtType.kShakeScreen)
            return;
        RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kShakeScreen), new RoleEditInfo(info, EffectRoot(), Node));
    }

    public virtual void DelayFrame(EvtInfo info)
    {
        if (disableStopFrame || info.evtType != EnumEvtType.kStopFrame)
            return;
        if (禁用编辑模式)
        {
            RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kStopFrame), new RoleEditInfo(info, EffectRoot(), Node));
            return;
        }
        if (_target == null)
            return;
        var animator = _target;
        animator.Speed = 0f;
        ZuTimer.In(info.transTime, () =>
        {
            if (!animator.IsDestroyed)
                animator.Speed = 1f;
        });
    }

    // the moves under way, by the scaled frame time
    protected override void AfterFrameStep()
    {
        for (int i = m_moves.Count - 1; i >= 0; i--)
        {
            var (offset, seconds, done) = m_moves[i];
            float next = MathF.Min(seconds, done + Time.DeltaTime);
            Node.Position += offset * ((next - done) / seconds);
            if (next >= seconds)
            {
                m_moves.RemoveAt(i);
                RoleEditEventManager.DispatchEvt(nameof(RoleEditEventManager.RoleEditEvtEnum.kEndTrans), Node);
            }
            else
                m_moves[i] = (offset, seconds, next);
        }
    }

    // recording in the editing tools: each event gets the file's id and the current time
    public void RecordEvt(EnumEvtType type, string fxIndex, float time)
    {
        if (type is EnumEvtType.kAtkEvt or EnumEvtType.kStopFrame)
            evtInfos.Add(new EvtInfo(序列化id, type, Vector3.Zero, Vector3.Zero, Vector3.Zero, "", _curTime, time, EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone));
        else if (type == EnumEvtType.kTrans && _target != null)
            evtInfos.Add(new EvtInfo(序列化id, type, _target.Node.Position, Euler(_target.Node.Rotation), _target.Node.LocalScale, "", _curTime, time,
                EnumFXPosType.kUnFollow, EnumShakeLevel.kLevelNone));
    }

    public void RecordShakeScreenData(EnumShakeLevel lv) =>
        evtInfos.Add(new EvtInfo(序列化id, EnumEvtType.kShakeScreen, Vector3.Zero, Vector3.Zero, Vector3.Zero, "", _curTime, 0, EnumFXPosType.kUnFollow, lv));

    public void ParseRealTimeToNormal(float realTime) => 动画进度 = curAniDuration == 0 ? 0 : realTime / curAniDuration;

    private static Vector3 Euler(Quaternion q) => Mathf.ToEuler(q);
}
