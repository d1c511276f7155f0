using System.Numerics;

namespace Vorn.Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse acting as one) in screen pixels, origin top left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// The raw input of one frame, filled by the platform: pointer in screen pixels (origin top left,
/// y down), buttons, keys and touches. "Down" and "Up" are true only in the frame of the change;
/// a press and release that both fell inside one frame (<see cref="AddTap"/>) make both true in
/// that frame while the button stays up, so a quick click is still a click.
/// </summary>
public sealed class InputState
{
    private readonly bool[] m_buttons = new bool[3];
    private readonly bool[] m_buttonsBefore = new bool[3];
    private readonly bool[] m_tapped = new bool[3];
    private readonly HashSet<Key> m_keys = new();
    private readonly HashSet<Key> m_keysBefore = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; set; }
    public List<Touch> Touches { get; } = new();
    /// <summary>
    /// Whether the touches are the mouse seen as a finger (a desktop window reports the held left
    /// button as touch 0, so touch gestures work with a mouse); the pointer events then follow the
    /// mouse itself, which also hovers.
    /// </summary>
    public bool TouchesFromMouse { get; set; }

    private Vector2 m_lastMouse;

    /// <summary>Moves this frame's state to "before"; the platform then sets the new state.</summary>
    public void BeginFrame()
    {
        Array.Copy(m_buttons, m_buttonsBefore, 3);
        Array.Clear(m_tapped);
        m_keysBefore.Clear();
        m_keysBefore.UnionWith(m_keys);
        m_lastMouse = MousePosition;
        ScrollDelta = 0;
        Touches.Clear();
        TouchesFromMouse = false;
    }

    /// <summary>Called by the engine after the platform has filled the frame.</summary>
    public void EndFill() => MouseDelta = MousePosition - m_lastMouse;

    public void SetButton(MouseButton b, bool down) => m_buttons[(int)b] = down;

    /// <summary>The button went down and up again within this frame; its state stays up.</summary>
    public void AddTap(MouseButton b) => m_tapped[(int)b] = true;

    /// <summary>Whether the button was pressed and released within this frame.</summary>
    public bool GetMouseButtonTapped(MouseButton b) => m_tapped[(int)b];
    public void SetKey(Key k, bool down)
    {
        if (down)
            m_keys.Add(k);
        else
            m_keys.Remove(k);
    }

    public bool GetMouseButton(MouseButton b) => m_buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (m_buttons[(int)b] && !m_buttonsBefore[(int)b]) || (m_tapped[(int)b] && !m_buttonsBefore[(int)b]);
    public bool GetMouseButtonUp(MouseButton b) => (!m_buttons[(int)b] && m_buttonsBefore[(int)b]) || (m_tapped[(int)b] && !m_buttons[(int)b]);
    public bool GetKey(Key k) => m_keys.Contains(k);
    public bool GetKeyDown(Key k) => m_keys.Contains(k) && !m_keysBefore.Contains(k);
    public bool GetKeyUp(Key k) => !m_keys.Contains(k) && m_keysBefore.Contains(k);
}

/// <summary>Keys the engine knows; the window backend maps its own codes onto these.</summary>
public enum Key
{
    None = 0,
    Space, Escape, Enter, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}
