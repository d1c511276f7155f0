using System.Numerics;
using Vorn.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// A real window whose pointer is driven by the program instead of the user, so the level rounds
/// run through the real textures, meshes and fonts of the drawn game.
/// </summary>
public sealed class DrivenWindow : ForwardingPlatform
{
    private Vector2 m_mouse;
    private readonly bool[] m_buttons = new bool[3];

    public DrivenWindow(IPlatform inner) : base(inner) { }

    public void MoveMouse(Vector2 screenPos) => m_mouse = screenPos;

    public void SetMouseButton(MouseButton b, bool down) => m_buttons[(int)b] = down;

    public override void PollInput(InputState input, List<ApplicationEvent> events)
    {
        Inner.PollInput(input, events);
        input.MousePosition = m_mouse;
        for (int i = 0; i < m_buttons.Length; i++)
            input.SetButton((MouseButton)i, m_buttons[i]);
    }
}
