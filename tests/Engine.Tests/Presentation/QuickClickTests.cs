/*
 * Checks that a mouse press shorter than a frame still clicks a button once, and that a press
 * which misses, is dropped or is held does not count wrongly. Setup builds one button, puts the
 * pointer on it and steps once; the tests then change the mouse state between steps and read the
 * click count and the down, up and held answers.
 */
using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Presentation;

public class QuickClickTests
{
    private static (HeadlessHost host, InputState input, Image look) Setup(Action click)
    {
        var host = new HeadlessHost();
        host.Context.GetService<ScreenInfo>().Size = new Vector2(1080, 1920);
        var input = InputState.Attach(host);
        Image look = null!;
        host.NewScene(_ =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            var o = new SceneObject("gear");
            o.Transform.SetParent(canvas.Transform, false);
            look = o.AddComponent<Image>();
            look.SizeDelta = new Vector2(140, 140);
            o.AddComponent<Button>().OnClick.AddListener(click);
        });
        // The pointer rests on the button for a frame before a test presses anything, so presses
        // start from a settled hover.
        input.SetPointer(look.ScreenPosition);
        host.Step();
        return (host, input, look);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_let_go_before_the_frame_reads_it_still_clicks_once(bool told)
    {
        int clicks = 0;
        var (host, input, _) = Setup(() => clicks++);
        // Three rounds, so a press left over from one would show as an extra click in the next.
        for (int i = 1; i <= 3; i++)
        {
            // a device that reports events as they come, or one that learns of the tap afterwards
            if (told) input.TapMouseButton(0);
            else { input.SetMouseButton(0, true); input.SetMouseButton(0, false); }
            host.Step();
            Assert.Equal(i, clicks);
            // The whole press falls into one frame: down and up are both reported, but the button
            // is not held.
            Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
            // An idle frame must clear both answers and add no click.
            host.Step();
            Assert.False(input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
            Assert.Equal(i, clicks);
        }
    }

    [Fact]
    public void A_quick_click_beside_the_button_or_lost_with_the_focus_presses_nothing()
    {
        int clicks = 0;
        var (host, input, look) = Setup(() => clicks++);
        // The button is 140 wide, so its edge is 70 from the centre and 300 to the right is well
        // outside it.
        input.SetPointer(look.ScreenPosition + new Vector2(300, 0));
        input.SetMouseButton(0, true);
        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(0, clicks);

        input.SetPointer(look.ScreenPosition);
        input.SetMouseButton(0, true);
        // Drops the press that no frame has read yet, so the next step sees neither a press nor a
        // click.
        input.ReleaseAll();
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(input.GetMouseButtonDown(0));
    }

    [Fact]
    public void A_held_press_is_down_once_and_up_once()
    {
        var (host, input, _) = Setup(() => { });
        input.SetMouseButton(0, true);
        // Setting a button that is already down again is not a second press.
        input.SetMouseButton(0, true);
        host.Step();
        Assert.True(input.GetMouseButtonDown(0));
        Assert.False(input.GetMouseButtonUp(0));
        // The button is still held, but down belongs to the first frame alone.
        host.Step();
        Assert.False(input.GetMouseButtonDown(0));
        input.SetMouseButton(0, false);
        host.Step();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButtonDown(0));
    }
}
