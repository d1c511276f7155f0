using System.Collections;
using System.Numerics;
using CommonUtility;
using Vorn.Engine;

namespace Vorn;

/// <summary>How a coin burst places its icons.</summary>
public enum CurrencyExpType
{
    /// <summary>One icon a frame, each put on its burst point at once.</summary>
    kStep = 0,
    /// <summary>All icons in one frame, each moving out to its burst point over <see cref="UICurrencyCollect.expTime"/>.</summary>
    kExpo = 1,
}

/// <summary>
/// The coin fly-in: a burst of icons springs out around a start point, waits, then each icon flies
/// along its own curve into <see cref="collectTarget"/>; when a burst's last icon arrives its
/// completion runs. Every burst keeps its own count and completion, and a burst always completes
/// (its icons arrive, the component is disabled or destroyed, or the target goes away), so a
/// wallet that waits for it is never left behind.
/// </summary>
public class UICurrencyCollect : Component
{
    public const string HOLDER_NAME = "ParentOfCurrency";

    public int maxIcon = 100;
    public int minIcon = 10;
    public int maxCurrency = 100;
    public float range = 120f;
    public float timeToStop = 0.3f;
    public float minTimeToCollect = 0.5f;
    public float maxTimeToCollect = 0.9f;
    public float randomBezierFac = 5f;
    public SceneObject? iconTemplate;
    public EaseCurve flyCurve = EaseCurve.Linear();
    public List<Tween> tweener = new();
    public CurrencyExpType currencyExpType = CurrencyExpType.kStep;
    public EaseCurve expCurve = EaseCurve.Linear();
    public EaseCurve sizeCurve = EaseCurve.Linear();
    public float expTime = 0.5f;
    public Node? parentOfCurrency;
    protected Vector3 m_startPos;
    protected Action? m_completeAction;
    public float endScale = 0.6f;
    public int cnt = 10;
    protected int m_curLeftCnt;
    public Node? startTarget;
    public Node? collectTarget;
    /// <summary>A developer's replay of the last burst on the R key; off in the game.</summary>
    public bool replayKey;
    /// <summary>Seed of the burst points, curves and flight times (runs are repeatable).</summary>
    public int seed = 1;

    private Random? m_random;
    private readonly List<Burst> m_bursts = new();

    /// <summary>One burst: its icons still on their way and the action that waits for them.</summary>
    protected sealed class Burst
    {
        public int Left;
        public Action? Complete;
        public bool Done;
        public readonly List<SceneObject> Icons = new();
    }

    public Vector3 startPos { get => m_startPos; set => m_startPos = value; }

    /// <summary>Icons of the latest burst of <see cref="PlayCurrencyFly"/> not yet arrived.</summary>
    public int LeftCount => m_curLeftCnt;

    /// <summary>Bursts still under way.</summary>
    public int ActiveBursts => m_bursts.Count;

    private Random Rng => m_random ??= new Random(seed);

    protected override void FirstFrameStep()
    {
        m_startPos = Node.Position;
        iconTemplate?.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (replayKey && Input.GetKeyDown(Key.R) && startTarget != null)
            StartBurst(cnt, startTarget.Position, null);
    }

    /// <summary>Starts a burst of <see cref="cnt"/> icons from <see cref="startTarget"/>; <paramref name="complete"/> runs when it ends.</summary>
    public virtual void PlayCurrencyFly(Action? complete)
    {
        m_completeAction = complete;
        m_curLeftCnt = cnt;
        var from = startTarget != null && !startTarget.SceneObject.IsDestroyed ? startTarget.Position : Node.Position;
        StartBurst(cnt, from, complete, latest: true);
    }

    /// <summary>Starts a burst of <paramref name="count"/> icons from the world point <paramref name="start"/>; <paramref name="end"/> is not used (they fly to <see cref="collectTarget"/>).</summary>
    public virtual void Run(int count, Vector3 start, Vector3 end) => StartBurst(count, start, null);

    private void StartBurst(int count, Vector3 from, Action? complete, bool latest = false)
    {
        var burst = new Burst { Left = Math.Max(0, count), Complete = complete };
        if (burst.Left == 0 || iconTemplate == null || !IsActiveAndEnabled)
        {
            // nothing to fly: the burst is over before it began
            if (latest)
                m_curLeftCnt = 0;
            burst.Done = true;
            complete?.Invoke();
            return;
        }
        m_bursts.Add(burst);
        StartRoutine(BurstRoutine(burst, from, latest));
    }

    private Node Holder()
    {
        if (parentOfCurrency != null && !parentOfCurrency.SceneObject.IsDestroyed)
            return parentOfCurrency;
        var found = Node.FindChildByName(HOLDER_NAME);
        if (found == null)
        {
            var go = new SceneObject(HOLDER_NAME);
            go.AddComponent<UIRect>();
            go.Node.SetParent(Node, false);
            go.Node.LocalScale = Vector3.One;
            found = go.Node;
        }
        parentOfCurrency = found;
        return found;
    }

