/*
 * Drives a small menu by keyboard, gamepad and pointer and checks where the focus goes, what gets
 * clicked and how a slider moves. The nested Menu builds a fresh host and scene for each test, and
 * its Key and Pad methods play a whole press and release over two frames. Tests then read the
 * focused control from the scene's UIEventSystem, the pressed buttons from Clicks and the slider's
 * own value.
 */
using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Presentation;

public class MenuNavigationTests
{
    private sealed class Menu
    {
        public readonly HeadlessHost Host = new();
        public readonly InputState Input;
        public readonly List<Button> Buttons = [];
        public readonly List<int> Clicks = [];
        public Slider Slider = null!;
        public Button Hud = null!;

        public Menu()
        {
            Host.Context.GetService<ScreenInfo>().Size = new Vector2(1080, 1920);
            Input = InputState.Attach(Host);
            Host.NewScene(_ =>
            {
                // the in-play interface under the menu: a button that takes no focus of its own canvas
                var hud = new SceneObject("hud").AddComponent<Canvas>();
                // The id -1 would show in Clicks if the button under the menu were ever pressed.
                Hud = Add(hud.Transform, "gear", new Vector2(400, 800), -1);
                var canvas = new SceneObject("menu").AddComponent<Canvas>();
                canvas.SortingOrder = 5;
                // The buttons stand at heights 300, 100 and -100 with the slider below them at
                // -400, so moving down visits them in index order and then the slider.
                for (int i = 0; i < 3; i++) Buttons.Add(Add(canvas.Transform, $"b{i}", new Vector2(0, 300 - i * 200), i));
                var o = new SceneObject("slider");
                o.Transform.SetParent(canvas.Transform, false);
                o.AddComponent<Image>().SizeDelta = new Vector2(400, 60);
                Slider = o.AddComponent<Slider>();
                Slider.SizeDelta = new Vector2(400, 60);
                // The image and the control on one object each hold their own size and position,
                // so both are set alike to keep what is drawn and what is pressed together.
                Slider.AnchoredPosition = o.GetComponent<Image>()!.AnchoredPosition = new Vector2(0, -400);
                Slider.MaxValue = 100;
                Slider.WholeNumbers = true;
                // Starts halfway along 0 to 100, without raising the change event.
                Slider.SetValueWithoutNotify(50);
            });
        }

        private Button Add(Transform parent, string name, Vector2 at, int id)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            var img = o.AddComponent<Image>();
            img.SizeDelta = new Vector2(300, 120);
            img.AnchoredPosition = at;
            var b = o.AddComponent<Button>();
            b.SizeDelta = img.SizeDelta;
            b.AnchoredPosition = at;
            // Stores the id at each click, so a test sees which buttons were pressed, how often
            // and in what order.
            b.OnClick.AddListener(() => Clicks.Add(id));
            return b;
        }

        public UIEventSystem Ui => Host.Scenes.ActiveScene.GetModule<UIEventSystem>();

        /// <summary>
        /// The second step lets the release be polled; without it, a repeat of the same key would
        /// look like one long hold.
        /// </summary>
        public void Key(KeyCode k)
        {
            Input.SetKey(k, true);
            Host.Step();
            Input.SetKey(k, false);
            Host.Step();
        }

