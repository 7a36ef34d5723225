using System.Numerics;
using HoleDefence.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// Hands the window's input to the engine each frame (frame step 4): pointer position (turned to a
/// bottom-left origin), mouse buttons, keys, the wheel, real touches as fingers 1 and up, and the
/// first gamepad's sticks. Raylib gathers events in EndDrawing, so this reads what arrived during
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

    public static void Read(InputState s)
    {
        int h = GetScreenHeight();
        if (!IsWindowFocused())
        {
            s.ReleaseAll();
            return;
        }
        var m = GetMousePosition();
        s.SetPointer(new Vector2(m.X, h - m.Y));
        s.SetMouseButton(0, IsMouseButtonDown(Rl.MouseButton.Left));
        s.SetMouseButton(1, IsMouseButtonDown(Rl.MouseButton.Right));
        s.SetMouseButton(2, IsMouseButtonDown(Rl.MouseButton.Middle));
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

        bool pad = IsGamepadAvailable(0);
        s.SetGamepad(pad);
        if (pad)
        {
            s.SetGamepadAxis(GamepadAxis.LeftStickX, Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftX)));
            // Raylib's stick y points down; the engine's up
            s.SetGamepadAxis(GamepadAxis.LeftStickY, -Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftY)));
            s.SetGamepadAxis(GamepadAxis.RightStickX, Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.RightX)));
            s.SetGamepadAxis(GamepadAxis.RightStickY, -Dead(GetGamepadAxisMovement(0, Rl.GamepadAxis.RightY)));
            s.SetGamepadAxis(GamepadAxis.LeftTrigger, (GetGamepadAxisMovement(0, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetGamepadAxis(GamepadAxis.RightTrigger, (GetGamepadAxisMovement(0, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        else
        {
            for (int i = 0; i <= (int)GamepadAxis.RightTrigger; i++) s.SetGamepadAxis((GamepadAxis)i, 0f);
        }
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
