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

    public HeadlessPlatform(int width = 750, int height = 1334)
    {
        Graphics = new HeadlessGraphics(width, height);
    }

    public bool IsHeadless => true;
    public IGraphics Graphics { get; }
    public HeadlessGraphics HeadlessGraphics => (HeadlessGraphics)Graphics;
    public IAudioDevice Audio { get; } = new SilentAudioDevice();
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
        foreach (Key k in Enum.GetValues<Key>())
            input.SetKey(k, m_keys.Contains(k));
        var fills = m_nextFrameInput.ToArray();
        m_nextFrameInput.Clear();
        foreach (var f in fills)
            f(input);
        while (m_events.Count > 0)
            events.Add(m_events.Dequeue());
    }
}

/// <summary>Counts the draw calls of each frame so tests can see what would have been drawn.</summary>
public sealed class HeadlessGraphics : IGraphics
{
    public HeadlessGraphics(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public int DrawCalls { get; private set; }
    public Color LastClear { get; private set; }

    public void Clear(Color color)
    {
        LastClear = color;
        DrawCalls = 0;
    }

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint) => DrawCalls++;
    public void DrawQuad(Texture? texture, RectF source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color tint) => DrawCalls++;
    public void FillRect(RectF dest, Color color) => DrawCalls++;
    public void BeginClip(RectF area) { }
    public void EndClip() { }
    public byte[]? ReadPixels() => null;
}
