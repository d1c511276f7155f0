using System.Numerics;

namespace Vorn.Engine;

public enum SimulationSpace
{
    /// <summary>Particles move with the node.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
}

/// <summary>
/// A small particle system drawn as camera-facing quads: particles leave the node in a cone around
/// its up axis at <see cref="Rate"/> a second (and <see cref="Burst"/> at once on play), live
/// <see cref="Lifetime"/> seconds, and go from the start size and colour to the end ones. The
/// random numbers come from <see cref="Seed"/>, so a headless run is the same every time.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public bool PlayOnEnable = true;
    public bool Loop = true;
    /// <summary>Seconds of emission of one pass; a looping emitter starts the next pass after it.</summary>
    public float Duration = 1f;
    /// <summary>Particles a second while emitting.</summary>
    public float Rate = 10f;
    /// <summary>Particles emitted at once when a pass starts.</summary>
    public int Burst;
    public int MaxParticles = 64;
    public float Lifetime = 1f;
    /// <summary>Each particle's lifetime is shortened by up to this fraction.</summary>
    public float LifetimeRandom;
    public float Speed = 1f;
    public float SpeedRandom;
    /// <summary>Half-angle of the emission cone in degrees around the node's up axis (180: all around).</summary>
    public float SpreadAngle = 20f;
    /// <summary>Particles start anywhere within this distance of the node.</summary>
    public float Radius;
    public float StartSize = 0.3f;
    public float EndSize = 0.3f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>World acceleration (negative y pulls down, positive lifts flames).</summary>
    public Vector3 Gravity;
    public SimulationSpace Space = SimulationSpace.World;
    public int Seed = 1;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private float m_passTime;
    private float m_emitDebt;
    private bool m_playing;
    private bool m_burstPending;
    private uint m_random;
    private Bounds m_bounds;
    private readonly Mesh m_mesh = new("Particles") { Dynamic = true };
    private int m_staticSlots;
    private Vector2[]? m_staticUVs;
    private int[]? m_staticIndices;

    private void WriteStatic()
    {
        var uv = m_mesh.UVs;
        var idx = m_mesh.Indices;
        int slots = System.Math.Min(uv.Length / 4, idx.Length / 6);
        for (int i = 0; i < slots; i++)
        {
            int v = i * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(0, 1);
            int j = i * 6;
            idx[j] = v;
            idx[j + 1] = v + 1;
            idx[j + 2] = v + 2;
            idx[j + 3] = v;
            idx[j + 4] = v + 2;
            idx[j + 5] = v + 3;
            m_staticSlots = i + 1;
        }
        m_staticUVs = uv;
        m_staticIndices = idx;
    }

    public bool IsPlaying => m_playing;
    public int ParticleCount => m_count;
    public Mesh BuiltMesh => m_mesh;

    public Vector3 GetParticlePosition(int index) =>
        (uint)index < (uint)m_count ? WorldOf(m_particles[index].Position) : throw new ArgumentOutOfRangeException(nameof(index));

    protected internal override void EnableStep()
    {
        base.EnableStep();
        if (PlayOnEnable)
            Play();
    }

    protected internal override void DisableStep()
    {
        base.DisableStep();
        m_playing = false;
        Clear();
    }

    /// <summary>Starts a pass from its beginning (with its burst); particles alive stay.</summary>
    public void Play()
    {
        if (m_random == 0)
            m_random = (uint)Seed * 2654435761u | 1u;
        m_playing = true;
        m_passTime = 0;
        m_emitDebt = 0;
        // at the next step, so fields set right after the emitter was added count
        m_burstPending = true;
    }

    /// <summary>Stops emitting; particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_playing = false;
        if (clear)
            Clear();
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits particles now, as many as there is room for.</summary>
    public void Emit(int count)
    {
        int max = System.Math.Clamp(MaxParticles, 0, Mesh.MAX_VERTICES / 4);
        if (m_particles.Length < max)
            Array.Resize(ref m_particles, max);
        if (m_random == 0)
            m_random = (uint)Seed * 2654435761u | 1u;
        for (int i = 0; i < count && m_count < max; i++)
            m_particles[m_count++] = NewParticle();
    }

    private Particle NewParticle()
    {
        // a direction in the cone around up: the cosine of its angle uniform over the cone's cap
        float cosMax = MathF.Cos(System.Math.Clamp(SpreadAngle, 0f, 180f) * Mathf.Deg2Rad);
        float cos = 1f - Next() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next() * MathF.Tau;
        var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        var offset = Radius > 0 ? new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * Radius : Vector3.Zero;
        float speed = Speed * (1f - SpeedRandom * Next());
        float life = MathF.Max(1e-3f, Lifetime * (1f - LifetimeRandom * Next()));
        if (Space == SimulationSpace.World)
        {
            var rot = Node.Rotation;
            return new Particle
            {
                Position = Node.Position + Vector3.Transform(offset, rot),
                Velocity = Vector3.Transform(local, rot) * speed,
                Life = life,
            };
        }
        return new Particle { Position = offset, Velocity = local * speed, Life = life };
    }

    // xorshift: small, fast and the same on every machine
    private float Next()
    {
        uint x = m_random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    protected internal override void Simulate(float dt)
    {
        if (dt < 0)
            dt = 0;
        // age and move, dropping the dead by moving the last into their place
        var g = Space == SimulationSpace.World ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(Node.Rotation));
        for (int i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (m_playing)
        {
            if (m_burstPending)
            {
                m_burstPending = false;
                Emit(Burst);
            }
            m_passTime += dt;
            m_emitDebt += Rate * dt;
            int n = (int)m_emitDebt;
            m_emitDebt -= n;
            Emit(n);
            if (m_passTime >= Duration)
            {
                if (Loop)
                {
                    m_passTime -= MathF.Max(Duration, 1e-3f);
                    Emit(Burst);
                }
                else
                    m_playing = false;
            }
        }
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        float half = MathF.Max(StartSize, EndSize) * 0.5f;
        if (m_count == 0)
        {
            m_bounds = new Bounds(Node.Position, new Vector3(half * 2));
            return;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < m_count; i++)
        {
            var w = WorldOf(m_particles[i].Position);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        m_bounds = Bounds.FromMinMax(min - new Vector3(half), max + new Vector3(half));
    }

    private Vector3 WorldOf(Vector3 p) => Space == SimulationSpace.World ? p : Vector3.Transform(p, Node.LocalToWorld);

    public override Bounds WorldBounds => m_bounds;

    internal override Material DrawMaterial => SharedMaterial ?? DefaultMaterial;

    protected internal override bool HasContent => m_count > 0;

    protected internal override void Draw(IWorldGraphics graphics, Camera camera)
    {
        if (m_count == 0)
            return;
        m_mesh.Resize(m_count * 4, m_count * 6);
        var rot = camera.Node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var face = -Vector3.Transform(Vector3.UnitZ, rot);
        var pos = m_mesh.Positions;
        var nrm = m_mesh.Normals;
        var col = m_mesh.Colors;
        // corners and triangles are the same every frame: written once for each slot
        if (m_staticSlots < m_count || m_staticUVs != m_mesh.UVs || m_staticIndices != m_mesh.Indices)
            WriteStatic();
        bool local = Space == SimulationSpace.Local;
        var toWorld = local ? Node.LocalToWorld : Matrix4x4.Identity;
        float sizeStart = StartSize * 0.5f, sizeDelta = (EndSize - StartSize) * 0.5f;
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            float t = p.Age / p.Life;
            float half = sizeStart + sizeDelta * t;
            var c = Color.Lerp(StartColor, EndColor, t);
            var w = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var r = right * half;
            var u = up * half;
            int v = i * 4;
            pos[v] = w - r + u;
            pos[v + 1] = w + r + u;
            pos[v + 2] = w + r - u;
            pos[v + 3] = w - r - u;
            nrm[v] = nrm[v + 1] = nrm[v + 2] = nrm[v + 3] = face;
            col[v] = col[v + 1] = col[v + 2] = col[v + 3] = c;
        }
        m_mesh.Bounds = m_bounds;
        m_mesh.MarkChanged();
        graphics.DrawMesh(m_mesh, DrawMaterial, Matrix4x4.Identity);
    }

    /// <summary>A soft round spot added onto the scene, the look of flames and flashes.</summary>
    public static Material DefaultMaterial => s_default ??= new Material("Particle", Color.White, ShaderKind.Additive) { MainTexture = SoftDot() };
    private static Material? s_default;

    private static Texture SoftDot()
    {
        const int size = 32;
        var t = new Texture(size, size, null, "soft-dot");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = System.Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * size + x) * 4;
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)(a * a * 255);
            }
        return t;
    }
}
