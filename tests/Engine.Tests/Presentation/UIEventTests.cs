/*
 * Drives interface input end to end: a test writes pointer, mouse button or touch state into
 * InputState, calls Step so the frame turns it into events, then reads the button and EventSystem.
 * Setup builds the shared scene, a canvas with a 1080x1920 reference size holding one 400x200
 * button in its centre. Input changes show up after a step, so each press, move and release gets a
 * frame of its own.
 */
using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Presentation;

public class UIEventTests
{
    /// <summary>
    /// The screen size is set before the canvas exists. The Image supplies the rectangle that is
    /// hit and the Button on the same object supplies the state and the click.
    /// </summary>
    private static (HeadlessHost host, InputState input, Button button, Image look) Setup(Vector2 screen)
    {
        var host = new HeadlessHost();
        host.Context.GetService<ScreenInfo>().Size = screen;
        var input = InputState.Attach(host);
        Button button = null!;
        Image look = null!;
        host.NewScene(_ =>
        {
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1080, 1920);
            var o = new SceneObject("button");
            o.Transform.SetParent(canvas.Transform, false);
            look = o.AddComponent<Image>();
            look.SizeDelta = new Vector2(400, 200);
            button = o.AddComponent<Button>();
        });
        return (host, input, button, look);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void A_click_is_a_press_and_release_over_the_same_button_at_any_window_size(float w, float h)
    {
        var (host, input, button, look) = Setup(new Vector2(w, h));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = new Vector2(w / 2, h / 2);
        Assert.Equal(centre, look.ScreenPosition);

        // Hover, press and release are stepped separately; setting the button down and up again
        // before one step would leave the frame with no press to see.
        input.SetPointer(centre);
        host.Step();
        Assert.True(button.IsHovered);
        Assert.True(EventSystem.IsPointerOverGameObject());
        input.SetMouseButton(0, true);
        host.Step();
        Assert.True(button.IsPressed);
        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // dragged off before letting go: no click; away from it the pointer is not over the interface
        input.SetMouseButton(0, true);
        host.Step();
        // (2, 2) is outside the centred button at each of the three sizes; at 540x960, for
        // example, the button covers x 170 to 370 and y 430 to 530.
        input.SetPointer(new Vector2(2, 2));
        host.Step();
        Assert.False(button.IsPressed);
        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverGameObject());
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void A_touch_clicks_too_and_a_disabled_button_or_a_world_canvas_takes_nothing()
    {
        var (host, input, button, look) = Setup(new Vector2(1080, 1920));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        input.SetTouches([(1, look.ScreenPosition)]);
        host.Step();
        Assert.True(EventSystem.IsPointerOverGameObject(1));
        // Removing the touch acts as the release, and it counts as a click because the finger was
        // last over the button.
        input.ClearTouches();
        host.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        input.SetPointer(look.ScreenPosition);
        input.SetMouseButton(0, true);
        host.Step();
        input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(1, clicks);

        // The pointer still rests on the button's centre, so it is the switch to world space that
        // the next check looks at.
        look.Canvas!.RenderMode = RenderMode.WorldSpace;
        host.Step();
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void Screen_points_map_to_local_points_of_a_rect_and_setting_a_screen_position_moves_the_element()
    {
        var (host, _, _, look) = Setup(new Vector2(540, 960)); // half the reference size: scale 0.5
        Assert.Equal(0.5f, look.Canvas!.ScaleFactor, 4);
        // An offset of (50, -25) pixels from the centre, divided by the scale of 0.5, gives (100,
        // -50) in canvas units.
        Assert.True(Canvas.ScreenPointToLocalPointInRectangle(look, new Vector2(270 + 50, 480 - 25), out var local));
        Assert.Equal(new Vector2(100, -50), local);

        look.ScreenPosition = new Vector2(100, 200);
        host.Step();
        Assert.Equal(new Vector2(100, 200), look.ScreenPosition);
        // The position is stored relative to the centre in canvas units: (-170, -280) pixels from
        // it become (-340, -560).
        Assert.Equal(new Vector2((100 - 270) * 2, (200 - 480) * 2), look.AnchoredPosition);
    }
}
