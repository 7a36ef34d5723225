/*
 * Checks which cursor image is shown after clicks and when the pointer is hidden. A small rig
 * builds a 1000 by 1000 screen with one interface panel and a software cursor, feeds mouse,
 * gamepad and touch input, and steps the host so the component can react. Tests read the outcome
 * from the host's cursor state, not from the component's drawing. They cover single and double
 * clicks, clicks on the interface, a stopped game clock and changes of input device.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Touch;

public class SoftwareCursorTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly InputState Input;
        public SoftwareCursor Cursor = null!;
        public readonly SoftwareCursor.CustomCursor[] Frames =
            [new() { cursorTexture = new Texture { Path = "f1.png" } }, new() { cursorTexture = new Texture { Path = "f2.png" } }];

        public Rig(bool animation = true)
        {
            Host.Context.GetService<ScreenInfo>().Size = new Vector2(1000, 1000);
            Input = InputState.Attach(Host);
            Host.NewScene(_ =>
            {
                // The reference resolution equals the screen size, so canvas units and pixels
                // agree. The panel covers (100, 100) and leaves (600, 600) free, the two points
                // the tests click.
                var canvas = new SceneObject("canvas").AddComponent<Canvas>();
                canvas.ReferenceResolution = new Vector2(1000, 1000);
                var panel = new SceneObject("panel");
                panel.Transform.SetParent(canvas.Transform, false);
                var img = panel.AddComponent<Image>();
                img.AnchorMin = img.AnchorMax = new Vector2(0, 0);
                img.AnchoredPosition = new Vector2(100, 100);
                img.SizeDelta = new Vector2(200, 200);
                var c = new SceneObject("cursor").AddComponent<SoftwareCursor>();
                c.normalCursor = new() { cursorTexture = new Texture { Path = "normal.png" }, hotSpot = new Vector2(3, 4) };
                c.singleClickCursor = new() { cursorTexture = new Texture { Path = "click.png" } };
                // An empty array stands for a double click that has nothing to play.
                c.cursorAnimation = animation ? Frames : [];
                Cursor = c;
            });
        }

        /// <summary>
        /// Falls back to "system" when no custom image is set, so a missing cursor shows up as a
        /// readable mismatch.
        /// </summary>
        public string Shown => Host.Context.GetService<CursorState>().Image?.Path ?? "system";

        /// <summary>
        /// Sets the button state and runs one frame. A full click therefore takes two calls, held
        /// and then released, and two frames.
        /// </summary>
        public void Press(Vector2 at, bool held)
        {
            Input.SetPointer(at);
            Input.SetMouseButton(0, held);
            Host.Step();
        }
    }

    [Fact]
    public void A_single_click_shows_the_click_cursor_for_the_interval_then_the_normal_one()
    {
        var rig = new Rig();
        Assert.Equal("normal.png", rig.Shown);
        Assert.Equal(new Vector2(3, 4), rig.Host.Context.GetService<CursorState>().HotSpot);
        rig.Press(new Vector2(600, 600), true);
        rig.Press(new Vector2(600, 600), false);
        Assert.Equal("click.png", rig.Shown);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal("click.png", rig.Shown);
        // The click image is still there after the first 0.2 s and gone after 0.35 s, so the
        // interval must end between the two.
        rig.Host.StepSeconds(0.15f);
        Assert.Equal("normal.png", rig.Shown);
        Assert.False(rig.Cursor.animationIsRunning);
    }

    [Fact]
    public void A_double_click_plays_the_frames_one_per_frame_then_the_normal_cursor()
    {
        var rig = new Rig();
        rig.Press(new Vector2(600, 600), true);
        rig.Press(new Vector2(600, 600), false);
        // Three idle frames between the clicks are still short enough for the second press to
        // count as a double click.
        rig.Host.Step(3);
        var seen = new List<string>();
        rig.Press(new Vector2(600, 600), true);
        seen.Add(rig.Shown);
        for (int i = 0; i < 3; i++) { rig.Host.Step(); seen.Add(rig.Shown); }
        // The first image appears in the frame of the second press itself, and each step moves on
        // by one. The last entry shows that the animation does not start over.
        Assert.Equal(["f1.png", "f2.png", "normal.png", "normal.png"], seen);
    }

    [Fact]
    public void A_double_click_without_frames_returns_to_normal_at_once()
    {
        var rig = new Rig(animation: false);
        rig.Press(new Vector2(600, 600), true);
        rig.Press(new Vector2(600, 600), false);
        rig.Press(new Vector2(600, 600), true);
        Assert.Equal("normal.png", rig.Shown);
    }

    [Fact]
    public void A_click_on_the_interface_changes_nothing()
    {
        var rig = new Rig();
        rig.Press(new Vector2(100, 100), true);
        rig.Press(new Vector2(100, 100), false);
        Assert.Equal("normal.png", rig.Shown);
        Assert.False(rig.Cursor.animationIsRunning);
    }

    [Fact]
    public void Clicks_keep_working_while_the_game_clock_is_stopped()
    {
        var rig = new Rig();
        // With scaled time at zero the click interval can end only if it is measured in real time.
        Time.TimeScale = 0f;
        rig.Press(new Vector2(600, 600), true);
        rig.Press(new Vector2(600, 600), false);
        Assert.Equal("click.png", rig.Shown);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal("normal.png", rig.Shown);
        rig.Press(new Vector2(600, 600), true);
        // Half a second has passed, so this press counts as a new single click and not as the
        // second half of a double one, which would show f1.png.
        Assert.Equal("click.png", rig.Shown);
    }

    [Fact]
    public void A_gamepad_stick_or_a_touch_hides_the_pointer_and_the_mouse_brings_it_back()
    {
        var rig = new Rig();
        var state = rig.Host.Context.GetService<CursorState>();
        rig.Input.SetGamepad(true);
        rig.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0.8f);
        rig.Host.Step();
        Assert.False(state.Visible);
        // Centring the stick is not enough to bring the pointer back; it stays hidden until the
        // mouse moves.
        rig.Input.SetGamepadAxis(GamepadAxis.LeftStickX, 0f);
        rig.Host.Step();
        Assert.False(state.Visible);
        rig.Input.SetPointer(new Vector2(500, 400));
        rig.Host.Step();
        Assert.True(state.Visible);
        rig.Input.SetTouches([(1, new Vector2(300, 300))]);
        rig.Host.Step();
        Assert.False(state.Visible);
    }
}
