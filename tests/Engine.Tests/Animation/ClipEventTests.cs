/*
 * Checks when animation events fire, which components receive them and what argument they pass.
 * Play builds a one-state animator with a Receiver beside it, and the tests step the host by a
 * chosen frame length and read the receiver's call list. The first update starts the state at time
 * 0 and later ones advance it, so N steps play N - 1 frames of clip time. Frame lengths are often
 * chosen to be longer than the gaps between events, so that a frame has to cover a whole span of
 * time rather than one instant.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

public class ClipEventTests
{
    /// <summary>Counts the event operations it gets.</summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = [];
        public void Hit() => Calls.Add("Hit");
        public void Step(float size) => Calls.Add($"Step {size}");
        public void Count(int n) => Calls.Add($"Count {n}");
        public void Say(string text) => Calls.Add($"Say {text}");
        public void Toggle(bool on) => Calls.Add($"Toggle {on}");
        public void Whole(AnimationEvent e) => Calls.Add($"Whole {e.time}");
        /// <summary>
        /// Both exists with and without a parameter under one name, so the recorded text shows
        /// which overload the event chose.
        /// </summary>
        public void Both() => Calls.Add("Both()");
        public void Both(float f) => Calls.Add($"Both({f})");
        /// <summary>
        /// Switches off the object that also carries the animator, in the middle of that animator's
        /// own update.
        /// </summary>
        public void Off() => SceneObject.SetActive(false);
    }

    private static AnimationEvent Event(float time, string function) => new() { time = time, function = function };

    /// <summary>
    /// The receiver is added after the rig is built but before the first step, so it is in place
    /// for an event at time 0. The state's loop flag is what sets looping here; the clip's own flag
    /// is left alone.
    /// </summary>
    private static (HeadlessHost Host, Receiver Receiver, Animator Animator) Play(AnimationClip clip, bool loop, float frame)
    {
        var s = State("S", clip);
        s.loop = loop;
        var (host, a, _) = Rig(Controller([], s));
        host.FrameDelta = frame;
        var r = a.SceneObject.AddComponent<Receiver>();
        return (host, r, a);
    }

    [Fact]
    public void A_long_frame_that_jumps_over_an_event_still_fires_it_once_per_pass()
    {
        var clip = Clip("Walk", 1f, MoveX("Body", (0, 0), (1, 1)));
        // Frames end at 0.3, 0.6, 0.9 and so on, never exactly on 0.25, so the event is found by
        // the span a frame covers.
        clip.events = [Event(0.25f, "Hit")];
        var (host, r, _) = Play(clip, loop: true, frame: 0.3f);
        host.Step(11); // the first update starts the state; ten more play 3 s: passes at 0.25, 1.25 and 2.25
        Assert.Equal(3, r.Calls.Count);
    }

    [Fact]
    public void One_frame_over_several_passes_of_a_short_loop_fires_once_for_each()
    {
        var clip = Clip("Flap", 0.05f, MoveX("Body", (0, 0), (0.05f, 1)));
        // Within the one 0.3 s frame the event falls at 0.01, 0.06, 0.11, 0.16, 0.21 and 0.26.
        clip.events = [Event(0.01f, "Hit")];
        var (host, r, _) = Play(clip, loop: true, frame: 0.3f);
        host.Step();
        host.Step(); // 0.3 s of a 0.05 s loop: six passes
        Assert.Equal(6, r.Calls.Count);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once()
    {
        var clip = Clip("Attack", 1f, MoveX("Body", (0, 0), (1, 1)));
        // The second event sits exactly at the clip's end, so the end point must count as reached.
        // Twenty steps run far past it, which would show any repeat.
        clip.events = [Event(0.5f, "Hit"), Event(1f, "Hit")];
        var (host, r, _) = Play(clip, loop: false, frame: 0.3f);
        host.Step(20);
        Assert.Equal(2, r.Calls.Count);
    }

    [Fact]
    public void An_event_at_the_start_fires_as_play_begins()
    {
        var clip = Clip("Attack", 1f, MoveX("Body", (0, 0), (1, 1)));
        clip.events = [Event(0f, "Hit")];
        var (host, r, _) = Play(clip, loop: true, frame: 0.1f);
        // The first step starts the state and the second plays to 0.1 s, so the event at 0 must
        // fire once and not again when time leaves 0.
        host.Step(2);
        Assert.Single(r.Calls);
        host.Step(9); // back at 0 after one pass: the second pass starts
        Assert.Equal(2, r.Calls.Count);
    }

    [Fact]
    public void Events_pass_their_parameters_and_prefer_the_operation_that_takes_nothing()
    {
        var clip = Clip("Talk", 1f, MoveX("Body", (0, 0), (1, 1)));
        // Each event fills the field its target's parameter type reads: Toggle takes its bool from
        // intParameter, where 1 gives true, and Whole gets the event object itself. Both carries a
        // float, yet the overload without parameters is called.
        clip.events =
        [
            new AnimationEvent { time = 0.1f, function = "Step", floatParameter = 0.5f },
            new AnimationEvent { time = 0.2f, function = "Count", intParameter = 3 },
            new AnimationEvent { time = 0.3f, function = "Say", stringParameter = "hi" },
            new AnimationEvent { time = 0.4f, function = "Toggle", intParameter = 1 },
            new AnimationEvent { time = 0.5f, function = "Whole" },
            new AnimationEvent { time = 0.6f, function = "Both", floatParameter = 2 },
        ];
        // Frames of a third of a second put several events in one frame, so the expected list also
        // checks that they fire in time order.
        var (host, r, _) = Play(clip, loop: false, frame: 1f / 3f);
        host.Step(4);
        Assert.Equal(["Step 0.5", "Count 3", "Say hi", "Toggle True", "Whole 0.5", "Both()"], r.Calls);
    }

    [Fact]
    public void Every_enabled_component_with_the_operation_gets_it_and_a_missing_one_is_logged_once()
    {
        var clip = Clip("Walk", 0.5f, MoveX("Body", (0, 0), (0.5f, 1)));
        clip.events = [Event(0.1f, "Hit"), Event(0.2f, "Nobody")];
        var (host, r, a) = Play(clip, loop: true, frame: 0.1f);
        var second = a.SceneObject.AddComponent<Receiver>();
        var off = a.SceneObject.AddComponent<Receiver>();
        off.Enabled = false;
        // Eleven played frames cover about 1.1 s of a 0.5 s loop, so both events come round more
        // than once. The unanswered one still gives a single log line.
        host.Step(12);
        Assert.Equal(r.Calls.Count, second.Calls.Count);
        // A third Hit falls at about 1.1 s, right where the run stops, so the check asks for at
        // least two and does not depend on rounding.
        Assert.True(r.Calls.Count >= 2);
        Assert.Empty(off.Calls);
        Assert.Single(host.LogLines, l => l.Contains("'Nobody'", StringComparison.Ordinal) && l.Contains("no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_that_switches_the_character_off_stops_the_rest_of_the_update()
    {
        var clip = Clip("Die", 1f, MoveX("Body", (0, 0), (1, 1)));
        // Both events lie inside the same 0.3 s frame. Off comes first, so Hit must be dropped
        // although its time was also covered.
        clip.events = [Event(0.1f, "Off"), Event(0.15f, "Hit")];
        var (host, r, a) = Play(clip, loop: false, frame: 0.3f);
        host.Step(3);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Events_of_the_state_being_left_fire_while_its_fade_runs_and_stop_when_it_ends()
    {
        var a1 = Clip("A", 1f, MoveX("Body", (0, 0), (1, 1)));
        a1.events = [Event(0.25f, "Hit")];
        var go = To("B", 0.5f, When("Go", AnimatorConditionMode.If));
        var (host, anim, _) = Rig(Controller([Param("Go", AnimatorControllerParameterType.Trigger)], State("A", a1, go), State("B")));
        host.FrameDelta = 0.1f;
        var r = anim.SceneObject.AddComponent<Receiver>();
        host.Step(2);
        anim.SetTrigger("Go");
        host.Step(); // fade starts at A's 0.2
        host.Step(); // A at 0.3 during the fade: its event
        Assert.Single(r.Calls);
        // Two more seconds take A past 1.25 s, where a second pass would reach the event again.
        // The fade ended long before that, so the count stays at one.
        host.Step(20);
        Assert.Single(r.Calls);
    }
}
