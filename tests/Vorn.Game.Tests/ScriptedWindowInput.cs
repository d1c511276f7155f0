using System.Numerics;
using Vorn.Engine;

namespace Vorn.Game.Tests;

/// <summary>
/// The real window with the pointer in the test's hands: drawing, pacing and the window's life are
/// the window backend's, the mouse is what the test sets (a virtual display has no one at it).
/// </summary>
internal sealed class ScriptedWindowInput(IPlatform window) : IPlatform, IClosable
{
    private readonly InputState m_scratch = new();
    private readonly List<ApplicationEvent> m_scratchEvents = new();
    private Vector2 m_mouse;
    private bool m_down;

    public void MoveMouse(Vector2 p) => m_mouse = p;
    public void SetButton(bool down) => m_down = down;

    public bool IsHeadless => window.IsHeadless;
    public IGraphics Graphics => window.Graphics;
    public IAudioDevice Audio => window.Audio;
    public int TargetFrameRate { get => window.TargetFrameRate; set => window.TargetFrameRate = value; }
    public string SystemLanguage => window.SystemLanguage;
    public bool CloseRequested => window is IClosable { CloseRequested: true };
    public void Open(EngineOptions options) => window.Open(options);
    // a fixed frame length keeps the run the same however fast the virtual display draws
    public float BeginFrame()
    {
        window.BeginFrame();
        return 1f / 60f;
    }

    public void PollInput(InputState input, List<ApplicationEvent> events)
    {
        m_scratch.BeginFrame();
        m_scratchEvents.Clear();
        window.PollInput(m_scratch, m_scratchEvents);
        input.MousePosition = m_mouse;
        input.SetButton(MouseButton.Left, m_down);
    }

    public void EndFrame() => window.EndFrame();
    public void Dispose() => window.Dispose();
}
