using System.Numerics;

namespace HoleDefence.Engine.Input;

/// <summary>
/// This frame's input, as components read it. Screen points are pixels with the origin at the
/// bottom-left, y up. Without a window every query reports nothing pressed.
/// </summary>
public static class Input
{
    private static InputState S => EngineContext.Current.GetService<InputState>();

    /// <summary>The pointer (mouse) position, z always 0.</summary>
    public static Vector3 MousePosition => new(S.PointerPosition, 0f);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 MouseScrollDelta => S.ScrollDelta;

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>Fingers touching this frame (the mouse is finger 0), plus those lifted this frame.</summary>
    public static IReadOnlyList<Finger> Fingers => S.Fingers;

    public static int TouchCount
    {
        get
        {
            int n = 0;
            foreach (var f in S.Fingers) if (f.Set) n++;
            return n;
        }
    }

    public static bool GamepadConnected => S.GamepadConnected;
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);

    /// <summary>"Horizontal" or "Vertical": the arrow keys and the bound move keys and D-pad
    /// buttons (WASD and the D-pad unless rebound), or the gamepad's left stick when it is pushed
    /// further; −1..1. Any other name reads 0.</summary>
    public static float GetAxis(string name)
    {
        var s = S;
        var b = EngineContext.Current.GetService<InputBindings>();
        switch (name)
        {
            case "Horizontal":
                {
                    float k = (s.GetKey(KeyCode.RightArrow) || b.Held(s, InputAction.MoveRight) ? 1f : 0f) - (s.GetKey(KeyCode.LeftArrow) || b.Held(s, InputAction.MoveLeft) ? 1f : 0f);
                    float g = s.GetGamepadAxis(GamepadAxis.LeftStickX);
                    return MathF.Abs(g) > MathF.Abs(k) ? g : k;
                }
            case "Vertical":
                {
                    float k = (s.GetKey(KeyCode.UpArrow) || b.Held(s, InputAction.MoveUp) ? 1f : 0f) - (s.GetKey(KeyCode.DownArrow) || b.Held(s, InputAction.MoveDown) ? 1f : 0f);
                    float g = s.GetGamepadAxis(GamepadAxis.LeftStickY);
                    return MathF.Abs(g) > MathF.Abs(k) ? g : k;
                }
            default: return 0f;
        }
    }
}

/// <summary>The pointer's look: a cursor image with its hot spot, drawn by the window.</summary>
public sealed class CursorState
{
    public Texture? Image { get; private set; }
    /// <summary>Pixel of the image that sits at the pointer, from its top-left.</summary>
    public Vector2 HotSpot { get; private set; }
    public CursorMode Mode { get; private set; }
    public bool Visible { get; set; } = true;

    public void Set(Texture? image, Vector2 hotSpot, CursorMode mode)
    {
        Image = image;
        HotSpot = hotSpot;
        Mode = mode;
    }
}

public static class Cursor
{
    private static CursorState S => EngineContext.Current.GetService<CursorState>();

    /// <summary>Shows <paramref name="texture"/> as the pointer (null: the system's arrow).</summary>
    public static void SetCursor(Texture? texture, Vector2 hotSpot, CursorMode mode) => S.Set(texture, hotSpot, mode);

    public static bool Visible { get => S.Visible; set => S.Visible = value; }
}
