using System.Numerics;
using HoleDefence.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// Hands the window's input to the engine each frame (frame step 4): pointer position (turned to a
/// bottom-left origin), mouse buttons, keys, the wheel, real touches as fingers 1 and up, and the
/// first gamepad's sticks and buttons, and whether the window has the focus. The window host gathers events at the end of each frame, so this reads what arrived during
/// the previous frame.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyCode engine, Rl.KeyboardKey raylib)[] s_keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> s_byRaylib = s_keys.ToDictionary(k => (int)k.raylib, k => k.engine);
    private static readonly (int id, Vector2 pos)[] s_touches = new (int, Vector2)[10];

    private static (KeyCode, Rl.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, Rl.KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Keypad0 + i, Rl.KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, Rl.KeyboardKey.F1 + i));
        list.AddRange([
            (KeyCode.Space, Rl.KeyboardKey.Space), (KeyCode.Return, Rl.KeyboardKey.Enter), (KeyCode.Escape, Rl.KeyboardKey.Escape),
            (KeyCode.Backspace, Rl.KeyboardKey.Backspace), (KeyCode.Tab, Rl.KeyboardKey.Tab), (KeyCode.Delete, Rl.KeyboardKey.Delete),
            (KeyCode.Insert, Rl.KeyboardKey.Insert), (KeyCode.Home, Rl.KeyboardKey.Home), (KeyCode.End, Rl.KeyboardKey.End),
            (KeyCode.PageUp, Rl.KeyboardKey.PageUp), (KeyCode.PageDown, Rl.KeyboardKey.PageDown),
            (KeyCode.UpArrow, Rl.KeyboardKey.Up), (KeyCode.DownArrow, Rl.KeyboardKey.Down),
            (KeyCode.LeftArrow, Rl.KeyboardKey.Left), (KeyCode.RightArrow, Rl.KeyboardKey.Right),
            (KeyCode.LeftShift, Rl.KeyboardKey.LeftShift), (KeyCode.RightShift, Rl.KeyboardKey.RightShift),
            (KeyCode.LeftControl, Rl.KeyboardKey.LeftControl), (KeyCode.RightControl, Rl.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, Rl.KeyboardKey.LeftAlt), (KeyCode.RightAlt, Rl.KeyboardKey.RightAlt),
            (KeyCode.Minus, Rl.KeyboardKey.Minus), (KeyCode.Equals, Rl.KeyboardKey.Equal), (KeyCode.Comma, Rl.KeyboardKey.Comma),
            (KeyCode.Period, Rl.KeyboardKey.Period), (KeyCode.Slash, Rl.KeyboardKey.Slash), (KeyCode.Semicolon, Rl.KeyboardKey.Semicolon),
            (KeyCode.Quote, Rl.KeyboardKey.Apostrophe), (KeyCode.LeftBracket, Rl.KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, Rl.KeyboardKey.RightBracket), (KeyCode.Backslash, Rl.KeyboardKey.Backslash),
            (KeyCode.BackQuote, Rl.KeyboardKey.Grave), (KeyCode.KeypadEnter, Rl.KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }

    private static readonly (GamepadButton engine, Rl.GamepadButton raylib)[] s_padButtons =
    [
        (GamepadButton.FaceSouth, Rl.GamepadButton.RightFaceDown), (GamepadButton.FaceEast, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.FaceWest, Rl.GamepadButton.RightFaceLeft), (GamepadButton.FaceNorth, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp), (GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft), (GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Rl.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Rl.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Rl.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Rl.GamepadButton.MiddleLeft), (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb), (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
    ];

    private const int PadSlots = 4;

    /// <summary>Writes the window's input into <paramref name="s"/>. With <paramref name="clicks"/>
    /// the mouse buttons follow the display's own press and release events, so a click that goes
    /// down and up within one frame is not lost.</summary>
    public static void Read(InputState s, X11Clicks? clicks = null)
    {
        int h = GetScreenHeight();
        bool focused = IsWindowFocused();
        s.SetFocus(focused);
        if (!focused)
        {
            // presses elsewhere are not ours; drop them
            if (clicks is not null) while (clicks.Next(out _, out _)) { }
            s.ReleaseAll();
            return;
        }
        var m = GetMousePosition();
        s.SetPointer(new Vector2(m.X, h - m.Y));
        if (clicks is not null)
        {
            bool over = IsCursorOnScreen();
            while (clicks.Next(out int b, out bool pressed))
            {
                int engine = b switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (engine < 0 || (pressed && !over)) continue;
                s.SetMouseButton(engine, pressed);
            }
        }
        else
        {
            s.SetMouseButton(0, IsMouseButtonDown(Rl.MouseButton.Left));
            s.SetMouseButton(1, IsMouseButtonDown(Rl.MouseButton.Right));
            s.SetMouseButton(2, IsMouseButtonDown(Rl.MouseButton.Middle));
        }
        s.AddScroll(GetMouseWheelMoveV());

        foreach (var (engine, raylib) in s_keys) s.SetKey(engine, IsKeyDown(raylib));
        // a press and release inside one frame is missed by IsKeyDown but queued here
        int k;
        while ((k = GetKeyPressed()) != 0)
            if (s_byRaylib.TryGetValue(k, out var code)) s.TapKey(code);

        // Raylib mirrors the mouse as touch 0 on the desktop; only a real touch count means fingers
        int touches = Math.Min(GetTouchPointCount(), s_touches.Length);
        for (int i = 0; i < touches; i++)
        {
            var p = GetTouchPosition(i);
            s_touches[i] = (GetTouchPointId(i) + 1, new Vector2(p.X, h - p.Y));
        }
        s.SetTouches(s_touches.AsSpan(0, touches));

        // the first pad present is the player's, looked for every frame so one plugged in or out
        // during play is picked up at once
        int pad = -1;
        for (int i = 0; i < PadSlots && pad < 0; i++) if (IsGamepadAvailable(i)) pad = i;
        s.SetGamepad(pad >= 0);
        if (pad >= 0)
        {
            s.SetGamepadAxis(GamepadAxis.LeftStickX, Dead(GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftX)));
            // Raylib's stick y points down; the engine's up
            s.SetGamepadAxis(GamepadAxis.LeftStickY, -Dead(GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftY)));
            s.SetGamepadAxis(GamepadAxis.RightStickX, Dead(GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightX)));
            s.SetGamepadAxis(GamepadAxis.RightStickY, -Dead(GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightY)));
            s.SetGamepadAxis(GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetGamepadAxis(GamepadAxis.RightTrigger, (GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (engine, raylib) in s_padButtons) s.SetGamepadButton(engine, IsGamepadButtonDown(pad, raylib));
        }
        else
        {
            for (int i = 0; i <= (int)GamepadAxis.RightTrigger; i++) s.SetGamepadAxis((GamepadAxis)i, 0f);
            foreach (var (engine, _) in s_padButtons) s.SetGamepadButton(engine, false);
        }
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
