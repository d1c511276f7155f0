using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The backend without a window: every frame lasts exactly 1/60 s, input comes from a script of
/// per-frame actions, drawing is counted but not rasterised, and there is no sound.
/// </summary>
public sealed class HeadlessPlatform : IPlatform, IClosable
{
    public const float FRAME = 1f / 60f;

    private readonly Queue<ApplicationEvent> m_events = new();
    private readonly List<Action<InputState>> m_nextFrameInput = new();
    private Vector2 m_mouse;
    private readonly bool[] m_buttons = new bool[3];
    private readonly HashSet<Key> m_keys = new();
    // read once: listing the keys anew each frame would allocate in every frame
    private static readonly Key[] s_allKeys = Enum.GetValues<Key>();

    public HeadlessPlatform(int width = 750, int height = 1334)
    {
        Graphics = new HeadlessGraphics(width, height);
    }

    public bool IsHeadless => true;
    public IGraphics Graphics { get; }
    public HeadlessGraphics HeadlessGraphics => (HeadlessGraphics)Graphics;
    /// <summary>Silent unless a test gives it a real device.</summary>
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();
    public int TargetFrameRate { get; set; } = 60;
    public string SystemLanguage { get; set; } = "en-US";
    public bool CloseRequested { get; set; }
    /// <summary>Seconds each frame lasts; 1/60 by default.</summary>
    public float FrameSeconds { get; set; } = FRAME;

    public void Open(EngineOptions options) { }
    public float BeginFrame() => FrameSeconds;
    public void EndFrame() { }
    public void Dispose() { }

    /// <summary>Queues a focus, pause or quit event for the next frame.</summary>
    public void Post(ApplicationEvent e) => m_events.Enqueue(e);

    // scripted input: the state set here holds until changed
    public void MoveMouse(Vector2 screenPos) => m_mouse = screenPos;
    public void SetMouseButton(MouseButton b, bool down) => m_buttons[(int)b] = down;
    public void SetKey(Key k, bool down)
    {
        if (down)
            m_keys.Add(k);
        else
            m_keys.Remove(k);
    }

    /// <summary>Runs once while the next frame's input is filled (touches, one-frame changes).</summary>
    public void OnNextFrameInput(Action<InputState> fill) => m_nextFrameInput.Add(fill);

    public void PollInput(InputState input, List<ApplicationEvent> events)
    {
        input.MousePosition = m_mouse;
        for (int i = 0; i < 3; i++)
            input.SetButton((MouseButton)i, m_buttons[i]);
        foreach (Key k in s_allKeys)
            input.SetKey(k, m_keys.Contains(k));
        if (m_nextFrameInput.Count > 0)
        {
            var fills = m_nextFrameInput.ToArray();
            m_nextFrameInput.Clear();
            foreach (var f in fills)
                f(input);
        }
        while (m_events.Count > 0)
            events.Add(m_events.Dequeue());
    }
}

/// <summary>One draw call seen by the headless surface: what was drawn where (a quad gives its bounds).</summary>
public readonly record struct HeadlessDraw(Texture? Texture, RectF Source, RectF Dest, Color Tint, RectF? Clip)
{
    /// <summary>The texture's <see cref="Engine.Texture.Version"/> when it was drawn.</summary>
    public int TextureVersion { get; init; }
}

/// <summary>One mesh drawn by the headless world: in which pass (an index into <see cref="HeadlessGraphics.Views"/>), what and where.</summary>
public readonly record struct HeadlessMeshDraw(int View, Mesh Mesh, Material Material, System.Numerics.Matrix4x4 World);

/// <summary>Records the draw calls of each frame so tests can see what would have been drawn.</summary>
public sealed class HeadlessGraphics : IGraphics, IWorldGraphics
{
    private readonly List<HeadlessDraw> m_draws = new();
    private readonly List<HeadlessMeshDraw> m_meshDraws = new();
    private readonly List<CameraView> m_views = new();
    private int m_view = -1;
    private RectF? m_clip;

    public HeadlessGraphics(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int DrawCalls => m_draws.Count;
    public Color LastClear { get; private set; }
    /// <summary>The draw calls since the last clear, in order.</summary>
    public IReadOnlyList<HeadlessDraw> Draws => m_draws;

    /// <summary>The 3D passes since the last clear, one per camera drawn, in order.</summary>
    public IReadOnlyList<CameraView> Views => m_views;
    /// <summary>The meshes drawn since the last clear, in order.</summary>
    public IReadOnlyList<HeadlessMeshDraw> MeshDraws => m_meshDraws;
    public LightState LastLight { get; private set; }

    public void Clear(Color color)
    {
        LastClear = color;
        m_draws.Clear();
        m_meshDraws.Clear();
        m_views.Clear();
    }

    public void BeginView(in CameraView view, in LightState light)
    {
        m_views.Add(view);
        m_view = m_views.Count - 1;
        LastLight = light;
    }

    public void DrawMesh(Mesh mesh, Material material, in System.Numerics.Matrix4x4 world) => m_meshDraws.Add(new(m_view, mesh, material, world));

    public void EndView() => m_view = -1;

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint) => m_draws.Add(new(texture, source, dest, tint, m_clip) { TextureVersion = texture.Version });

    public void DrawQuad(Texture? texture, RectF source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint)
    {
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
        m_draws.Add(new(texture, source, RectF.FromMinMax(min, max), tint, m_clip) { TextureVersion = texture?.Version ?? 0 });
    }

    public void FillRect(RectF dest, Color color) => m_draws.Add(new(null, default, dest, color, m_clip));
    public void BeginClip(RectF area) => m_clip = area;
    public void EndClip() => m_clip = null;
    public byte[]? ReadPixels() => null;
}
