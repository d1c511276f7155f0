using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Something a canvas draws in its rectangle (an <see cref="Image"/>, a <see cref="Label"/>). It
/// can be hit by the pointer when <see cref="RaycastTarget"/> is set. Its colour is multiplied by
/// the tint a selectable sets (button transitions) and by the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    private UIRect? m_rect;

    /// <summary>The tint set by a selectable's colour transition; multiplied into <see cref="Color"/>.</summary>
    public Color TintColor { get; set; } = Color.White;

    public UIRect UIRect
    {
        get
        {
            if (m_rect == null || m_rect.IsDestroyed)
                m_rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();
            return m_rect;
        }
    }

    /// <summary>The nearest canvas at or above the object, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The size the content asks for; the sprite's or the text's.</summary>
    public virtual Vector2 PreferredSize => UIRect.Size;

    protected internal override void CreateStep() => _ = UIRect;

    /// <summary>Whether the screen point hits this graphic; its rectangle by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => UIRect.ContainsScreenPoint(screenPoint);

    /// <summary>Draws the graphic; <paramref name="context"/> carries the surface and the group alpha.</summary>
    protected internal abstract void Draw(UIDrawContext context);

    /// <summary>
    /// Called for every graphic of the frame before any of them draws, with the same context: the
    /// place to change textures the draw will use (a texture changed after the frame drew with it
    /// makes a software renderer finish the frame so far first). Nothing by default.
    /// </summary>
    /// <param name="context">What <see cref="Draw"/> will be given.</param>
    protected internal virtual void PrepareDraw(UIDrawContext context)
    {
    }

    /// <summary>The colour to draw with: own colour, tint and group alpha.</summary>
    protected Color DrawColor(UIDrawContext context)
    {
        var c = Color * TintColor;
        return c with { A = c.A * context.Alpha };
    }
}
