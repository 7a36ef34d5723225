using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Input;

/// <summary>
/// The on-screen joystick: <see cref="Horizontal"/> and <see cref="Vertical"/> in −1..1.
/// <para>
/// It floats: nothing shows until the left mouse button or a finger goes down (not on an element of
/// the interface, which keeps its presses); the base then appears under that point and the knob
/// follows the drag, up to <see cref="Radius"/> pixels from the base (with
/// <see cref="BaseFollowsDrag"/> the base is pulled along beyond that, so the stick never runs out
/// of travel). Letting go hides it and the axes fall back to the keyboard (WASD and
/// arrow keys) and then to a gamepad's left stick. Screen points are pixels, origin bottom-left,
/// y up, so dragging up gives a positive <see cref="Vertical"/>.
/// </para>
/// <para>
/// Input arrives in one of two ways, both taken at most once per frame (on the first read of the
/// axes or at this component's own per-frame hook, whichever comes first, so the order of
/// components never matters):
/// <list type="bullet">
/// <item>by default from the engine's <see cref="InputState"/> service (finger 0 is the mouse's
/// left button, fingers 1+ are touches; the first finger to go down owns the stick until it lifts);</item>
/// <item>from <see cref="Feed"/>, for scripted play and for a device layer that wants to drive the
/// stick itself. A feed holds until it is replaced or <see cref="StopFeed"/> is called; while a
/// feed is held the engine's input is not read.</item>
/// </list>
/// The window draws <see cref="Visible"/>, <see cref="BaseCenter"/>, <see cref="KnobPosition"/>
/// and <see cref="Radius"/> on top of the scene; <see cref="VirtualJoystick.Live"/> lists the
/// enabled ones of a scene.
/// </para>
/// </summary>
public class VirtualJoystick : Component
{
    [Tooltip("Pixels from the base centre at which an axis reaches 1")]
    public float Radius = 90f;
    [Tooltip("Share of the radius (0..1) below which the stick reads zero")]
    public float DeadZone = 0.12f;
    [Tooltip("Pull the base along when the drag goes beyond the radius")]
    public bool BaseFollowsDrag = true;
    [Tooltip("Read the mouse, touches, keys and gamepad through the engine's input")]
    public bool ReadEngineInput = true;
    [Tooltip("Keyboard (WASD, arrows) as an alternative while no finger holds the stick")]
    public bool UseKeyboard = true;
    [Tooltip("Gamepad left stick as an alternative while no finger holds the stick")]
    public bool UseGamepad = true;
    [Tooltip("Presses that land on the interface (buttons, panels) do not take the stick")]
    public bool IgnorePressesOnInterface = true;

    private Vector2 _axes;
    private Vector2 _baseCenter;
    private Vector2 _knob;
    private bool _visible;
    private int _refreshedFrame = -1;
    /// <summary>The finger that holds the stick (0 = the mouse), or −1.</summary>
    private int _ownerFinger = -1;
    private bool _hasFeed;
    private bool _feedHeld;
    private bool _feedOwns;
    private JoystickFeed _feed;

    /// <summary>−1 (left) .. 1 (right).</summary>
    public float Horizontal { get { Refresh(); return _axes.X; } }

    /// <summary>−1 (down/back) .. 1 (up/forward).</summary>
    public float Vertical { get { Refresh(); return _axes.Y; } }

    /// <summary>Both axes; the length never exceeds 1.</summary>
    public Vector2 Direction { get { Refresh(); return _axes; } }

    /// <summary>True while a finger or the mouse holds the stick (the window draws it then).</summary>
    public bool Visible { get { Refresh(); return _visible; } }

    /// <summary>Screen pixel where the base is drawn.</summary>
    public Vector2 BaseCenter { get { Refresh(); return _baseCenter; } }

    /// <summary>Screen pixel where the knob is drawn (within <see cref="Radius"/> of the base).</summary>
    public Vector2 KnobPosition { get { Refresh(); return _knob; } }

    /// <summary>Holds a picture of the devices (pointer, keys, stick) as the input from now on,
    /// replacing the engine's input until <see cref="StopFeed"/>. Takes effect at the next frame's
    /// first read, like device input does.</summary>
    public void Feed(in JoystickFeed feed)
    {
        _feed = feed;
        _hasFeed = true;
        _refreshedFrame = -1;
    }

    /// <summary>Goes back to reading the engine's input.</summary>
    public void StopFeed()
    {
        _hasFeed = false;
        _feedHeld = _feedOwns = false;
        _refreshedFrame = -1;
    }

    protected internal override void OnEnable() => Registry()?.Add(this);

    protected internal override void OnDisable()
    {
        Registry()?.Remove(this);
        Release();
        _axes = Vector2.Zero;
    }

    protected internal override void Update() => Refresh();

    /// <summary>The enabled joysticks of <paramref name="scene"/>, for the window to draw.</summary>
    public static IReadOnlyList<VirtualJoystick> Live(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // not `[]`: as a read-only list that makes a new empty list at every call, and the window asks every frame
        return scene.TryGetModule<Joysticks>(out var m) ? m!.List : Array.Empty<VirtualJoystick>();
    }

    private List<VirtualJoystick>? Registry() => SceneObject.Scene?.GetModule<Joysticks>().List;

    private void Refresh()
    {
        int frame = Time.FrameCount;
        if (frame == _refreshedFrame) return;
        _refreshedFrame = frame;
        if (!IsActiveAndEnabled)
        {
            _axes = Vector2.Zero;
            Release();
            return;
        }
        if (_hasFeed) Apply(_feed);
        else if (!ReadEngineInput || !ApplyEngineInput())
        {
            Release();
            _axes = Vector2.Zero;
        }
    }

