/*
 * Forwards input queries to the current engine's InputState, so callers need no engine reference.
 * Nothing is copied here: answers change when that engine's next Tick refills the state.
 */
using System.Numerics;

namespace Vorn.Engine;

/// <summary>The current frame's input of the running engine.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call because Current changes as engines come and go; with no engine, the
    /// unfilled s_empty answers zero, false and no touches.
    /// </summary>
    private static InputState State => GameEngine.Current?.InputState ?? s_empty;
    private static readonly InputState s_empty = new();

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float ScrollDelta => State.ScrollDelta;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.Touches.Count;
    public static Touch GetTouch(int index) => State.Touches[index];
    public static bool GetMouseButton(MouseButton b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => State.GetMouseButtonUp(b);
    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
}
