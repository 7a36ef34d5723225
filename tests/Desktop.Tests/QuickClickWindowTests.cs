/*
 * Sends real pointer events to the window through XTest and counts how often a UI button fires.
 * Each click is pressed and released between two frames, so polling the button's state once a
 * frame would miss it. The pointer is first moved and a few frames are stepped, so the window
 * knows where it is before the click arrives.
 */
using System.Numerics;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;

namespace HoleDefence.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class QuickClickWindowTests(WindowFixture fx)
{
    [WindowFact]
    public void A_press_and_release_that_reach_the_window_in_one_frame_press_the_button()
    {
        Assert.True(XTest.Problem() is null, XTest.Problem());
        // The pointer position below is worked out from the fixture's height, so the window must
        // have that size first.
        if (GetScreenWidth() != WindowFixture.Width || GetScreenHeight() != WindowFixture.Height)
        {
            SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            fx.Host.Step(3);
        }
        int clicks = 0;
        Engine.UI.Image look = null!;
        fx.Show(_ =>
        {
            SceneKit.MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
            var canvas = SceneKit.Canvas("ui", new Vector2(800, 600));
            look = SceneKit.Panel("gear", canvas.Transform, new Vector2(1, 1), new Vector2(-80, -80), new Vector2(100, 100), new Color(0.8f, 0.8f, 0.8f));
            var button = look.SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks++);
        });
        var at = look.ScreenPosition;
        var window = GetWindowPosition();
        // Engine screen points count up from the bottom, the display's count down from the top,
        // hence the height minus y.
        XTest.MoveTo((int)(window.X + at.X), (int)(window.Y + WindowFixture.Height - at.Y));
        fx.Host.Step(3);
        Assert.True(fx.Window!.SeesEveryClick, "no raw button events from the display");
        Assert.True(IsCursorOnScreen(), $"pointer at {GetMousePosition()}, window at {window}");
        for (int i = 1; i <= 3; i++)
        {
            XTest.Click();
            fx.Host.Step(2);
            // The count must match after each click, so one lost or counted twice fails at once.
            Assert.True(i == clicks, $"click {i}: {clicks} clicks; pointer at {GetMousePosition()}, window at {window}, button at {at}");
        }
        // Raylib alone saw nothing held at any frame: the click came from the display's own events
        Assert.False(IsMouseButtonDown(Raylib_cs.MouseButton.Left));

        // a click beside the button presses nothing
        XTest.MoveTo((int)(window.X + 100), (int)(window.Y + 500));
        fx.Host.Step(2);
        XTest.Click();
        fx.Host.Step(2);
        Assert.Equal(3, clicks);
    }
}
