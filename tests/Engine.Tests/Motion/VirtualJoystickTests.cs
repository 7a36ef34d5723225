/*
 * Checks how the on-screen joystick turns a press and drag, keys or a gamepad into a direction,
 * and who owns a press. Most tests hand it input through Feed and then step the host, since the
 * stick's values are read after a step; the others set the engine's InputState, which the stick
 * reads when it is not being fed. The first frame of a press only places the base, and the
 * following frames measure the drag from there.
 */
using System.Numerics;

namespace HoleDefence.Engine.Tests.Motion;

public class VirtualJoystickTests
{
    private static (HeadlessHost host, VirtualJoystick stick) Setup(float radius = 100f, float deadZone = 0.1f)
    {
        var host = new HeadlessHost();
        host.NewScene();
        var stick = new SceneObject("joystick").AddComponent<VirtualJoystick>();
        stick.Radius = radius;
        stick.DeadZone = deadZone;
        host.Step();
        return (host, stick);
    }

    /// <summary>
    /// Each axis is the drag divided by the radius of 100, so (60, 80) gives (0.6, 0.8), and a
    /// smaller y gives a negative vertical. The length is capped at 1. The last row moves (5, 3), a
    /// length of 0.058, which is under the dead zone of 0.1. A drag of 50 still reads 0.5, so the
    /// dead zone cuts off without rescaling the rest.
    /// </summary>
    [Theory]
    // drag from the press point (200, 300): right, up, diagonal, beyond the radius, inside the dead zone
    [InlineData(250f, 300f, 0.5f, 0f)]
    [InlineData(200f, 200f, 0f, -1f)]
    [InlineData(260f, 380f, 0.6f, 0.8f)]
    [InlineData(500f, 300f, 1f, 0f)]
    [InlineData(205f, 303f, 0f, 0f)]
    public void Drag_from_the_press_point_gives_axes_up_to_one(float x, float y, float horizontal, float vertical)
    {
        var (host, stick) = Setup();
        stick.Feed(JoystickFeed.Pointer(new Vector2(200f, 300f)));
        host.Step();
        Assert.True(stick.Visible);
        Assert.Equal(new Vector2(200f, 300f), stick.BaseCenter);
        // The press itself gives no direction; it needs a later frame with movement.
        Assert.Equal(Vector2.Zero, stick.Direction);

        stick.Feed(JoystickFeed.Pointer(new Vector2(x, y)));
        host.Step();
        Assert.Equal(horizontal, stick.Horizontal, 4);
        Assert.Equal(vertical, stick.Vertical, 4);
        Assert.True(Vector2.Distance(stick.KnobPosition, stick.BaseCenter) <= stick.Radius + 1e-3f);
    }

