using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A ribbon left behind its moving node: a point is laid each time the node has moved
/// <see cref="MinVertexDistance"/> from the last one, and each point fades out after
/// <see cref="Time"/> seconds (scaled time). The node's current position is the ribbon's head.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lasts.</summary>
    public float Time = 1f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f;
    public float EndWidth = 0f;
    public float WidthMultiplier = 1f;
    public LineAlignment Alignment = LineAlignment.View;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Whether new points are laid; points already laid still fade out.</summary>
    public bool Emitting = true;
    /// <summary>A cap on the points kept; the oldest go first.</summary>
    public int MaxPoints = 256;

    // oldest first; a ring would save the shifting, but trails are short
    private Vector3[] m_points = new Vector3[16];
    private float[] m_born = new float[16];
    private int m_count;
    private bool m_hasHead;
    private Vector3[] m_build = new Vector3[16];
    private float[] m_widths = new float[16];
    private Color[] m_colors = new Color[16];
    private float[] m_u = new float[16];
    private readonly Mesh m_mesh = new("Trail") { Dynamic = true };

    /// <summary>Points laid and not yet expired (the moving head is not counted).</summary>
    public int PositionCount => m_count;

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)m_count ? m_points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"trail '{Name}' has {m_count} points, not {index + 1}");

    /// <summary>Forgets every point; the ribbon starts again from where the node is.</summary>
    public void Clear()
    {
        m_count = 0;
        m_hasHead = false;
    }

    public Mesh BuiltMesh => m_mesh;

    protected internal override void EnableStep()
    {
        base.EnableStep();
        Clear();
    }

    /// <summary>Lays and expires points; the render system calls it once a frame after the animations.</summary>
    protected internal override void Simulate(float deltaTime)
    {
        float now = Vorn.Engine.Time.GameTime;
        int expired = 0;
        while (expired < m_count && now - m_born[expired] > Time)
            expired++;
        if (expired > 0)
        {
            Array.Copy(m_points, expired, m_points, 0, m_count - expired);
            Array.Copy(m_born, expired, m_born, 0, m_count - expired);
            m_count -= expired;
        }
        if (!Emitting)
            return;
        var p = Node.Position;
        if (!m_hasHead || m_count == 0 || Vector3.DistanceSquared(p, m_points[m_count - 1]) >= MinVertexDistance * MinVertexDistance)
        {
            if (m_count >= System.Math.Max(2, MaxPoints))
            {
                Array.Copy(m_points, 1, m_points, 0, m_count - 1);
                Array.Copy(m_born, 1, m_born, 0, m_count - 1);
                m_count--;
            }
            Ensure(m_count + 2);
            m_points[m_count] = p;
            m_born[m_count] = now;
            m_count++;
            m_hasHead = true;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var b = Ribbon.BoundsOf(m_points.AsSpan(0, m_count), MathF.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f);
            if (m_count == 0)
                b = new Bounds(Node.Position, default);
            b.Encapsulate(Node.Position);
            return b;
        }
    }

    protected internal override bool HasContent => m_count >= 1;

    protected internal override void Draw(IWorldGraphics graphics, Camera camera)
    {
        // the points oldest first, then the head where the node is now
        int n = 0;
        Ensure(m_count + 2);
        for (int i = 0; i < m_count; i++)
            m_build[n++] = m_points[i];
        var head = Node.Position;
        if (Emitting && (n == 0 || m_build[n - 1] != head))
            m_build[n++] = head;
        if (n < 2)
            return;
        float now = Vorn.Engine.Time.GameTime;
        for (int i = 0; i < n; i++)
        {
            // 0 at the head, 1 where a point is about to expire
            float age = i < m_count ? now - m_born[i] : 0f;
            float t = Time > 0 ? System.Math.Clamp(age / Time, 0f, 1f) : 0f;
            m_widths[i] = Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;
            m_colors[i] = Color.Lerp(StartColor, EndColor, t);
            m_u[i] = (float)i / (n - 1);
        }
        Ribbon.Build(m_mesh, m_build.AsSpan(0, n), m_widths.AsSpan(0, n), m_colors.AsSpan(0, n), m_u.AsSpan(0, n), camera, false, Alignment);
        graphics.DrawMesh(m_mesh, DrawMaterial, Matrix4x4.Identity);
    }

    private void Ensure(int n)
    {
        if (m_points.Length >= n)
            return;
        int cap = System.Math.Max(n, m_points.Length * 2);
        Array.Resize(ref m_points, cap);
        Array.Resize(ref m_born, cap);
        Array.Resize(ref m_build, cap);
        Array.Resize(ref m_widths, cap);
        Array.Resize(ref m_colors, cap);
        Array.Resize(ref m_u, cap);
    }
}
