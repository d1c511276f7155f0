using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Press feedback by scale: larger while hovered, smaller while pressed, and on release a short
/// overshoot past the node's own scale and back. Both release tweens are kept, so a new press or
/// the node's destruction stops them.
/// </summary>
public class ZuScaleButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public float hoverScale = 1f;
    public float pressScale = 0.9f;
    public float upScale = 1.05f;
    public float upTime = 0.1f;
    public float finalTime = 0.05f;
    protected Vector3 m_selfScale = Vector3.One;
    public Tween? tween;
    /// <summary>The return to the node's own scale after the overshoot.</summary>
    public Tween? finalTween;

    protected override void FirstFrameStep() => m_selfScale = Node.LocalScale;

    private void KillTweens()
    {
        tween?.Kill();
        finalTween?.Kill();
        tween = finalTween = null;
    }

    private void SetScale(float factor)
    {
        KillTweens();
        Node.LocalScale = m_selfScale * factor;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => SetScale(hoverScale);

    public virtual void OnPointerExit(PointerEventData eventData) => SetScale(1f);

    public virtual void OnPointerDown(PointerEventData eventData) => SetScale(pressScale);

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        KillTweens();
        tween = Node.TweenScale(m_selfScale * upScale, upTime).OnComplete(() =>
        {
            tween = null;
            if (!IsDestroyed)
                finalTween = Node.TweenScale(m_selfScale, finalTime);
        });
    }

    protected override void DestroyStep() => KillTweens();
}
