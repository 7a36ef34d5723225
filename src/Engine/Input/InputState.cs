using System.Numerics;

namespace HoleDefence.Engine.Input;

/// <summary>
/// The input of the current frame, as the engine sees it. A device (the window, or a test) writes
/// what it holds now through the <c>Set…</c> methods at any time; <see cref="Poll"/>, run at frame
/// step 4 through <see cref="GameHost.PollInput"/>, takes that picture as this frame's input and
/// works out what was pressed and released since the last frame. Screen points are pixels with
/// the origin at the bottom-left, y up.
/// </summary>
public sealed partial class InputState
{
    public const int MouseButtonCount = 5;
    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length + 1;

    private readonly bool[] _keyHeld = new bool[s_keyCount];
    private readonly bool[] _keyPending = new bool[s_keyCount];
    private readonly bool[] _keyWasHeld = new bool[s_keyCount];
    private readonly bool[] _keyTapPending = new bool[s_keyCount];
    private readonly bool[] _keyTapped = new bool[s_keyCount];
    private readonly bool[] _buttonHeld = new bool[MouseButtonCount];
    private readonly bool[] _buttonPending = new bool[MouseButtonCount];
    private readonly bool[] _buttonWasHeld = new bool[MouseButtonCount];
    private readonly bool[] _buttonPressPending = new bool[MouseButtonCount];
    private readonly bool[] _buttonTapped = new bool[MouseButtonCount];
    private static readonly int s_padButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] _padHeld = new bool[s_padButtonCount];
    private readonly bool[] _padPending = new bool[s_padButtonCount];
    private readonly bool[] _padWasHeld = new bool[s_padButtonCount];
    private bool _focusPending = true;
    private bool _focusWas = true;
    private readonly float[] _axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly float[] _axesPending = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly Dictionary<int, Vector2> _touchesPending = [];
    private readonly List<Finger> _fingers = [];
    private readonly List<Finger> _fingerPool = [];
    private readonly List<int> _scratchIds = [];
    private Vector2 _pointerPending;
    private Vector2 _scrollPending;
    private double _lastPollTime = double.NaN;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool GamepadConnected { get; private set; }
    /// <summary>The window has the keyboard focus (always, without a window).</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>The focus went away since the last frame.</summary>
    public bool FocusLost => !HasFocus && _focusWas;
    private bool _gamepadPending;

    /// <summary>Fingers touching this frame, plus those that went up this frame.</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>Number of polls so far (frames that read input).</summary>
    public int PollCount { get; private set; }

    // ---- device side ----

    public void SetPointer(Vector2 screenPosition) => _pointerPending = screenPosition;

    /// <summary>Button 0 primary (left), 1 secondary (right), 2 middle. A device that reports
    /// presses and releases as they happen may call this several times between two polls: a press
    /// let go again before the poll (a quick click, a touchpad tap) still counts as one click.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount) return;
        if (held && !_buttonPending[button]) _buttonPressPending[button] = true;
        _buttonPending[button] = held;
    }

    /// <summary>A button that went down and up between two polls (a device that learns of it
    /// afterwards): it counts as pressed and released in the next frame.</summary>
    public void TapMouseButton(int button)
    {
        if ((uint)button < MouseButtonCount) _buttonPressPending[button] = true;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < (uint)s_keyCount) _keyPending[(int)key] = held;
    }

    /// <summary>A key that went down and up between two polls: it still counts as pressed once.</summary>
    public void TapKey(KeyCode key)
    {
        if ((uint)key < (uint)s_keyCount) _keyTapPending[(int)key] = true;
    }

    public void AddScroll(Vector2 delta) => _scrollPending += delta;

    public void SetGamepad(bool connected) => _gamepadPending = connected;

    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if ((uint)button < (uint)s_padButtonCount) _padPending[(int)button] = held;
    }

    /// <summary>Whether the window has the keyboard focus now.</summary>
    public void SetFocus(bool focused) => _focusPending = focused;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _axesPending[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>The real touches held now (id ≥ 1 each); replaces the previous set.</summary>
    public void SetTouches(ReadOnlySpan<(int id, Vector2 position)> touches)
    {
        _touchesPending.Clear();
        foreach (var (id, pos) in touches) if (id >= 1) _touchesPending[id] = pos;
    }

    public void ClearTouches() => _touchesPending.Clear();

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keyPending);
        Array.Clear(_buttonPending);
        Array.Clear(_buttonPressPending);
        Array.Clear(_axesPending);
        _touchesPending.Clear();
        Array.Clear(_padPending);
    }

    // ---- frame side ----

    /// <summary>Frame step 4: this frame's input becomes what the device holds now.</summary>
    public void Poll(double realTime)
    {
        PollCount++;
        float dt = double.IsNaN(_lastPollTime) ? 0f : (float)(realTime - _lastPollTime);
        _lastPollTime = realTime;

        Array.Copy(_keyHeld, _keyWasHeld, _keyHeld.Length);
        Array.Copy(_keyPending, _keyHeld, _keyHeld.Length);
        Array.Copy(_keyTapPending, _keyTapped, _keyTapped.Length);
        Array.Clear(_keyTapPending);
        Array.Copy(_buttonHeld, _buttonWasHeld, _buttonHeld.Length);
        Array.Copy(_buttonPending, _buttonHeld, _buttonHeld.Length);
        for (int i = 0; i < MouseButtonCount; i++)
        {
            // a press that did not last until this poll: down and up in this one frame
            _buttonTapped[i] = _buttonPressPending[i] && !_buttonHeld[i];
            _buttonPressPending[i] = false;
        }
        Array.Copy(_axesPending, _axes, _axes.Length);
        GamepadConnected = _gamepadPending;
        Array.Copy(_padHeld, _padWasHeld, _padHeld.Length);
        Array.Copy(_padPending, _padHeld, _padHeld.Length);
        _focusWas = HasFocus;
        HasFocus = _focusPending;

        PointerDelta = _pointerPending - PointerPosition;
        PointerPosition = _pointerPending;
        ScrollDelta = _scrollPending;
        _scrollPending = Vector2.Zero;

        UpdateFingers(dt);
    }

    private void UpdateFingers(float dt)
    {
        // drop fingers that went up last frame
        for (int i = _fingers.Count - 1; i >= 0; i--)
            if (_fingers[i].Up) { _fingerPool.Add(_fingers[i]); _fingers.RemoveAt(i); }

        foreach (var f in _fingers)
        {
            f.Down = false;
            f.LastScreenPosition = f.ScreenPosition;
            f.Age += dt;
        }

        // finger 0 is the mouse's primary button
        Track(0, _buttonHeld[0], PointerPosition);

        _scratchIds.Clear();
        foreach (var f in _fingers) if (f.Index != 0) _scratchIds.Add(f.Index);
        foreach (var id in _scratchIds) Track(id, _touchesPending.TryGetValue(id, out var p), p);
        foreach (var (id, pos) in _touchesPending)
            if (Find(id) is null) Track(id, true, pos);
    }

    private void Track(int id, bool held, Vector2 position)
    {
        var f = Find(id);
        if (f is null)
        {
            if (!held) return;
            f = _fingerPool.Count > 0 ? _fingerPool[^1] : new Finger();
            if (_fingerPool.Count > 0) _fingerPool.RemoveAt(_fingerPool.Count - 1);
            f.Index = id;
            f.Set = true;
            f.Down = true;
            f.Up = false;
            f.Age = 0;
            f.ScreenPosition = f.LastScreenPosition = f.StartScreenPosition = position;
            _fingers.Add(f);
            return;
        }
        if (held) f.ScreenPosition = position;
        else { f.Set = false; f.Up = true; }
    }

    private Finger? Find(int id)
    {
        foreach (var f in _fingers) if (f.Index == id) return f;
        return null;
    }

    // ---- queries ----

    public bool GetKey(KeyCode key) => (uint)key < (uint)s_keyCount && _keyHeld[(int)key];

    public bool GetKeyDown(KeyCode key) =>
        (uint)key < (uint)s_keyCount && ((_keyHeld[(int)key] && !_keyWasHeld[(int)key]) || _keyTapped[(int)key]);

    public bool GetKeyUp(KeyCode key) =>
        (uint)key < (uint)s_keyCount && ((!_keyHeld[(int)key] && _keyWasHeld[(int)key]) || (_keyTapped[(int)key] && !_keyHeld[(int)key]));

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttonHeld[button];
    /// <summary>The button went down this frame; true together with <see cref="GetMouseButtonUp"/>
    /// for a click that went down and up between two frames.</summary>
    public bool GetMouseButtonDown(int button) =>
        (uint)button < MouseButtonCount && ((_buttonHeld[button] && !_buttonWasHeld[button]) || _buttonTapped[button]);

    public bool GetMouseButtonUp(int button) =>
        (uint)button < MouseButtonCount && ((!_buttonHeld[button] && _buttonWasHeld[button]) || _buttonTapped[button]);

    public float GetGamepadAxis(GamepadAxis axis) => _axes[(int)axis];

    public bool GetGamepadButton(GamepadButton button) => (uint)button < (uint)s_padButtonCount && _padHeld[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) =>
        (uint)button < (uint)s_padButtonCount && _padHeld[(int)button] && !_padWasHeld[(int)button];

    /// <summary>Makes <paramref name="host"/> poll this state at frame step 4, after
    /// <paramref name="device"/> (if any) has written what it holds, then lets the user
    /// interface see the pointer (hover, press, click), then the scene's gesture service, if it has one; registers it as the context's input service.</summary>
    public static InputState Attach(GameHost host, Action<InputState>? device = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var state = host.Context.GetService<InputState>();
        var context = host.Context;
        host.PollInput = () =>
        {
            device?.Invoke(state);
            state.Poll(context.RealClock.Seconds);
            if (context.Scenes.ActiveScene.TryGetModule<UI.UIEventSystem>(out var ui)) ui!.Process(state);
            // gestures after the interface, so a finger on a button is known to be the interface's
            if (context.Scenes.ActiveScene.TryGetModule<Gestures.GestureSystem>(out var gestures)) gestures!.Process(state);
        };
        return state;
    }
}
