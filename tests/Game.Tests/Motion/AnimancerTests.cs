/*
 * Tests the two clip helper components, AnimancerPlay and AnimancerMoreAnim, on a ClipPlayer built
 * in code. Each test makes a Rig, adds one or both helpers to the hero, calls a play method and
 * steps the host by 0.1 s frames. Results are read from the player's current state, the Body's X,
 * the start and end counters and the host's log. Both helpers drive the same player, so what one
 * sets on it also affects clips started through the other.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;

namespace HoleDefence.Game.Tests.Motion;

public class AnimancerTests
{
    /// <summary>
    /// A single key at time 0 keeps Body at a fixed X for the whole clip, so at full weight X
    /// identifies the clip, and a value in between would mean a blend.
    /// </summary>
    private static AnimationClip Hold(string name, float x, float length = 1f) => new()
    {
        Name = name,
        length = length,
        curves = [new ClipCurve { path = "Body", keys = [new ClipKey { time = 0, value = [x, 0, 0] }] }],
    };

    /// <summary>
    /// Holds one hero with a ClipPlayer and a child that the clips move. The child must be named
    /// Body, because the curves find it by that path.
    /// </summary>
    private sealed class Rig
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host scope exists by the time
        /// the scene objects are created.
        /// </summary>
        public readonly HostScope Scope = new();
        public readonly ClipPlayer Player;
        public readonly Transform Body;
        public readonly AnimationClip Idle = Hold("Idle", 0);
        public readonly AnimationClip Attack = Hold("Attack", 5, length: 0.5f);
        public readonly AnimationClip Wave = Hold("Wave", 7, length: 0.5f);
        public int Starts, Ends;

        public Rig()
        {
            var hero = new SceneObject("Hero");
            Body = new SceneObject("Body").Transform;
            Body.SetParent(hero.Transform, false);
            Player = hero.AddComponent<ClipPlayer>();
            Scope.Host.FrameDelta = 0.1f;
        }

        public HeadlessHost Host => Scope.Host;

        /// <summary>
        /// Index 0 is Attack and index 1 is Wave, both half a second long. The listeners count
        /// events raised by this component, so a test can tell a direct play from one that returns.
        /// </summary>
        public AnimancerPlay Play()
        {
            var c = Player.SceneObject.AddComponent<AnimancerPlay>();
            c._Animancer = Player;
            c._AnimationClips = [Attack, Wave];
            c.ReturnAnim = Idle;
            c.AnimationStart.AddListener(() => Starts++);
            c.AnimationEnd.AddListener(() => Ends++);
            return c;
        }

        /// <summary>
        /// The two transitions differ on purpose: index 0 cuts in at normal speed, index 1 fades
        /// over 0.2 s and plays at double speed, so the speed alone shows which was used.
        /// </summary>
        public AnimancerMoreAnim More()
        {
            var c = Player.SceneObject.AddComponent<AnimancerMoreAnim>();
            c._Animancer = Player;
            c.ReturnAnim = Idle;
            c._Animation = [new ClipTransition { clip = Attack, fadeDuration = 0 }, new ClipTransition { clip = Wave, fadeDuration = 0.2f, speed = 2 }];
            return c;
        }
    }

    [Fact]
    public void PlayAnim_raises_the_start_fades_in_at_the_set_speed_and_raises_the_end_once()
    {
        var r = new Rig();
        var c = r.Play();
        c._Speed = 2f;
        r.Player.Play(r.Idle);
        c.PlayAnim(0);
        Assert.Equal(1, r.Starts);
        var state = r.Player.CurrentState!;
        Assert.Same(r.Attack, state.Clip);
        Assert.Equal(2f, state.Speed);
        // The fade runs on host time and is not scaled by the clip's speed of 2: 0.1 / 0.25 = 0.4,
        // where scaling would give 0.8.
        r.Host.Step(1); // a quarter-second fade at the full-fade rate: 0.4 of the way
        Assert.Equal(0.4f, state.Weight, 4);
        // Six steps at speed 2 cover 1.2 s of a 0.5 s clip. The ten further steps check that a
        // clip left standing past its end does not raise the event again.
        r.Host.Step(5);
        Assert.Equal(1, r.Ends);
        r.Host.Step(10);
        Assert.Equal(1, r.Ends);
    }

    [Fact]
    public void PlayThenReturnAnim_falls_back_to_the_return_clip_at_once_when_its_clip_ends()
    {
        var r = new Rig();
        var c = r.Play();
        c.PlayThenReturnAnim(1);
        r.Host.Step(6); // past the 0.5 s clip
        Assert.Same(r.Idle, r.Player.CurrentState!.Clip);
        // Full weight straight after the end shows that the return cuts to Idle and does not use
        // the quarter-second fade of PlayAnim.
        Assert.Equal(1f, r.Player.CurrentState.Weight);
        Assert.False(r.Player.GetState(r.Wave).IsPlaying);
        r.Host.Step();
        Assert.Equal(0f, r.Body.LocalPosition.X);
        Assert.Equal(0, r.Starts); // only the direct PlayAnim raises events of its own
    }

    [Fact]
    public void PlayAnim_after_PlayThenReturnAnim_on_the_same_clip_replaces_its_end_callback()
    {
        var r = new Rig();
        var c = r.Play();
        c.PlayThenReturnAnim(0);
        r.Host.Step(2);
        // Attack is 0.2 s in and still carries the callback that returns to Idle. If that callback
        // survived the second call, Idle would be current at the end and Ends would not be the
        // only effect.
        c.PlayAnim(0);
        r.Host.Step(6);
        Assert.Equal(1, r.Ends);
        Assert.Same(r.Attack, r.Player.CurrentState!.Clip);
    }

    [Fact]
    public void SetReturnAnim_changes_the_clip_a_later_end_returns_to()
    {
        var r = new Rig();
        var c = r.Play();
        var other = Hold("Other", 9);
        c.PlayThenReturnAnim(0);
        // The change comes while Attack is already playing, so the return clip has to be looked up
        // when the clip ends and not captured when it starts.
        c.SetReturnAnim(other);
        r.Host.Step(8);
        Assert.Same(other, r.Player.CurrentState!.Clip);
    }

    [Fact]
    public void The_advanced_plays_use_the_authored_transition_with_the_indexed_clip()
    {
        var r = new Rig();
        var c = r.Play();
        c._Animation = new ClipTransition { fadeDuration = 0f, speed = 0.5f };
        // The transition is authored without a clip; the call writes the indexed clip into it and
        // plays it with its own fade and speed, not with the component's.
        c.PlayAdvanceAnim(1);
        var state = r.Player.CurrentState!;
        Assert.Same(r.Wave, c._Animation.clip);
        Assert.Equal(0.5f, state.Speed);
        Assert.Equal(1f, state.Weight);

        c.PlayAdvanceAnimThenReturn(0);
        // At half speed the 0.5 s clip takes 1 s, so 11 steps (1.1 s) are needed to pass its end.
        r.Host.Step(11); // 0.5 s at half speed
        Assert.Same(r.Idle, r.Player.CurrentState!.Clip);
    }

    [Fact]
    public void An_index_outside_the_clips_is_logged_and_plays_nothing()
    {
        var r = new Rig();
        var c = r.Play();
        r.Player.Play(r.Idle);
        // Index 2 is one past the last clip and -1 lies below the first. Both are refused before
        // the start event is raised or the player touched, and each call logs its own line.
        c.PlayAnim(2);
        c.PlayThenReturnAnim(-1);
        Assert.Same(r.Idle, r.Player.CurrentState!.Clip);
        Assert.Equal(0, r.Starts);
        Assert.Equal(2, r.Host.LogLines.Count(l => l.Contains("is outside _AnimationClips (2 clips)", StringComparison.Ordinal)));
    }

    [Fact]
    public void MoreAnim_plays_transitions_by_index_and_returns_when_asked()
    {
        var r = new Rig();
        var c = r.More();
        c.PlayAnim(1);
        Assert.Equal(2f, r.Player.CurrentState!.Speed);
        c.PlayThenReturnAnim(0);
        r.Host.Step(6);
        Assert.Same(r.Idle, r.Player.CurrentState!.Clip);
        c.PlayAnim(5);
        Assert.Contains(r.Host.LogLines, l => l.Contains("transition index 5 is outside _Animation (2 transitions)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_paused_player_starts_a_new_clip_that_does_not_advance_until_resumed()
    {
        var r = new Rig();
        var more = r.More();
        var play = r.Play();
        r.Player.Play(r.Idle);
        r.Host.Step();
        // The pause is set through one helper and the clip started through the other, which works
        // because the pause belongs to the shared player.
        more.SetAnimancerPause(true);
        play.PlayAnim(1);
        r.Host.Step(5);
        var wave = r.Player.CurrentState!;
        Assert.Same(r.Wave, wave.Clip);
        Assert.Equal(0f, wave.NormalizedTime);
        Assert.Equal(0f, r.Body.LocalPosition.X);
        more.SetAnimancerPause(false);
        // Three steps give 0.3 s of the 0.5 s clip, hence 0.6. That is also longer than the
        // quarter-second fade, so Body has reached Wave's full X of 7.
        r.Host.Step(3);
        Assert.Equal(0.6f, wave.NormalizedTime, 4);
        Assert.Equal(7f, r.Body.LocalPosition.X, 4);
    }
}
