namespace HoleDefence.Engine.Input;

// Recording and playback: the device side of the state (what the devices hold before the poll)
// is copied out to a frame or replaced by one, so a recorded run sees exactly the same polls.
public sealed partial class InputState
{
    internal static int KeyCount => s_keyCount;
    internal static int AxisCount => Enum.GetValues<GamepadAxis>().Length;
    internal static int PadButtonCount => s_padButtonCount;

    /// <summary>Copies what the devices hold now (before <see cref="Poll"/>) into <paramref name="frame"/>.
    /// Touches beyond <see cref="InputRecordingFrame.MaxTouches"/> are left out, lowest ids kept.</summary>
    public void CaptureDevices(InputRecordingFrame frame, System.Numerics.Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Pointer = _pointerPending;
        byte buttons = 0, presses = 0;
        for (int i = 0; i < MouseButtonCount; i++)
        {
            if (_buttonPending[i]) buttons |= (byte)(1 << i);
            if (_buttonPressPending[i]) presses |= (byte)(1 << i);
        }
        frame.Buttons = buttons;
        frame.ButtonPresses = presses;
        uint pad = 0;
        for (int i = 0; i < s_padButtonCount && i < 32; i++) if (_padPending[i]) pad |= 1u << i;
        frame.PadButtons = pad;
        frame.Focus = _focusPending;
        Array.Clear(frame.Keys);
        Array.Clear(frame.Taps);
        for (int k = 0; k < s_keyCount; k++)
        {
            if (_keyPending[k]) frame.Keys[k >> 6] |= 1UL << (k & 63);
            if (_keyTapPending[k]) frame.Taps[k >> 6] |= 1UL << (k & 63);
        }
        frame.Scroll = _scrollPending;
        frame.Gamepad = _gamepadPending;
        Array.Copy(_axesPending, frame.Axes, frame.Axes.Length);
        frame.TouchCount = 0;
        foreach (var (id, pos) in _touchesPending)
        {
            // kept sorted by id so the same touches always record the same bytes
            int n = frame.TouchCount;
            if (n == InputRecordingFrame.MaxTouches && id > frame.TouchIds[n - 1]) continue;
            int at = n < InputRecordingFrame.MaxTouches ? n : n - 1;
            while (at > 0 && frame.TouchIds[at - 1] > id)
            {
                frame.TouchIds[at] = frame.TouchIds[at - 1];
                frame.TouchPositions[at] = frame.TouchPositions[at - 1];
                at--;
            }
            frame.TouchIds[at] = id;
            frame.TouchPositions[at] = pos;
            if (n < InputRecordingFrame.MaxTouches) frame.TouchCount++;
        }
        frame.Screen = screen;
    }

    /// <summary>Replaces what the devices hold with <paramref name="frame"/> (the next
    /// <see cref="Poll"/> sees the recorded frame, not the devices).</summary>
    public void ApplyDevices(InputRecordingFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _pointerPending = frame.Pointer;
        for (int i = 0; i < MouseButtonCount; i++)
        {
            _buttonPending[i] = (frame.Buttons & (1 << i)) != 0;
            _buttonPressPending[i] = (frame.ButtonPresses & (1 << i)) != 0;
        }
        for (int i = 0; i < s_padButtonCount && i < 32; i++) _padPending[i] = (frame.PadButtons & (1u << i)) != 0;
        _focusPending = frame.Focus;
        for (int k = 0; k < s_keyCount; k++)
        {
            _keyPending[k] = (frame.Keys[k >> 6] & (1UL << (k & 63))) != 0;
            _keyTapPending[k] = (frame.Taps[k >> 6] & (1UL << (k & 63))) != 0;
        }
        _scrollPending = frame.Scroll;
        _gamepadPending = frame.Gamepad;
        for (int i = 0; i < _axesPending.Length; i++) _axesPending[i] = Math.Clamp(frame.Axes[i], -1f, 1f);
        _touchesPending.Clear();
        for (int i = 0; i < frame.TouchCount; i++) _touchesPending[frame.TouchIds[i]] = frame.TouchPositions[i];
    }
}
