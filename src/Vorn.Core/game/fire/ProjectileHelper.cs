using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>
/// Aims a ballistic shot at a target: by a fixed angle (solving the speed) or by a fixed speed
/// (solving the low angle), draws the arc with its line and turns the spawner so its up axis is
/// the launch direction; <see cref="Fire"/> launches a projectile when the cool-down allows.
/// </summary>
public class ProjectileHelper : Component
{
    public int iterations = 20;
    public Material? arcMeterial;
    public Color initialColor = Color.White;
    public Color errorColor = Color.Red;
    public Node? target;
    public Node? fireSpawner;
    public float cooldown = 1f;
    public Template? projectileTemplate;
    public float lastShotTime = float.NegativeInfinity;
    public LineRenderer? lineRenderer;
    public float angle = 45f;
    public float speed = 10f;
    public bool useAngle = true;
    protected SceneObject? m_templateObj;
    public float currentSpeed;
    public float currentAngle;

    private Vector3[] m_points = [];

    public SceneObject? GetCurTemplateObj() => m_templateObj;

    private static float G => Physics.Gravity.Length();

    protected override void CreateStep()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer == null)
            return;
        lineRenderer.UseWorldSpace = false;
        lineRenderer.TextureMode = LineTextureMode.Tile;
        if (arcMeterial != null)
            lineRenderer.SharedMaterial = arcMeterial;
        lineRenderer.StartColor = lineRenderer.EndColor = initialColor;
    }

    protected override void FrameStep()
    {
        if (target == null)
            return;
        var w = target.Position - Node.Position;
        var planar = new Vector3(w.X, 0, w.Z);
        float d = planar.Length();
        if (useAngle)
        {
            currentAngle = angle;
            float rad = angle * Mathf.Deg2Rad;
            currentSpeed = LaunchSpeed(d, -w.Y, G, rad);
            UpdateArc(currentSpeed, d, G, rad, planar, true);
            Aim(planar, currentAngle);
        }
        else
        {
            currentSpeed = speed;
            bool ok = LaunchAngle(speed, d, w.Y, G, out float low, out _);
            if (ok)
                currentAngle = low;
            UpdateArc(speed, d, G, currentAngle, planar, ok);
            Aim(planar, currentAngle * 57.29578f);
        }
    }

    /// <summary>Speed that lands a shot at angle <paramref name="theta"/> (radians) d away, the origin y above the target.</summary>
    public static float LaunchSpeed(float d, float y, float g, float theta) =>
        MathF.Sqrt(g) * d * MathF.Sqrt(1f / MathF.Cos(theta)) / MathF.Sqrt(2f * d * MathF.Sin(theta) + 2f * y * MathF.Cos(theta));

    /// <summary>The two launch angles (radians) at speed v for a target d away and y above; false when out of reach.</summary>
    public static bool LaunchAngle(float v, float d, float y, float g, out float low, out float high)
    {
        float v2 = v * v, disc = v2 * v2 - g * (g * d * d + 2f * v2 * y);
        // the slowest shot that reaches has a discriminant of 0, which rounding can push just below
        if (disc < 0 && disc > -1e-5f * v2 * v2)
            disc = 0;
        if (disc < 0 || d <= 0)
        {
            low = high = 0;
            return false;
        }
        float r = MathF.Sqrt(disc);
        high = MathF.Atan((v2 + r) / (g * d));
        low = MathF.Atan((v2 - r) / (g * d));
        return true;
    }

    private void UpdateArc(float v, float d, float g, float theta, Vector3 planar, bool valid)
    {
        if (lineRenderer == null || iterations < 1)
            return;
        if (m_points.Length != iterations + 1)
            m_points = new Vector3[iterations + 1];
        float c = MathF.Cos(theta) * v;
        for (int i = 0; i <= iterations; i++)
        {
            float x = d / iterations * i;
            float t = c != 0 ? x / c : 0;
            float y = v * MathF.Sin(theta) * t - 0.5f * g * t * t;
            m_points[i] = float.IsFinite(y) ? new Vector3(0, y, x) : Vector3.Zero;
        }
        if (planar.LengthSquared() > 1e-12f)
            Node.Rotation = Node.LookRotation(planar, Vector3.UnitY);
        lineRenderer.PositionCount = m_points.Length;
        lineRenderer.SetPositions(m_points);
        lineRenderer.StartColor = lineRenderer.EndColor = valid ? initialColor : errorColor;
    }

    private void Aim(Vector3 planar, float degrees)
    {
        if (fireSpawner == null || planar.LengthSquared() < 1e-12f)
            return;
        fireSpawner.Rotation = Node.LookRotation(planar, Vector3.UnitY) * Mathf.Euler(90f - degrees, 0, 0);
    }

    public virtual void Fire()
    {
        if (Time.GameTime <= lastShotTime + cooldown || projectileTemplate == null || fireSpawner == null)
            return;
        var shot = projectileTemplate.Instantiate(fireSpawner.Position, Quaternion.Identity);
        if (shot == null)
            return;
        var body = shot.GetComponent<Rigidbody>();
        if (body != null)
            body.Velocity = fireSpawner.Up * currentSpeed;
        m_templateObj = shot;
        lastShotTime = Time.GameTime;
    }
}
