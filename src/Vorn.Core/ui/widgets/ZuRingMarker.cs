using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// A needle turning round a ring, tested against a target zone that <see cref="StartRun"/> moves
/// to a random angle: the zone's image is red while the needle is inside it, green otherwise.
/// The needle turns <see cref="speed"/> degrees per 1/60 s, whatever the frame rate.
/// </summary>
public class ZuRingMarker : Component
{
    public const float REFERENCE_FRAME = 1f / 60f;

    public Node? marker;
    public Node? activer;
    public Node? ringer;
    protected bool m_canStartMarker;
    protected float m_destAngle;
    public float speed = 5f;
    public int nagtive = 1;
    protected float m_markerAngle;
    public Node? handle3d;
    protected Action<Vector3>? m_handle3dUpdateAction;
    /// <summary>Seed of the zone's random turns.</summary>
    public int seed = 1;

    private Random? m_random;
    private Tween? m_ring;
    private Tween? m_turn;

    public bool IsRunning => m_canStartMarker;
    /// <summary>Whether the needle was inside the zone at the last frame.</summary>
    public bool IsInside { get; private set; }
    public float ZoneWidth => m_markerAngle;

    private Random Rng => m_random ??= new Random(seed);

    public virtual void Init()
    {
        handle3d = marker?.FindChildByName("Handle");
        if (marker != null && GetComponent<UIRect>() is { } self && marker.SceneObject.GetComponent<UIRect>() is { } m)
        {
            var c = self.AnchoredPosition;
            float h = m.Width * 0.5f;
            var a = c - new Vector2(m.AnchoredPosition.X - h, m.AnchoredPosition.Y);
            var b = c - new Vector2(m.AnchoredPosition.X + h, m.AnchoredPosition.Y);
            float dot = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
            m_markerAngle = MathF.Acos(Math.Clamp(dot, -1f, 1f)) * 180f / MathF.PI;
        }
        if (ringer != null)
        {
            m_ring?.Kill();
            m_ring = ringer.TweenLocalRotate(new Vector3(0, 0, -30), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }
    }

    public void BindHandle3d(Action<Vector3>? action) => m_handle3dUpdateAction = action;

    public int RandomDegree(float maxAngle)
    {
        int sign = Rng.NextDouble() > 0.5 ? 1 : -1;
        return sign * (int)MathF.Ceiling((0.5f + 0.5f * (float)Rng.NextDouble()) * maxAngle);
    }

    public virtual void StartRun(float maxAngle)
    {
        m_canStartMarker = false;
        if (activer == null)
            return;
        m_turn?.Kill();
        var target = activer.LocalEulerAngles + new Vector3(0, 0, RandomDegree(maxAngle));
        m_turn = activer.TweenLocalRotate(target, 0.5f, RotateMode.FastBeyond360).OnComplete(() =>
        {
            m_destAngle = GameUtil.StandardRot(activer.LocalEulerAngles.Z);
            float r = GameUtil.StandardRot(marker?.LocalEulerAngles.Z ?? 0) - m_destAngle;
            nagtive = (r > -180 && r < 0) || r > 180 ? 1 : -1;
            m_canStartMarker = true;
        });
    }

    /// <summary>Whether angle <paramref name="z"/> lies in the zone of width <paramref name="width"/> centred on <paramref name="centre"/> (all in degrees).</summary>
    public static bool InZone(float z, float centre, float width)
    {
        z = GameUtil.StandardRot(z);
        float lo = GameUtil.StandardRot(centre - width * 0.5f);
        float hi = GameUtil.StandardRot(centre + width * 0.5f);
        return lo <= hi ? z >= lo && z <= hi : z >= lo || z <= hi;
    }

    protected override void FrameStep()
    {
        if (!m_canStartMarker || marker == null)
            return;
        var e = marker.LocalEulerAngles;
        marker.LocalEulerAngles = e with { Z = e.Z + speed * nagtive * (Time.DeltaTime / REFERENCE_FRAME) };
        if (handle3d != null)
            m_handle3dUpdateAction?.Invoke(handle3d.Position);
        IsInside = InZone(marker.LocalEulerAngles.Z, m_destAngle, m_markerAngle);
        if (activer?.SceneObject.GetComponentInChildren<Image>() is { } img)
            img.Color = IsInside ? Color.Red : Color.Green;
    }

    protected override void DestroyStep()
    {
        m_ring?.Kill();
        m_turn?.Kill();
    }
}
