/*
 * Checks ClipPlayer, which plays clips directly from code with fades, callbacks and speeds instead
 * of a controller's states. The local Rig builds a Hero with a Body child, and the tests call
 * Play, step the host and read the state's weight and time or the body's X. Clips from HoldX keep
 * Body at one fixed X, so a blended X shows the fade weights directly. Unlike the Animator tests,
 * the first step after Play already advances the clip by a full frame.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// One key gives a pose that never changes. Two clips at 0 and 4 that read 2 together are
    /// therefore each at half weight.
    /// </summary>
    private static AnimationClip HoldX(string name, float x, float length = 1f) => Clip(name, length, MoveX("Body", (0, x)));

    /// <summary>
    /// The default frame of 0.25 s is exact in binary, so times add up without rounding and frame
    /// counts can be exact. The player and body are set inside the scene callback, and the
    /// null-forgiving return relies on NewScene having run it.
    /// </summary>
    private static (HeadlessHost Host, ClipPlayer Player, Transform Body) Rig(float frame = 0.25f)
    {
        var host = new HeadlessHost { FrameDelta = frame };
        ClipPlayer? player = null;
        Transform? body = null;
        host.NewScene(_ =>
        {
            var hero = new SceneObject("Hero");
            var b = new SceneObject("Body");
            b.Transform.SetParent(hero.Transform, false);
            body = b.Transform;
            player = hero.AddComponent<ClipPlayer>();
        });
        return (host, player!, body!);
    }

    [Fact]
    public void A_play_without_a_fade_replaces_everything_at_once()
    {
        var (host, p, body) = Rig();
        p.Play(HoldX("A", 1));
        host.Step();
        var b = p.Play(HoldX("B", 3))!;
        host.Step();
        Assert.Equal(3f, body.BodyX());
        Assert.Same(b, p.CurrentState);
        Assert.Equal(1f, b.Weight);
        // Body reading 3 would not prove that A had stopped, so the remaining states are checked
        // as well.
        Assert.All(p.States.Where(s => s != b), s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void A_cross_fade_blends_over_its_duration()
    {
        var (host, p, body) = Rig();
        p.Play(HoldX("A", 0));
        host.Step();
        p.Play(HoldX("B", 4), 1f);
        // Two frames are 0.5 s of a 1 s fade: 0 × 0.5 + 4 × 0.5 = 2.
        host.Step(2);
        Assert.Equal(2f, body.BodyX(), 4);
        host.Step(2);
        Assert.Equal(4f, body.BodyX(), 4);
    }

    [Theory]
    [InlineData(FadeMode.FixedSpeed, 2)]     // half a fade to go, at the full-fade rate: half the time
    [InlineData(FadeMode.FixedDuration, 4)]  // the whole duration whatever is left
    public void A_partial_fade_finishes_sooner_at_a_fixed_speed(FadeMode mode, int framesToFinish)
    {
        var (host, p, _) = Rig();
        var a = HoldX("A", 0);
        p.Play(a);
        host.Step();
        p.Play(HoldX("B", 4), 1f);
        host.Step(2); // A at 0.5
        // A comes back from weight 0.5. FixedSpeed covers the missing half at one full weight a
        // second, so 0.5 s or 2 frames; FixedDuration spreads it over the whole second, 4 frames.
        var state = p.Play(a, 1f, mode)!;
        // Stopping one frame early and checking that the weight is below 1 pins the finish to the
        // exact frame.
        host.Step(framesToFinish - 1);
        Assert.True(state.Weight < 1f);
        host.Step();
        Assert.Equal(1f, state.Weight);
    }

    [Fact]
    public void The_end_callback_runs_once_for_a_clip_that_stops_and_each_pass_for_a_loop()
    {
        var (host, p, _) = Rig();
        int ends = 0;
        var once = p.Play(HoldX("Once", 1, length: 0.5f))!;
        once.OnEnd = () => ends++;
        // Eight frames are 2 s, four times the clip's length, so a callback repeated after the end
        // would be counted.
        host.Step(8);
        Assert.Equal(1, ends);

        var loopClip = HoldX("Loop", 2, length: 0.5f);
        loopClip.loop = true;
        var loop = p.Play(loopClip)!;
        int passes = 0;
        loop.OnEnd = () => passes++;
        host.Step(8); // 2 s of a 0.5 s loop
        Assert.Equal(4, passes);
    }

    [Fact]
    public void Playing_the_current_clip_again_carries_on_and_clears_its_end_callback()
    {
        var (host, p, _) = Rig();
        var clip = HoldX("Attack", 1);
        var s = p.Play(clip, 0.25f)!;
        bool old = false, fresh = false;
        s.OnEnd = () => old = true;
        host.Step(2);
        // The same state comes back at its old time, and its callback is dropped, so a caller must
        // set OnEnd again after every Play. The next three frames pass the end at 1 s and show
        // which callback runs.
        Assert.Same(s, p.Play(clip, 0.25f));
        Assert.Equal(0.5f, s.NormalizedTime, 4);
        s.OnEnd = () => fresh = true;
        host.Step(3);
        Assert.False(old);
        Assert.True(fresh);
    }

    [Fact]
    public void A_clip_that_has_ended_starts_over_when_played_again()
    {
        var (host, p, _) = Rig();
        var clip = HoldX("Attack", 1, length: 0.5f);
        var s = p.Play(clip)!;
        host.Step(4);
        Assert.True(s.HasEnded);
        // The same call as for a clip still running, but an ended one goes back to 0.
        p.Play(clip);
        Assert.Equal(0f, s.NormalizedTime);
    }

    [Fact]
    public void The_overall_speed_pauses_every_clip_and_fade_and_resumes_them()
    {
        var (host, p, body) = Rig();
        p.Play(HoldX("A", 0));
        host.Step();
        p.Speed = 0f;
        // Play still makes B current while paused, but its time and weight stay at 0, so Body
        // keeps A's pose. After resuming, two frames give 0.5 s: the whole fade and half of the 1
        // s clip.
        var b = p.Play(HoldX("B", 4), 0.5f)!;
        host.Step(4);
        Assert.Same(b, p.CurrentState);
        Assert.Equal(0f, b.NormalizedTime);
        Assert.Equal(0f, b.Weight);
        Assert.Equal(0f, body.BodyX());
        p.Speed = 1f;
        host.Step(2);
        Assert.Equal(1f, b.Weight);
        Assert.Equal(0.5f, b.NormalizedTime, 4);
        Assert.Equal(4f, body.BodyX(), 4);
    }

    [Fact]
    public void A_state_speed_scales_its_own_clip_only()
    {
        var (host, p, _) = Rig();
        var s = p.Play(HoldX("A", 0, length: 2f))!;
        s.Speed = 2f;
        // Two frames at double speed play 1 s of a 2 s clip, hence 0.5.
        host.Step(2);
        Assert.Equal(0.5f, s.NormalizedTime, 4);
    }

    [Fact]
    public void A_transition_plays_with_its_own_fade_speed_and_start_and_raises_its_end_slot()
    {
        var (host, p, _) = Rig();
        p.Play(HoldX("Idle", 0));
        host.Step();
        int raised = 0;
        var t = new ClipTransition { clip = HoldX("Wave", 1), fadeDuration = 0.5f, speed = 2f, normalizedStartTime = 0.5f };
        t.onEnd.AddListener(() => raised++);
        var s = p.Play(t)!;
        Assert.Equal(0.5f, s.NormalizedTime);
        // One 0.25 s frame at speed 2 moves the 1 s clip from 0.5 to 1, its end, which raises
        // onEnd. The fade ignores that speed: 0.25 of 0.5 s gives weight 0.5.
        host.Step();
        Assert.Equal(0.5f, s.Weight, 4);
        Assert.Equal(1f, s.NormalizedTime, 4);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Only_the_current_clip_calls_its_events()
    {
        var (host, p, _) = Rig(frame: 0.1f);
        var r = p.SceneObject.AddComponent<ClipEventTests.Receiver>();
        var attack = HoldX("Attack", 1);
        attack.events = [new AnimationEvent { time = 0.5f, function = "Hit" }];
        p.Play(attack);
        host.Step(3);
        // Attack is at 0.3 s here and passes 0.5 s two frames later, when it still has most of its
        // weight. Its event is dropped because Idle is now current.
        p.Play(HoldX("Idle", 0), 1f); // Attack fades out past its event time
        host.Step(10);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void Switching_the_player_off_stops_it_and_on_again_plays_its_default_clip()
    {
        var (host, p, body) = Rig();
        // Setting the default clip does not start it; Run plays until the object is switched off
        // and on. Body then reads exactly 2, so nothing of Run is left in the blend.
        p.DefaultClip = HoldX("Idle", 2);
        p.Play(HoldX("Run", 5));
        host.Step();
        p.SceneObject.SetActive(false);
        p.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal("Idle", p.CurrentState!.Clip.Name);
        Assert.Equal(2f, body.BodyX());
    }
}
