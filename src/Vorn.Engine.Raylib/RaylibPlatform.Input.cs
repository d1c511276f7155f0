/*
 * Copies raylib's polled pointer, button, wheel, key and touch state into the engine's InputState
 * once per PollInput call. ReadInput drives the pass and hands touches to ReadTouches, which
 * derives each phase by comparing this poll's positions with those kept from the previous one. The
 * key pairs come from a table built once, so a key missing from it is not reported to the engine.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMouseButton = Raylib_cs.MouseButton;

namespace Vorn.Engine;

// input: pointer, buttons, wheel, keys and touches from raylib's polled state
public sealed partial class RaylibPlatform
{
    private static readonly (Key Key, KeyboardKey Code)[] s_keys = BuildKeyTable();
    /// <summary>
    /// The index is cast to the engine's MouseButton in ReadInput, so the order here must follow
    /// that enum's values.
    /// </summary>
    private static readonly RMouseButton[] s_buttons = { RMouseButton.Left, RMouseButton.Right, RMouseButton.Middle };

    // touches of the last frame by id, to tell the phases apart
    private readonly Dictionary<int, Vector2> m_touchesBefore = new();
    private readonly Dictionary<int, Vector2> m_touchesNow = new();

    private void ReadInput(InputState input)
    {
        input.MousePosition = RL.GetMousePosition();
        for (int i = 0; i < s_buttons.Length; i++)
            input.SetButton((MouseButton)i, RL.IsMouseButtonDown(s_buttons[i]));
        input.ScrollDelta = RL.GetMouseWheelMove();
        foreach (var (key, code) in s_keys)
            input.SetKey(key, RL.IsKeyDown(code));
        ReadTouches(input);
        // on the desktop every touch raylib reports is the mouse's left button
        input.TouchesFromMouse = true;
    }

    private void ReadTouches(InputState input)
    {
        // Both dictionaries are reused between polls, so leftovers must go first or a lifted
        // finger would still seem present.
        m_touchesNow.Clear();
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = RL.GetTouchPointId(i);
            var pos = RL.GetTouchPosition(i);
            m_touchesNow[id] = pos;
            TouchPhase phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            if (m_touchesBefore.TryGetValue(id, out var before))
            {
                delta = pos - before;
                // A finger at (10, 10) and then (14, 10) gives delta (4, 0) and Moved; an
                // unchanged position gives Stationary.
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            input.Touches.Add(new Touch { FingerId = id, Position = pos, DeltaPosition = delta, Phase = phase });
        }
        // a finger gone since the last frame ends where it was last seen
        foreach (var (id, pos) in m_touchesBefore)
            if (!m_touchesNow.ContainsKey(id))
                input.Touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Ended });
        // Done after the Ended pass, which needs the old ids; dropping them here makes a lifted
        // finger end just once.
        m_touchesBefore.Clear();
        foreach (var (id, pos) in m_touchesNow)
            m_touchesBefore[id] = pos;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        // Offsets such as A + 2 pair C with C only while both enums number these keys
        // consecutively; the digit and function key loops rely on the same.
        for (int i = 0; i < 26; i++)
            table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            table.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
