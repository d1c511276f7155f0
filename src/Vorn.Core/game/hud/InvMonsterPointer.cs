using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>The arrow at the border of the play area that points at the monster the level names when all are off screen.</summary>
public class InvMonsterPointer : Component
{
    public UIRect? pointer;
    public float angle;
    protected Camera? m_cam;
    protected UIRect? m_container;

    protected override void FirstFrameStep()
    {
        m_cam = Camera.Main;
        m_container = GetComponent<UIRect>();
        pointer?.SceneObject.SetActive(false);
    }

    protected override void FrameStep()
    {
        if (pointer == null)
            return;
        var monster = LevelMgr.Instance?.PointerInvMonster;
        bool show = monster != null && !monster.IsDestroyed;
        if (pointer.SceneObject.ActiveSelf != show)
            pointer.SceneObject.SetActive(show);
        if (!show || m_cam == null || m_container == null)
            return;
        var s = m_cam.WorldToScreenPoint(monster!.Node.Position);
        var screen = new Vector2(s.X, s.Y);
        // behind the camera the projection mirrors: turn it back so the arrow points the right way
        if (s.Z < 0)
            screen = new Vector2(m_cam.PixelRect.Width, m_cam.PixelRect.Height) - screen;
        if (!UIRect.ScreenPointToLocalPointInRectangle(m_container, screen, UIRootLayers.Current?.UICamera, out var local))
            return;
        float hx = m_container.Width * 0.5f, hy = m_container.Height * 0.5f;
        var clamped = new Vector2(Math.Clamp(local.X, -hx, hx), Math.Clamp(local.Y, -hy, hy));
        pointer.AnchoredPosition = clamped;
        pointer.Node.LocalEulerAngles = new Vector3(pointer.Node.LocalEulerAngles.X, pointer.Node.LocalEulerAngles.Y, ArrowAngle(clamped));
    }

    /// <summary>The arrow's turn about z for a point from the centre: its rest orientation points down.</summary>
    public static float ArrowAngle(Vector2 clamped)
    {
        float a = UnsignedAngle(new Vector2(0, -1), clamped);
        return clamped.X > 0 ? a : 360f - a;
    }

    private static float UnsignedAngle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
