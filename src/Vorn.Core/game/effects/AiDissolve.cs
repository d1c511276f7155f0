using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A monster's colour by its hit points with a short hit flash, and the dissolve that can end it.
/// Hits inside the flash-and-rest window are not shown; the next hit after it shows the colour for
/// the hit points at that time.
/// </summary>
public class AiDissolve : Component
{
    public const string DISSOLVE_PROPERTY = "_DissolveThreshold";
    public const string RENDERER_NODE = "monster";

    public float m_dissolveTime = 0.5f;
    public Color jumpColor = Color.White;
    public float colorTime = 0.2f;
    public Color smallColor = Color.White;
    public Color deadColor = new(0.17f, 0.17f, 0.17f);
    protected Color m_baseColor;
    protected Renderer? m_renderer;
    protected Tween? m_tweenDissolve;
    // the flash and the rest after it are timed here in unscaled time rather than by delayed
    // calls, so a burning crowd makes no garbage: when the target colour is due, and when the rest ends
    protected float m_colorDue = -1f, m_restDue = -1f;
    protected Color m_targetColor;
    protected bool m_dissolveBool = true;
    protected bool m_colorBool = true;
    protected int m_index;
    protected bool m_changeSmallBool;

    public Renderer? TargetRenderer => m_renderer;
    public bool IsColorReady => m_colorBool;
    /// <summary>The hit flash is showing (the target colour is not on yet).</summary>
    public bool IsFlashing => m_colorDue >= 0;

    protected override void CreateStep()
    {
        m_renderer = Node.FindChildByName(RENDERER_NODE)?.SceneObject.GetComponent<Renderer>();
        m_baseColor = MaterialColor.Get(m_renderer) ?? Color.White;
    }

    public virtual void TurnColor(float totalHp, float curHp, float baseHp)
    {
        if (m_index <= 0)
        {
            // the call made at the monster's first frame shows nothing
            m_index++;
            return;
        }
        if (m_renderer == null || !m_colorBool)
            return;
        m_colorBool = false;
        Color target;
        if (curHp > baseHp)
        {
            float span = totalHp - baseHp;
            target = Color.Lerp(m_baseColor, smallColor, Mathf.Clamp01(span != 0 ? (totalHp - curHp) / span : 1f));
            m_changeSmallBool = true;
        }
        else
        {
            if (m_changeSmallBool)
                m_baseColor = smallColor;
            target = Color.Lerp(m_baseColor, deadColor, Mathf.Clamp01(baseHp != 0 ? 1f - curHp / baseHp : 1f));
        }
        MaterialColor.Set(m_renderer, jumpColor);
        m_targetColor = target;
        m_colorDue = Time.UnscaledTime + colorTime;
        m_restDue = -1f;
    }

    protected override void FrameStep()
    {
        float now = Time.UnscaledTime;
        if (m_colorDue >= 0 && now >= m_colorDue - 1e-4f)
        {
            m_colorDue = -1f;
            MaterialColor.Set(m_renderer, m_targetColor);
            m_restDue = now + colorTime;
        }
        else if (m_restDue >= 0 && now >= m_restDue - 1e-4f)
        {
            m_restDue = -1f;
            m_colorBool = true;
        }
    }

    /// <summary>Dissolves the renderer away once; <paramref name="action"/> runs when it is gone.</summary>
    public virtual void DissolveStart(Action? action)
    {
        if (!m_dissolveBool || m_renderer == null)
            return;
        m_dissolveBool = false;
        m_tweenDissolve = Tweening.Value(0f, 1f, m_dissolveTime, v => MaterialColor.SetFloat(m_renderer, DISSOLVE_PROPERTY, v))
            .OnComplete(() => action?.Invoke());
    }

    protected override void DisableStep() => KillTweens();
    protected override void DestroyStep() => KillTweens();

    private void KillTweens()
    {
        m_tweenDissolve?.Kill();
        // a stopped rest never clears the window, so a re-enabled monster would show no hit again
        m_colorDue = m_restDue = -1f;
        m_colorBool = true;
    }
}