    private IEnumerator BurstRoutine(Burst burst, Vector3 from, bool latest)
    {
        var holder = Holder();
        int count = burst.Left;
        for (int i = 0; i < count; i++)
        {
            if (currencyExpType == CurrencyExpType.kStep)
                yield return null;
            if (burst.Done)
                yield break;
            StartIcon(burst, holder, from, latest);
        }
        if (currencyExpType == CurrencyExpType.kExpo)
            yield return null;
    }

    private void StartIcon(Burst burst, Node holder, Vector3 from, bool latest)
    {
        var icon = SceneObject.Instantiate(iconTemplate!, holder);
        icon.SetActive(true);
        icon.Node.LocalScale = Vector3.One;
        icon.Node.Position = from;
        burst.Icons.Add(icon);
        var unit = InsideUnitCircle();
        var burstPoint = from + new Vector3(unit.X, unit.Y, 0) * range;
        Tween? expo = null;
        if (currencyExpType == CurrencyExpType.kExpo)
            expo = icon.Node.TweenMove(burstPoint, expTime).SetEase(expCurve);
        else
            icon.Node.Position = burstPoint;
        StartRoutine(Flight(burst, icon, from, expo, latest));
    }

    private IEnumerator Flight(Burst burst, SceneObject icon, Vector3 from, Tween? expo, bool latest)
    {
        yield return new WaitForSeconds(timeToStop);
        if (burst.Done || icon.IsDestroyed)
            yield break;
        if (collectTarget == null || collectTarget.SceneObject.IsDestroyed)
        {
            expo?.Kill();
            EndBurst(burst);
            yield break;
        }
        expo?.Kill();
        var p0 = icon.Node.Position;
        float x = from.X > p0.X ? -Uniform(0, randomBezierFac) : Uniform(0, randomBezierFac);
        float y = Uniform(0, randomBezierFac);
        // the control point is taken near the icon, so the curve bends the same wherever the burst is
        var curve = new Bezier2(p0, p0 + new Vector3(x, y, 0), collectTarget.Position);
        float d = Uniform(minTimeToCollect, maxTimeToCollect);
        var scale = icon.Node.TweenScale(endScale, d).SetEase(flyCurve);
        tweener.Add(scale);
        var target = collectTarget;
        Tween? fly = null;
        fly = Tweening.Value(0, 1, d, v =>
        {
            if (icon.IsDestroyed)
                return;
            if (target.SceneObject.IsDestroyed)
            {
                // the counter went away: this burst is over, its icons with it
                EndBurst(burst);
                return;
            }
            curve.p2 = target.Position;
            icon.Node.Position = curve.GetPointAtTime(v);
        }).OnComplete(() =>
        {
            tweener.Remove(scale);
            if (fly != null)
                tweener.Remove(fly);
            Arrive(burst, icon, latest);
        });
        tweener.Add(fly);
    }

    private void Arrive(Burst burst, SceneObject icon, bool latest)
    {
        if (burst.Done)
            return;
        burst.Icons.Remove(icon);
        SceneObject.Destroy(icon);
        burst.Left--;
        if (latest && m_bursts.Count > 0 && m_bursts[^1] == burst)
            m_curLeftCnt = burst.Left;
        if (burst.Left <= 0)
            EndBurst(burst);
    }

    /// <summary>Ends a burst now: its icons go and its completion runs, once.</summary>
    private void EndBurst(Burst burst)
    {
        if (burst.Done)
            return;
        burst.Done = true;
        m_bursts.Remove(burst);
        foreach (var icon in burst.Icons)
            SceneObject.Destroy(icon);
        burst.Icons.Clear();
        if (m_bursts.Count == 0)
            m_curLeftCnt = 0;
        burst.Complete?.Invoke();
    }

    private void EndAll()
    {
        foreach (var t in tweener)
            t.Kill();
        tweener.Clear();
        // what waits for the bursts (the wallet's counter) is told they are over
        foreach (var b in m_bursts.ToArray())
            EndBurst(b);
        m_curLeftCnt = 0;
    }

    protected override void DisableStep()
    {
        EndAll();
        if (Node.FindChildByName(HOLDER_NAME) is { } holder)
            SceneObject.Destroy(holder.SceneObject);
        parentOfCurrency = null;
    }

    protected override void DestroyStep() => EndAll();

    private float Uniform(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

    private Vector2 InsideUnitCircle()
    {
        float angle = Uniform(0, MathF.PI * 2);
        float r = MathF.Sqrt((float)Rng.NextDouble());
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
