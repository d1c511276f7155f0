/*
 * Wires each button's click to a selection change that shrinks the previous tab and grows the new
 * one. CreateStep reads both heights from the sprites, then Init hooks the buttons and sets the
 * starting tab. Clicks and SetCurrentIndex both go through SetButtonState and leave curSelectIndex
 * and m_preIndex equal. Only a click moves the effect node.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A tab bar whose selected tab grows to the selected sprite's height with an elastic tween and
/// carries <see cref="effect"/> under it; the others show the normal sprite at its height.
/// Indexes outside the bar are ignored.
/// </summary>
public class ZuTabCRLike : Component
{
    public Sprite? normalSprite;
    public Sprite? selectSprite;
    public float tweenDuration = 0.2f;
    public Ease easeType = Ease.OutElastic;
    protected float m_normalHeight;
    protected float m_selectHeight;
    public int curSelectIndex;
    public List<Button?> buttons = new();
    protected int m_preIndex = -1;
    public Node? effect;

    /// <summary>
    /// Keeps each button with its exact delegate, so unhooking works even after the buttons list
    /// has changed.
    /// </summary>
    private readonly List<(Button Button, Action Listener)> m_listeners = new();

    public int PreIndex => m_preIndex;

    protected override void CreateStep()
    {
        m_normalHeight = normalSprite?.Size.Y ?? 0;
        m_selectHeight = selectSprite?.Size.Y ?? 0;
        Init(curSelectIndex);
    }

    private bool InRange(int index) => index >= 0 && index < buttons.Count && buttons[index] != null;

    public virtual void Init(int selectIndex)
    {
        foreach (var (b, l) in m_listeners)
            b.OnClick.RemoveListener(l);
        m_listeners.Clear();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == null)
                continue;
            var button = b;
            Action listener = () => OnClickTab(button);
            button.OnClick.AddListener(listener);
            m_listeners.Add((button, listener));
        }
        // Only the selected tab is restyled; the others keep their current look. With 3 buttons,
        // Init(5) grows none but stores 5, and the next click skips the shrink because InRange(5)
        // is false.
        if (InRange(selectIndex))
            SetButtonState(buttons[selectIndex]!, m_selectHeight, selectSprite);
        m_preIndex = curSelectIndex = selectIndex;
    }

    public virtual void SetButtonState(Button btn, float height, Sprite? sprite)
    {
        var img = btn.TargetGraphic as Image ?? btn.GetComponent<Image>();
        if (img != null)
            img.Sprite = sprite;
        var rt = btn.GetComponent<UIRect>();
        if (rt == null)
            return;
        // Finds the running tween through the SetTarget(rt) below; without both, two tweens would
        // write the size at once.
        Tweening.Kill(rt);
        Tweening.To(() => rt.Size, v => rt.SetSize(v), new Vector2(rt.Size.X, height), tweenDuration).SetEase(easeType).SetTarget(rt);
    }

    private void OnClickTab(Button button)
    {
        // Looked up at click time, so reordering the list is followed and a removed button gives
        // -1.
        int index = buttons.IndexOf(button);
        if (index < 0)
            return;
        curSelectIndex = index;
        // Clicking the current tab skips the shrink but restarts its grow tween.
        if (m_preIndex != curSelectIndex && InRange(m_preIndex))
            SetButtonState(buttons[m_preIndex]!, m_normalHeight, normalSprite);
        SetButtonState(button, m_selectHeight, selectSprite);
        m_preIndex = curSelectIndex;
        if (effect != null)
            SetEffect(button.Node);
    }

    /// <summary>Puts <see cref="effect"/> under <paramref name="parent"/> at its origin.</summary>
    public virtual void SetEffect(Node parent)
    {
        if (effect == null)
            return;
        effect.SetParent(parent, false);
        effect.LocalScale = Vector3.One;
        effect.LocalPosition = Vector3.Zero;
    }

    public virtual void SetCurrentIndex(int index)
    {
        if (!InRange(index) || index == curSelectIndex)
            return;
        if (InRange(m_preIndex))
            SetButtonState(buttons[m_preIndex]!, m_normalHeight, normalSprite);
        m_preIndex = curSelectIndex = index;
        SetButtonState(buttons[index]!, m_selectHeight, selectSprite);
    }

    /// <summary>
    /// Unhooks the buttons so that a later click on one cannot reach this destroyed component.
    /// </summary>
    protected override void DestroyStep()
    {
        foreach (var (b, l) in m_listeners)
            b.OnClick.RemoveListener(l);
        m_listeners.Clear();
    }
}
