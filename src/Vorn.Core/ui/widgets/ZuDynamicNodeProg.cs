/*
 * Lays milestone copies along a progress bar and animates its fill. Init and Runing both place
 * things through GetNodeOffset, which turns a 0 to 1 value into a local position using the bar
 * length measured at creation. Init works as a routine that can spread the copies over time, while
 * Runing drives the fill and the handle from one tween.
 */
using System.Collections;
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>Along which axis a milestone bar runs.</summary>
public enum EDynamicNodeType { kHorizontal = 0, kVertical = 1 }

/// <summary>
/// A progress bar with milestone nodes: <see cref="Init"/> slides a copy of
/// <see cref="nodeTemplate"/> in for each value (the last first), and <see cref="Runing"/> fills the
/// bar while <see cref="handle"/> follows its end.
/// </summary>
public class ZuDynamicNodeProg : Component
{
    public List<float> m_nodeValues = new();
    public UIRect? nodeTemplate;
    public ZuProgressBar? zuProgressBar;
    protected float m_progWidth;
    public EDynamicNodeType eDynamicNodeType = EDynamicNodeType.kHorizontal;
    public float gap = 0.2f;
    public Action? m_initComplete;
    public UIRect? handle;

    private readonly List<SceneObject> m_milestones = new();
    private Tween? m_run;

    /// <summary>The milestone copies made by <see cref="Init"/>, the last value's first.</summary>
    public IReadOnlyList<SceneObject> Milestones => m_milestones;

    /// <summary>
    /// Null when the bar or its foreground is missing; callers then skip their work or fall back to
    /// zero.
    /// </summary>
    private UIRect? Fore => zuProgressBar?.forground?.UIRect;

    protected override void CreateStep()
    {
        // The length is read once, so a later resize of the foreground does not move the offsets;
        // without a foreground it stays 0 and all values land on the centre.
        if (Fore is { } f)
            m_progWidth = eDynamicNodeType == EDynamicNodeType.kHorizontal ? f.Width : f.Height;
    }

    public Vector3 GetNodeOffset(float value)
    {
        // Values are measured from the bar's middle: with a length of 600, 0 gives -300, 0.5 gives
        // 0 and 1 gives 300.
        float v = (value - 0.5f) * m_progWidth;
        var p = Fore?.Node.LocalPosition ?? Vector3.Zero;
        return eDynamicNodeType == EDynamicNodeType.kHorizontal ? new Vector3(v, p.Y, p.Z) : new Vector3(p.X, v, p.Z);
    }

    public virtual void Init(List<float> nodeValues, bool immediately, Action? initComplete)
    {
        foreach (var m in m_milestones)
            SceneObject.Destroy(m);
        m_milestones.Clear();
        // The routine gets its own array, so the caller may change the list while copies are still
        // being added.
        StartRoutine(InitRoutine(nodeValues.ToArray(), immediately, initComplete));
    }

    private IEnumerator InitRoutine(float[] values, bool immediately, Action? initComplete)
    {
        var fore = Fore;
        if (fore != null && nodeTemplate != null)
        {
            for (int i = values.Length - 1; i >= 0; i--)
            {
                var offset = GetNodeOffset(values[i]);
                var copy = SceneObject.Instantiate(nodeTemplate.SceneObject, fore.Node);
                copy.SetActive(true);
                copy.Node.LocalRotation = Quaternion.Identity;
                var world = fore.Node.Position;
                copy.Node.Position = new Vector3(offset.X - 750, world.Y, world.Z);
                copy.Node.TweenLocalMove(offset, 0.5f);
                m_milestones.Add(copy);
                // When immediately is true the copies start gap seconds apart; when false they all
                // start in the same frame.
                if (immediately)
                    yield return new WaitForSeconds(gap);
            }
        }
        // Runs once the copies are made, without waiting for their half-second slides to land, and
        // also when there is no foreground or template.
        initComplete?.Invoke();
    }

    public virtual void SetValue(float prog) => zuProgressBar?.SetValue(prog);

    public virtual float GetValue() => zuProgressBar?.GetValue() ?? 0f;

    public virtual void Runing(float duration)
    {
        // An earlier run is stopped first, or two tweens would write the fill and the handle in
        // turn.
        m_run?.Kill();
        m_run = Tweening.Value(0, 1, duration, v =>
        {
            SetValue(v);
            if (handle != null && !handle.IsDestroyed)
                handle.Node.LocalPosition = GetNodeOffset(v);
        }).SetEase(Ease.Linear);
    }

    public virtual void Reset()
    {
        if (zuProgressBar?.forground is { } f)
            f.FillAmount = 0;
    }

    protected override void DestroyStep() => m_run?.Kill();
}
