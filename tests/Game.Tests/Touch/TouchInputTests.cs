/*
 * Checks that touches fed into the input state come out as the right events of the touch
 * component. The setup builds a scene with that component and logs its down, up, update, tap and
 * swipe points as text. Each test sets the full list of fingers, steps the host once per change
 * and compares the log or the touching flag.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Touch;

public class TouchInputTests
{
    private static (HeadlessHost host, InputState input, TouchInput touch, List<string> log) Setup()
    {
        var host = new HeadlessHost();
        host.Context.GetService<ScreenInfo>().Size = new Vector2(1000, 1000);
        var input = InputState.Attach(host);
        TouchInput touch = null!;
        host.NewScene(_ => touch = new SceneObject("touch").AddComponent<TouchInput>());
        var log = new List<string>();
        touch.TouchDownPoint.AddListener(p => log.Add($"down {p.X},{p.Y},{p.Z}"));
        touch.TouchUpPoint.AddListener(p => log.Add($"up {p.X},{p.Y}"));
        touch.TouchUpdatePoint.AddListener(p => log.Add($"update {p.X},{p.Y}"));
        touch.TouchFingerTabPoint.AddListener(p => log.Add($"tap {p.X},{p.Y}"));
        touch.TouchFingerSwipePoint.AddListener(p => log.Add($"swipe {p.X},{p.Y}"));
        return (host, input, touch, log);
    }

    [Fact]
    public void A_tap_relays_down_update_tap_and_up_with_the_screen_point()
    {
        var (host, input, touch, log) = Setup();
        input.SetTouches([(1, new Vector2(120, 340))]);
        host.Step();
        Assert.True(touch.Touching);
        // An empty list means the finger was lifted. The tap and up events must still carry the
        // last known point, as no touch is left to read it from.
        input.ClearTouches();
        host.Step();
        Assert.False(touch.Touching);
        Assert.Equal(["down 120,340,0", "update 120,340", "tap 120,340", "up 120,340"], log);
    }

    [Fact]
    public void A_swipe_relays_its_point_and_no_tap()
    {
        var (host, input, _, log) = Setup();
        for (int i = 0; i < 6; i++)
        {
            input.SetTouches([(1, new Vector2(100 + i * 50, 500))]);
            host.Step();
        }
        input.ClearTouches();
        host.Step();
        // The last of six positions is 100 + 5 × 50 = 350.
        Assert.Contains("swipe 350,500", log);
        Assert.DoesNotContain(log, l => l.StartsWith("tap", StringComparison.Ordinal));
    }

    [Fact]
    public void With_two_fingers_down_lifting_one_keeps_touching_and_the_other_keeps_updating()
    {
        var (host, input, touch, log) = Setup();
        input.SetTouches([(1, new Vector2(100, 100)), (2, new Vector2(800, 800))]);
        host.Step();
        // Finger 1 is missing from the new list, which counts as lifting it; finger 2 keeps its id
        // and only moves.
        input.SetTouches([(2, new Vector2(810, 800))]);
        host.Step();
        Assert.True(touch.Touching);
        // Drops the events of the lifting frame, so the next assertion sees the remaining finger
        // alone.
        log.Clear();
        input.SetTouches([(2, new Vector2(820, 800))]);
        host.Step();
        Assert.Equal(["update 820,800"], log);
        input.ClearTouches();
        host.Step();
        Assert.False(touch.Touching);
    }

    [Fact]
    public void Switched_off_it_hears_nothing()
    {
        var (host, input, touch, log) = Setup();
        touch.Enabled = false;
        input.SetTouches([(1, new Vector2(100, 100))]);
        host.Step();
        Assert.Empty(log);
        Assert.False(touch.Touching);
        touch.Enabled = true;
        input.ClearTouches();
        host.Step();
        // The finger went down while the component was off, so no down event is made up later.
        // Once it is on again, the release is relayed as tap and up.
        Assert.Equal(["tap 100,100", "up 100,100"], log);
    }
}
