/*
 * Checks how raw device changes become per-frame answers for keys, fingers and axes. A test
 * attaches an InputState to a headless host, sets the devices, steps the host so that they are
 * polled, and then reads the static Input class. The order matters: a change shows only after the
 * next step, and pressed or released lasts for one step.
 */
using System.Numerics;

namespace HoleDefence.Engine.Tests.Presentation;

using Input = HoleDefence.Engine.Input.Input;

public class InputStateTests
{
    [Fact]
    public void A_key_held_over_frames_is_pressed_on_the_first_and_released_on_the_frame_after_it_lets_go()
    {
        var host = new HeadlessHost();
        var input = InputState.Attach(host);
        host.NewScene();
        var seen = new List<(bool down, bool held, bool up)>();
        // Sets the key before the step that polls it and records the three answers after, so one
        // call makes one entry in seen.
        void Frame(bool held)
        {
            input.SetKey(KeyCode.Space, held);
            host.Step();
            seen.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        }
        Frame(true); Frame(true); Frame(false); Frame(false);
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_tap_between_two_polls_still_counts_as_one_press()
    {
        var host = new HeadlessHost();
        var input = InputState.Attach(host);
        host.NewScene();
        // The key is never set as held, so the press exists only as a tap; the first step reports
        // it and the second must not.
        input.TapKey(KeyCode.F3);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.F3));
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.F3));
    }

    [Fact]
    public void The_mouse_is_finger_zero_while_held_and_touches_join_with_their_own_ids()
    {
        var host = new HeadlessHost();
        var input = InputState.Attach(host);
        host.NewScene();
        input.SetPointer(new Vector2(10, 20));
        input.SetMouseButton(0, true);
        input.SetTouches([(3, new Vector2(100, 100))]);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal([0, 3], Input.Fingers.Select(f => f.Index).Order());
        Assert.All(Input.Fingers, f => Assert.True(f.Down));

        input.SetPointer(new Vector2(40, 60));
        input.ClearTouches();
        host.Step();
        var mouse = Input.Fingers.Single(f => f.Index == 0);
        // The finger's movement since the last poll: (40, 60) - (10, 20) = (30, 40).
        Assert.Equal(new Vector2(30, 40), mouse.ScreenDelta);
        // A touch that has ended stays in the list for one more frame, marked Up, so that its
        // release can be seen.
        Assert.True(Input.Fingers.Single(f => f.Index == 3).Up);
        Assert.Equal(1, Input.TouchCount);

        input.SetMouseButton(0, false);
        // The first step reports the mouse finger as released and the second drops it from the
        // list.
        host.Step();
        host.Step();
        Assert.Empty(Input.Fingers);
    }

    /// <summary>
    /// A key counts as a full 1 or -1, so D beats a stick at -0.3, while the stick at -0.6 stands
    /// when no key is held.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.D, 0f, 1f)]
    [InlineData(KeyCode.LeftArrow, 0f, -1f)]
    [InlineData(KeyCode.None, -0.6f, -0.6f)]
    [InlineData(KeyCode.D, -0.3f, 1f)]
    public void Horizontal_axis_takes_keys_or_the_stick_whichever_is_pushed_further(KeyCode key, float stick, float expected)
    {
        var host = new HeadlessHost();
        var input = InputState.Attach(host);
        host.NewScene();
        input.SetKey(key, true);
        input.SetGamepadAxis(GamepadAxis.LeftStickX, stick);
        host.Step();
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 3);
    }
}