        public void Pad(GamepadButton b)
        {
            Input.SetGamepadButton(b, true);
            Host.Step();
            Input.SetGamepadButton(b, false);
            Host.Step();
        }
    }

    [Fact]
    public void Arrows_move_the_focus_in_the_topmost_menu_and_Enter_presses_the_focused_button()
    {
        var m = new Menu();
        // With nothing focused yet, the first arrow lands on the first button and does not step
        // past it.
        m.Key(KeyCode.DownArrow);
        Assert.Same(m.Buttons[0], m.Ui.Selected);
        Assert.True(m.Ui.ShowFocus);
        m.Key(KeyCode.DownArrow);
        Assert.Same(m.Buttons[1], m.Ui.Selected);
        Assert.True(m.Buttons[1].IsSelected && !m.Buttons[0].IsSelected);
        m.Key(KeyCode.Return);
        Assert.Equal([1], m.Clicks);
        m.Key(KeyCode.UpArrow);
        // The focus is already on the top button after the first press, so this one must leave it
        // there and not wrap round to the slider.
        m.Key(KeyCode.UpArrow);
        Assert.Same(m.Buttons[0], m.Ui.Selected);
        // the in-play button under the menu never takes the focus
        for (int i = 0; i < 6; i++) m.Key(KeyCode.RightArrow);
        Assert.NotSame(m.Hud, m.Ui.Selected);
    }

    [Fact]
    public void A_gamepad_alone_moves_with_the_d_pad_or_the_stick_presses_with_A_and_steps_a_slider()
    {
        var m = new Menu();
        m.Input.SetGamepad(true);
        m.Pad(GamepadButton.DPadDown);
        m.Pad(GamepadButton.DPadDown);
        Assert.Same(m.Buttons[1], m.Ui.Selected);
        // the stick moves once per push, not once per frame
        m.Input.SetGamepadAxis(GamepadAxis.LeftStickY, -0.9f);
        m.Host.Step(10);
        // Letting the stick return to the centre ends the push. Ten frames of holding it must have
        // moved the focus by one button only.
        m.Input.SetGamepadAxis(GamepadAxis.LeftStickY, 0f);
        m.Host.Step();
        Assert.Same(m.Buttons[2], m.Ui.Selected);
        m.Pad(GamepadButton.FaceSouth);
        Assert.Equal([2], m.Clicks);
        m.Pad(GamepadButton.DPadDown);
        Assert.Same(m.Slider, m.Ui.Selected);
        float changed = -1;
        m.Slider.OnValueChanged.AddListener(v => changed = v);
        m.Pad(GamepadButton.DPadRight);
        // The slider takes whole numbers, so one push to the right goes from 50 to 51; the two
        // left arrows below then bring it to 49.
        Assert.Equal(51, m.Slider.Value);
        Assert.Equal(51, changed);
        m.Key(KeyCode.LeftArrow);
        m.Key(KeyCode.LeftArrow);
        Assert.Equal(49, m.Slider.Value);
    }

    [Fact]
    public void A_slider_follows_a_press_and_drag_along_it_and_clamps_at_its_ends()
    {
        var m = new Menu();
        var r = m.Slider.ScreenRect;
        // A quarter of the way along a range of 0 to 100 gives 25.
        m.Input.SetPointer(new Vector2(r.Min.X + r.Width * 0.25f, r.Center.Y));
        m.Input.SetMouseButton(0, true);
        m.Host.Step();
        Assert.Equal(25, m.Slider.Value);
        Assert.True(m.Slider.IsDragging);
        // Beyond the right end and well below the bar: a drag once begun keeps hold of the slider,
        // and the value stops at the maximum.
        m.Input.SetPointer(new Vector2(r.Max.X + 300, r.Center.Y + 200));
        m.Host.Step();
        Assert.Equal(100, m.Slider.Value);
        m.Input.SetMouseButton(0, false);
        m.Host.Step();
        Assert.False(m.Slider.IsDragging);
        // With the button up, moving the pointer to the left end must not change the value.
        m.Input.SetPointer(new Vector2(r.Min.X, r.Center.Y));
        m.Host.Step();
        Assert.Equal(100, m.Slider.Value);
        // NaN is ignored and the old value stays.
        m.Slider.Value = float.NaN;
        Assert.Equal(100, m.Slider.Value);
        Assert.Equal(1f, m.Slider.NormalizedValue);
    }

    [Fact]
    public void While_a_key_is_being_bound_the_menus_leave_the_keyboard_alone()
    {
        var m = new Menu();
        m.Key(KeyCode.DownArrow);
        // Set after the first arrow has placed the focus, so both a move and a press would show if
        // the menu still listened.
        m.Host.Context.GetService<InputBindings>().Listening = true;
        m.Key(KeyCode.DownArrow);
        m.Key(KeyCode.Return);
        Assert.Same(m.Buttons[0], m.Ui.Selected);
        Assert.Empty(m.Clicks);
    }
}
