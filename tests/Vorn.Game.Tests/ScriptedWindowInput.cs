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
        // as the window does: the held left button is also touch 0, so touch gestures see the bot
        if (m_down || m_wasDown)
        {
            var phase = !m_down ? TouchPhase.Ended : !m_wasDown ? TouchPhase.Began : m_mouse == m_lastTouch ? TouchPhase.Stationary : TouchPhase.Moved;
            input.Touches.Add(new Touch { FingerId = 0, Position = m_mouse, DeltaPosition = m_wasDown ? m_mouse - m_lastTouch : Vector2.Zero, Phase = phase });
        }
        input.TouchesFromMouse = true;
        m_wasDown = m_down;
        m_lastTouch = m_mouse;
    }

    private bool m_wasDown;
    private Vector2 m_lastTouch;

    public void EndFrame() => window.EndFrame();
    public void Dispose() => window.Dispose();
}