    private void Apply(in JoystickFeed feed)
    {
        bool down = feed.PointerHeld && !_feedHeld;
        _feedHeld = feed.PointerHeld;
        if (down && !OnInterface(feed.PointerPosition)) _feedOwns = true;
        if (!feed.PointerHeld) _feedOwns = false;
        if (_feedOwns) Hold(feed.PointerPosition);
        else Release();
        _axes = _visible ? PointerAxes() : Fallback(feed.Keys, feed.Stick);
    }

    /// <summary>A press on an interface element (a button, a panel) is the interface's, not the stick's.</summary>
    private bool OnInterface(Vector2 screenPoint) =>
        IgnorePressesOnInterface && SceneObject.Scene is { } scene
        && scene.TryGetModule<UIEventSystem>(out var ui) && ui!.HitTest(screenPoint) is not null;

    /// <summary>Reads this frame's engine input into the stick; false when there is none to read.</summary>
    private bool ApplyEngineInput()
    {
        if (!EngineContext.Current.TryGetService<InputState>(out var input)) return false;
        Apply(input!);
        return true;
    }

    private void Apply(InputState input)
    {
        var fingers = input.Fingers;
        Finger? owner = null;
        if (_ownerFinger >= 0)
        {
            // index loops: through the interface a foreach would box the list's enumerator every frame
            for (int i = 0; i < fingers.Count; i++)
                if (fingers[i].Index == _ownerFinger && fingers[i].Set) { owner = fingers[i]; break; }
        }
        else
        {
            for (int i = 0; i < fingers.Count; i++)
                if (fingers[i].Down && fingers[i].Set && !OnInterface(fingers[i].ScreenPosition)) { owner = fingers[i]; break; }
        }

        if (owner is null)
        {
            _ownerFinger = -1;
            Release();
        }
        else
        {
            _ownerFinger = owner.Index;
            Hold(owner.ScreenPosition);
        }

        if (_visible)
        {
            _axes = PointerAxes();
            return;
        }
        Vector2 keys = Vector2.Zero;
        if (UseKeyboard)
        {
            keys.X = (input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.D) ? 1f : 0f) - (input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.A) ? 1f : 0f);
            keys.Y = (input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.W) ? 1f : 0f) - (input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.S) ? 1f : 0f);
        }
        Vector2 stick = UseGamepad && input.GamepadConnected
            ? new Vector2(input.GetGamepadAxis(GamepadAxis.LeftStickX), input.GetGamepadAxis(GamepadAxis.LeftStickY))
            : Vector2.Zero;
        _axes = Fallback(keys, stick);
    }

    private void Hold(Vector2 pointer)
    {
        if (!_visible)
        {
            _visible = true;
            _baseCenter = pointer;
        }
        float radius = MathF.Max(Radius, 1e-3f);
        Vector2 offset = pointer - _baseCenter;
        float length = offset.Length();
        if (length > radius)
        {
            if (BaseFollowsDrag) _baseCenter = pointer - offset * (radius / length);
            offset *= radius / length;
        }
        _knob = _baseCenter + offset;
    }

    private void Release()
    {
        _visible = false;
        _knob = _baseCenter;
    }

    private Vector2 PointerAxes() => ApplyDeadZone((_knob - _baseCenter) / MathF.Max(Radius, 1e-3f));

    private Vector2 Fallback(Vector2 keys, Vector2 stick)
    {
        if (UseKeyboard && keys != Vector2.Zero) return ClampLength(new Vector2(Math.Clamp(keys.X, -1f, 1f), Math.Clamp(keys.Y, -1f, 1f)));
        if (UseGamepad) return ApplyDeadZone(ClampLength(stick));
        return Vector2.Zero;
    }

    private Vector2 ApplyDeadZone(Vector2 v) => v.LengthSquared() < DeadZone * DeadZone ? Vector2.Zero : ClampLength(v);

    private static Vector2 ClampLength(Vector2 v)
    {
        float sq = v.LengthSquared();
        if (float.IsNaN(sq)) return Vector2.Zero;
        return sq > 1f ? v / MathF.Sqrt(sq) : v;
    }

    /// <summary>The enabled joysticks of a scene, kept so the window finds them without a walk.</summary>
    private sealed class Joysticks : SceneModule
    {
        public readonly List<VirtualJoystick> List = [];

        protected internal override void OnUnload() => List.Clear();
    }
}

/// <summary>
/// What the devices hold now, for <see cref="VirtualJoystick.Feed"/>: the pointer (left mouse
/// button or a finger) and its screen position (pixels, origin bottom-left), the keyboard's
/// direction (each axis −1, 0 or 1) and a gamepad stick (each axis −1..1).
/// </summary>
public readonly record struct JoystickFeed(bool PointerHeld, Vector2 PointerPosition, Vector2 Keys, Vector2 Stick)
{
    public static JoystickFeed Pointer(Vector2 position) => new(true, position, Vector2.Zero, Vector2.Zero);
    public static JoystickFeed FromKeys(float horizontal, float vertical) => new(false, Vector2.Zero, new Vector2(horizontal, vertical), Vector2.Zero);
    public static JoystickFeed FromStick(float x, float y) => new(false, Vector2.Zero, Vector2.Zero, new Vector2(x, y));
    public static JoystickFeed None => default;
}
