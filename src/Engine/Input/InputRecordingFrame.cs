using System.Numerics;

namespace HoleDefence.Engine.Input;

/// <summary>
/// What the devices held in one frame, as written into <see cref="InputState"/> before it is polled:
/// pointer, mouse buttons, keys held and tapped, scroll, gamepad, touches and the screen size. One
/// instance is reused frame after frame (recording and playback allocate nothing per frame).
/// </summary>
public sealed class InputRecordingFrame
{
    /// <summary>Touches kept per frame; more fingers than this are not a player's input.</summary>
    public const int MaxTouches = 10;

    public Vector2 Pointer;
    /// <summary>Bit i set: mouse button i held.</summary>
    public byte Buttons;
    /// <summary>Bit i set: mouse button i went down since the last poll (a quick click may be up again).</summary>
    public byte ButtonPresses;
    /// <summary>Keys held, one bit per <see cref="KeyCode"/> value.</summary>
    public readonly ulong[] Keys = new ulong[KeyWords];
    /// <summary>Keys that went down and up between two polls.</summary>
    public readonly ulong[] Taps = new ulong[KeyWords];
    public Vector2 Scroll;
    public bool Gamepad;
    /// <summary>Bit i set: gamepad button i held.</summary>
    public uint PadButtons;
    /// <summary>The window had the keyboard focus.</summary>
    public bool Focus = true;
    public readonly float[] Axes = new float[AxisCount];
    public int TouchCount;
    public readonly int[] TouchIds = new int[MaxTouches];
    public readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    /// <summary>Window size in pixels (the interface lays out by it).</summary>
    public Vector2 Screen;

    /// <summary>64-bit words the key bit sets take.</summary>
    public static int KeyWords => (InputState.KeyCount + 63) / 64;

    public static int AxisCount => InputState.AxisCount;

    public static int PadButtonCount => InputState.PadButtonCount;

    public bool KeyHeld(int key) => (uint)key < (uint)InputState.KeyCount && (Keys[key >> 6] & (1UL << (key & 63))) != 0;

    public void CopyFrom(InputRecordingFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Pointer = other.Pointer;
        Buttons = other.Buttons;
        ButtonPresses = other.ButtonPresses;
        PadButtons = other.PadButtons;
        Focus = other.Focus;
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.Taps, Taps, Taps.Length);
        Scroll = other.Scroll;
        Gamepad = other.Gamepad;
        Array.Copy(other.Axes, Axes, Axes.Length);
        TouchCount = other.TouchCount;
        Array.Copy(other.TouchIds, TouchIds, MaxTouches);
        Array.Copy(other.TouchPositions, TouchPositions, MaxTouches);
        Screen = other.Screen;
    }

    /// <summary>Nothing held, nothing moved.</summary>
    public void Clear()
    {
        Pointer = Scroll = Screen = Vector2.Zero;
        Buttons = ButtonPresses = 0;
        PadButtons = 0;
        Focus = true;
        Array.Clear(Keys);
        Array.Clear(Taps);
        Gamepad = false;
        Array.Clear(Axes);
        TouchCount = 0;
    }
}
