/*
 * Plays finger tracks and mouse clicks through a GestureRig and checks which notifications the
 * gesture service raises and what it measures. Each test sets the input state, steps the host
 * frame by frame, then reads the rig's log, a subscribed callback or the pinch and twist values.
 * Input holds until it is changed, so a release has to be set and stepped before a tap or swipe
 * can show up in the log.
 */
using System.Numerics;
using HoleDefence.Engine.Input.Gestures;

namespace HoleDefence.Engine.Tests.Input;

public class GestureTests
{
    /// <summary>
    /// The first point is the start itself, so the path covers frames - 1 steps: 6 frames of 40 px
    /// span 200 px.
    /// </summary>
    private static Vector2[] Line(Vector2 from, Vector2 step, int frames)
    {
        var points = new Vector2[frames];
        for (int i = 0; i < frames; i++) points[i] = from + step * i;
        return points;
    }

    /// <summary>
    /// The two flags are the expected tap and swipe. At 60 frames a second, 3.5 px a frame is 210
    /// px/s and 40 px a frame is 2400 px/s, either side of the swipe limit. The last row ends where
    /// it began after going 60 px away, so net displacement alone would wrongly pass it as a tap.
    /// </summary>
    public static TheoryData<string, Vector2[], bool, bool> Tracks => new()
    {
        // frames of 1/60 s on a 1000 px screen: a tap may move 25 px within 0.25 s, a swipe is 1500 px/s
        { "still and short", [new(500, 500), new(502, 501), new(503, 500)], true, false },
        { "still but held half a second", Line(new(500, 500), Vector2.Zero, 30), false, false },
        { "slow drag", Line(new(300, 500), new(3.5f, 0), 60), false, false },
        { "fast flick", Line(new(300, 500), new(40, 0), 6), false, true },
        { "slow drag that ends in a flick", [.. Line(new(300, 500), new(3, 0), 40), .. Line(new(420, 500), new(45, 0), 6)], false, true },
        { "away and back quickly", [new(500, 500), new(530, 500), new(560, 500), new(530, 500), new(500, 500)], false, false },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_lifted_finger_taps_when_short_and_still_and_swipes_when_fast(string what, Vector2[] track, bool tap, bool swipe)
    {
        var rig = new GestureRig();
        rig.Track(1, track);
        Assert.True(rig.Log.Contains("tap 1") == tap, $"{what}: {string.Join(", ", rig.Log)}");
        Assert.True(rig.Log.Contains("swipe 1") == swipe, $"{what}: {string.Join(", ", rig.Log)}");
        // Down opens the log and up closes it, so a tap or swipe is reported before its finger's
        // up.
        Assert.Equal("down 1", rig.Log[0]);
        Assert.Equal("up 1", rig.Log[^1]);
    }

    [Theory]
    [InlineData(1000f, false)]
    [InlineData(2000f, true)]
    [InlineData(500f, false)]
    public void Tap_distance_scales_with_the_screen_so_the_same_thumb_movement_counts_alike(float screen, bool tap)
    {
        // 30 px: more than a tap on a 1000 px screen, less than one on a 2000 px screen
        var rig = new GestureRig(screen);
        rig.Track(1, new Vector2(200, 200), new Vector2(230, 200));
        Assert.Equal(tap, rig.Log.Contains("tap 1"));
    }

    [Fact]
    public void Thresholds_are_settings()
    {
        var rig = new GestureRig();
        var settings = rig.Host.Context.GetService<GestureSettings>();
        // Changed after the rig is built, so the service has to read the settings live. The same
        // half-second hold is refused in Tracks under the default time.
        settings.TapTime = 1f;
        rig.Track(1, Line(new(500, 500), Vector2.Zero, 30));
        Assert.Contains("tap 1", rig.Log);
        // The 25 px come from the 1000 px side; the 4000 px side does not raise them.
        Assert.Equal(25f, settings.TapPixels(new Vector2(1000, 4000)));
    }

    [Fact]
    public void Updates_come_every_frame_with_positions_deltas_and_age_and_the_mouse_is_finger_zero()
    {
        var rig = new GestureRig();
        var seen = new List<(int index, Vector2 pos, Vector2 delta, float age, bool set)>();
        rig.Gestures.FingerUpdate += f => seen.Add((f.Index, f.ScreenPosition, f.ScreenDelta, f.Age, f.Set));
        rig.Input.SetPointer(new Vector2(100, 100));
        rig.Input.SetMouseButton(0, true);
        rig.Host.Step();
        rig.Input.SetPointer(new Vector2(110, 100));
        rig.Host.Step();
        rig.Input.SetMouseButton(0, false);
        rig.Host.Step();
        rig.Host.Step();

        // Four steps give three updates: two while pressed and one for the release, which still
        // arrives but with Set false. The step after that gives none.
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(0, s.index));
        Assert.Equal((new Vector2(100, 100), Vector2.Zero, true), (seen[0].pos, seen[0].delta, seen[0].set));
        Assert.Equal((new Vector2(110, 100), new Vector2(10, 0), true), (seen[1].pos, seen[1].delta, seen[1].set));
        Assert.False(seen[2].set);
        Assert.Equal(0f, seen[0].age);
        Assert.Equal(1f / 60f, seen[1].age, 4);
        // The mouse moved 10 px in a few frames, within both tap limits.
        Assert.Equal(["down 0", "tap 0", "up 0"], rig.Log);
    }

    [Fact]
    public void Two_fingers_give_pinch_and_twist_each_frame()
    {
        var rig = new GestureRig();
        int gestures = 0;
        rig.Gestures.Gesture += fingers => { gestures++; Assert.Equal(2, fingers.Count); };
        rig.Input.SetTouches([(1, new Vector2(400, 500)), (2, new Vector2(600, 500))]);
        rig.Host.Step();
        // There is no earlier frame to compare with, so the scale starts neutral.
        Assert.Equal(1f, rig.Gestures.PinchScale);
        // spread apart by half
        rig.Input.SetTouches([(1, new Vector2(350, 500)), (2, new Vector2(650, 500))]);
        rig.Host.Step();
        // The distance between the fingers grew from 200 to 300 px.
        Assert.Equal(1.5f, rig.Gestures.PinchScale, 4);
        Assert.Equal(0f, rig.Gestures.TwistDegrees, 3);
        // turned a quarter anticlockwise round the centre
        rig.Input.SetTouches([(1, new Vector2(500, 350)), (2, new Vector2(500, 650))]);
        rig.Host.Step();
        Assert.Equal(90f, rig.Gestures.TwistDegrees, 3);
        // The fingers are still 300 px apart, so the scale is back at 1: pinch and twist compare
        // with the previous frame and do not add up.
        Assert.Equal(1f, rig.Gestures.PinchScale, 4);
        // one finger: no gesture
        rig.Input.SetTouches([(1, new Vector2(500, 350))]);
        rig.Host.Step();
        // Three frames had two fingers; the one-finger frame raises nothing and resets the twist.
        Assert.Equal(3, gestures);
        Assert.Equal(0f, rig.Gestures.TwistDegrees);
    }
}