    [Fact]
    public void The_base_follows_a_drag_beyond_the_radius_so_turning_back_responds_at_once()
    {
        var (host, stick) = Setup();
        stick.Feed(JoystickFeed.Pointer(new Vector2(100f, 100f)));
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(400f, 100f)));
        host.Step();
        // The pointer is 300 away with a radius of 100, so the base is pulled along until it
        // trails the pointer by 100.
        Assert.Equal(new Vector2(300f, 100f), stick.BaseCenter);
        Assert.Equal(new Vector2(400f, 100f), stick.KnobPosition);

        stick.Feed(JoystickFeed.Pointer(new Vector2(250f, 100f)));
        host.Step();
        // Measured from the moved base: (250 - 300) / 100. From the first press point the stick
        // would still read fully right.
        Assert.Equal(-0.5f, stick.Horizontal, 4);

        stick.BaseFollowsDrag = false;
        // A release is needed here, because only a new press puts the base back at the pointer.
        stick.Feed(JoystickFeed.None);
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(100f, 100f)));
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(400f, 100f)));
        host.Step();
        Assert.Equal(new Vector2(100f, 100f), stick.BaseCenter);
        // With the base fixed, the knob stops at the radius instead of following the pointer.
        Assert.Equal(new Vector2(200f, 100f), stick.KnobPosition);
    }

    [Fact]
    public void Letting_go_hides_the_stick_and_the_next_press_places_it_anew()
    {
        var (host, stick) = Setup();
        stick.Feed(JoystickFeed.Pointer(new Vector2(100f, 100f)));
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(150f, 100f)));
        host.Step();
        stick.Feed(JoystickFeed.None);
        host.Step();
        Assert.False(stick.Visible);
        Assert.Equal(Vector2.Zero, stick.Direction);

        stick.Feed(JoystickFeed.Pointer(new Vector2(600f, 50f)));
        host.Step();
        Assert.Equal(new Vector2(600f, 50f), stick.BaseCenter);
        Assert.Equal(0f, stick.Horizontal);
    }

    /// <summary>
    /// Columns are keys, gamepad stick and expected axes. Two keys together are normalised to
    /// length 1, while a stick beyond the dead zone passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 0.70711f, 0.70711f)]
    [InlineData(0f, 0f, -0.5f, 0.25f, -0.5f, 0.25f)]
    [InlineData(0f, 0f, 0.05f, 0f, 0f, 0f)]       // inside the dead zone
    [InlineData(0f, -1f, 0.9f, 0.9f, 0f, -1f)]    // keys win over the stick
    public void Keys_then_gamepad_stand_in_while_no_finger_holds_it(float kx, float ky, float sx, float sy, float h, float v)
    {
        var (host, stick) = Setup();
        stick.Feed(new JoystickFeed(false, Vector2.Zero, new Vector2(kx, ky), new Vector2(sx, sy)));
        host.Step();
        Assert.False(stick.Visible);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void Reads_the_engine_input_mouse_first_then_keys_and_gamepad()
    {
        var (host, stick) = Setup();
        var input = InputState.Attach(host);

        input.SetKey(KeyCode.A, true);
        host.Step();
        Assert.Equal(-1f, stick.Horizontal);

        // Key A stays held, so a horizontal of 0 after the press shows that the pointer overrides
        // the keys.
        input.SetPointer(new Vector2(300f, 300f));
        input.SetMouseButton(0, true);
        host.Step();
        Assert.True(stick.Visible);
        Assert.Equal(0f, stick.Horizontal);
        input.SetPointer(new Vector2(300f, 380f));
        host.Step();
        Assert.Equal(0.8f, stick.Vertical, 4);

        input.SetMouseButton(0, false);
        // The key has to be let go as well, since keys would win over the gamepad axis set below.
        input.SetKey(KeyCode.A, false);
        input.SetGamepad(true);
        input.SetGamepadAxis(GamepadAxis.LeftStickY, -0.6f);
        host.Step();
        Assert.False(stick.Visible);
        Assert.Equal(-0.6f, stick.Vertical, 4);
    }

    [Fact]
    public void The_first_finger_down_owns_the_stick_until_it_lifts()
    {
        var (host, stick) = Setup();
        var input = InputState.Attach(host);
        input.SetTouches([(1, new Vector2(100f, 100f))]);
        host.Step();
        input.SetTouches([(1, new Vector2(150f, 100f)), (2, new Vector2(900f, 900f))]);
        host.Step();
        // The second finger changes nothing: base and drag still belong to finger 1.
        Assert.Equal(new Vector2(100f, 100f), stick.BaseCenter);
        Assert.Equal(0.5f, stick.Horizontal, 4);

        // Finger 1 lifts while finger 2 stays down. The stick hides instead of passing to the
        // remaining finger.
        input.SetTouches([(2, new Vector2(900f, 900f))]);
        host.Step();
        Assert.False(stick.Visible);
    }

    [Fact]
    public void Asking_a_scene_without_sticks_for_its_live_ones_allocates_nothing()
    {
        var host = new HeadlessHost();
        host.Step();
        Assert.Empty(VirtualJoystick.Live(host.ActiveScene)); // the path compiled
        // The counter covers this thread only, so work on other threads does not disturb the
        // result. Reading ActiveScene is inside the measured loop and may not allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int i = 0; i < 100; i++) seen += VirtualJoystick.Live(host.ActiveScene).Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void A_disabled_stick_reads_zero_and_leaves_the_live_list()
    {
        var (host, stick) = Setup();
        Assert.Contains(stick, VirtualJoystick.Live(host.ActiveScene));
        stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        host.Step();
        Assert.Equal(1f, stick.Horizontal);
        // The feed still says fully right, so the zero below can only come from disabling the
        // stick.
        stick.Enabled = false;
        host.Step();
        Assert.Equal(0f, stick.Horizontal);
        Assert.DoesNotContain(stick, VirtualJoystick.Live(host.ActiveScene));
    }

    [Fact]
    public void A_press_on_a_button_stays_the_buttons_and_a_press_beside_it_takes_the_stick()
    {
        var (host, stick) = Setup();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UI.Canvas>();
        var button = new SceneObject("button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<UI.Button>(); // 100 × 100 round the screen's centre (540, 960)
        host.Step();

        // The press starts on the button, and where it starts decides the owner for as long as it
        // is held; dragging to x = 700 leaves the button's area of 490 to 590 but does not free
        // the press.
        stick.Feed(JoystickFeed.Pointer(new Vector2(540f, 960f)));
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(700f, 960f))); // dragged off the button: still not the stick's
        host.Step();
        Assert.False(stick.Visible);
        Assert.Equal(0f, stick.Horizontal);

        // The release ends the button's hold, so the next press can be judged afresh.
        stick.Feed(JoystickFeed.None);
        host.Step();
        stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 300f)));
        host.Step();
        Assert.True(stick.Visible);

        var input = InputState.Attach(host);
        // Hands the stick back to the engine input, to check that the same rule applies to a real
        // mouse press. The point (545, 955) is inside the button, and the stick shown for the fed
        // press has to disappear.
        stick.StopFeed();
        input.SetPointer(new Vector2(545f, 955f));
        input.SetMouseButton(0, true);
        host.Step();
        Assert.False(stick.Visible);
    }
}
