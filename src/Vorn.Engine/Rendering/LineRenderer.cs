/*
 * Keeps a list of points and turns them into a strip mesh each time a camera draws it. Draw takes
 * the points to world space, measures the distance along them, derives a width, colour and u per
 * point from it, and has Ribbon.Build write the mesh for that camera. WorldBounds and Draw refill
 * the same world array, and the per-point arrays grow together. PositionCount has to cover an
 * index before SetPosition accepts it.
 */
using System.Numerics;

namespace Vorn.Engine;

public enum LineTextureMode
{
    /// <summary>The texture once over the whole length.</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile,
}

/// <summary>
/// A strip through points, facing the camera, with a width and a colour from its start to its end.
/// Points are in world space, or in the node's space when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public LineAlignment Alignment = LineAlignment.View;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;

    private Vector3[] m_points = new Vector3[4];
    private int m_count;
    // built per camera: world points, widths, colours, u along the length
    private Vector3[] m_world = new Vector3[4];
    private float[] m_widths = new float[4];
    private Color[] m_colors = new Color[4];
    private float[] m_u = new float[4];
    private readonly Mesh m_mesh = new("Line") { Dynamic = true };

    public int PositionCount
    {
        get => m_count;
        set
        {
            // Negative counts become 0 and the top is 65535 / 2 - 2 = 32765, so two vertices per
            // point (65530) stay within one mesh.
            value = System.Math.Clamp(value, 0, Mesh.MAX_VERTICES / 2 - 2);
            Ensure(value);
            // Shrinking leaves old values in the array, so growth zeroes them: going from 5 points
            // to 2 and then 4 clears entries 2 and 3.
            if (value > m_count)
                Array.Clear(m_points, m_count, value - m_count);
            m_count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)m_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"line '{Name}' has {m_count} points, not {index + 1}");
        m_points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)m_count ? m_points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"line '{Name}' has {m_count} points, not {index + 1}");

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        // The setter may have clamped the count, so only that many points are copied and the rest
        // are dropped.
        positions[..m_count].CopyTo(m_points);
    }

    /// <summary>The mesh last built for a camera (for tests and tools).</summary>
    public Mesh BuiltMesh => m_mesh;

    public override Bounds WorldBounds
    {
        get
        {
            FillWorld();
            return Ribbon.BoundsOf(m_world.AsSpan(0, m_count), MathF.Max(StartWidth, EndWidth) * WidthMultiplier * 0.5f);
        }
    }

    protected internal override bool HasContent => m_count >= 2;

    protected internal override void Draw(IWorldGraphics graphics, Camera camera)
    {
        if (m_count < 2)
            return;
        FillWorld();
        float length = 0;
        for (int i = 0; i < m_count; i++)
        {
            if (i > 0)
                length += Vector3.Distance(m_world[i], m_world[i - 1]);
            m_u[i] = length;
        }
        for (int i = 0; i < m_count; i++)
        {
            // Points at x = 0, 1 and 4 give t = 0, 0.25 and 1. When all points coincide the length
            // is 0, so t goes by index instead; the early return for fewer than two points keeps
            // that divisor above zero.
            float t = length > 0 ? m_u[i] / length : (float)i / (m_count - 1);
            m_widths[i] = Mathf.Lerp(StartWidth, EndWidth, t) * WidthMultiplier;
            m_colors[i] = Color.Lerp(StartColor, EndColor, t);
            if (TextureMode == LineTextureMode.Stretch)
                m_u[i] = t;
        }
        Ribbon.Build(m_mesh, m_world.AsSpan(0, m_count), m_widths.AsSpan(0, m_count), m_colors.AsSpan(0, m_count), m_u.AsSpan(0, m_count), camera, Loop, Alignment);
        // The vertices are already in world space, so a node matrix here would move them twice.
        graphics.DrawMesh(m_mesh, DrawMaterial, System.Numerics.Matrix4x4.Identity);
    }

    private void FillWorld()
    {
        if (UseWorldSpace)
        {
            Array.Copy(m_points, m_world, m_count);
            return;
        }
        var m = Node.LocalToWorld;
        for (int i = 0; i < m_count; i++)
            m_world[i] = Vector3.Transform(m_points[i], m);
    }

    private void Ensure(int n)
    {
        // All five arrays start at 4 and are resized only here, so the length of one stands for
        // all. Doubling keeps repeated growth cheap: asking for 5 gives 8.
        if (m_points.Length >= n)
            return;
        int cap = System.Math.Max(n, m_points.Length * 2);
        Array.Resize(ref m_points, cap);
        Array.Resize(ref m_world, cap);
        Array.Resize(ref m_widths, cap);
        Array.Resize(ref m_colors, cap);
        Array.Resize(ref m_u, cap);
    }
}
