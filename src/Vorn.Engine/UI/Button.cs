using System.Numerics;

namespace Vorn.Engine;

/// <summary>The tints of a button's target graphic in each of its states.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier, float FadeDuration)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f, 0.1f);
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
public enum ButtonTransition { None, ColorTint }

/// <summary>
/// A clickable UI element: a left click on it (or on a child without click handlers of its own)
/// runs <see cref="OnClick"/> while it is interactable and every canvas group above allows it.
/// Its target graphic is tinted for the state it is in, fading over the unscaled clock.
/// </summary>
public class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable = true;
    public ButtonTransition Transition = ButtonTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>The graphic that is tinted; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic;

    public readonly UIEvent OnClick = new();

    private bool m_pointerInside, m_pointerDown, m_selected;
    private Color m_fadeFrom = Color.White, m_fadeTo = Color.White;
    private float m_fadeTime, m_fadeDuration;
    private SelectionState m_shown = (SelectionState)(-1);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (m_pointerDown)
                return SelectionState.Pressed;
            if (m_pointerInside)
                return SelectionState.Highlighted;
            return m_selected ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Runs the click listeners as a click would, when interactable.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
            Press();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
            m_pointerDown = true;
        UpdateTint(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
            m_pointerDown = false;
        UpdateTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_pointerInside = true;
        UpdateTint(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_pointerInside = false;
        UpdateTint(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_selected = true;
        UpdateTint(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_selected = false;
        UpdateTint(false);
    }

    protected internal override void EnableStep() => UpdateTint(true);

    protected internal override void DisableStep()
    {
        m_pointerDown = m_pointerInside = false;
        var g = Target;
        if (g != null && Transition == ButtonTransition.ColorTint)
            g.TintColor = Color.White;
        m_shown = (SelectionState)(-1);
    }

    protected internal override void FrameStep()
    {
        UpdateTint(false); // interactable may have changed
        if (m_fadeTime < m_fadeDuration && Target is { } g)
        {
            m_fadeTime += Time.UnscaledDeltaTime;
            g.TintColor = Color.Lerp(m_fadeFrom, m_fadeTo, Mathf.Clamp01(m_fadeTime / m_fadeDuration));
        }
    }

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    private void UpdateTint(bool instant)
    {
        var state = CurrentState;
        if (state == m_shown && !instant)
            return;
        m_shown = state;
        var g = Target;
        if (g == null || Transition != ButtonTransition.ColorTint)
            return;
        var c = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Selected => Colors.Selected,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        var m = Colors.ColorMultiplier;
        var to = new Color(MathF.Min(1, c.R * m), MathF.Min(1, c.G * m), MathF.Min(1, c.B * m), MathF.Min(1, c.A * m));
        if (instant || Colors.FadeDuration <= 0)
        {
            g.TintColor = to;
            m_fadeTime = m_fadeDuration = 0;
            return;
        }
        m_fadeFrom = g.TintColor;
        m_fadeTo = to;
        m_fadeTime = 0;
        m_fadeDuration = Colors.FadeDuration;
    }
}
