/*
 * Checks what an Animator writes to a body part: blends during cross-fades, rotation and colour
 * curves, paths the object lacks, and frames in which it must write nothing. Several cases start
 * from Fading, which builds a three-state controller and returns with the fade from A to B begun
 * but still at weight 0. From there each host.Step moves the pose on by FrameDelta, so expected
 * values follow from counting frames. The other cases rig a controller of their own and set the
 * frame time where the arithmetic depends on it.
 */
using System.Numerics;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Rendering;
using static HoleDefence.Engine.Tests.Animation.AnimKit;
using M = HoleDefence.Engine.Animation.AnimatorConditionMode;

namespace HoleDefence.Engine.Tests.Animation;

public class PoseTests
{
    private static AnimationClip HoldX(string name, float x) => Clip(name, 1f, MoveX("Body", (0, x)));

    /// <summary>
    /// A single key at time 0 holds the rotation for the whole clip, so the blend weight is the
    /// only thing that changes the angle.
    /// </summary>
    private static ClipCurve Turn(string path, float yDegrees) => new()
    {
        path = path,
        property = AnimatedProperty.LocalRotation,
        keys = [Key(0, 0, yDegrees, 0)],
    };

    /// <summary>A -(trigger Go, 1 s fade)-> B, stepped 0.25 s a frame.</summary>
    private static (HeadlessHost Host, Animator Animator, Transform Body) Fading(AnimationClip a, AnimationClip b, float fade = 1f)
    {
        // C can be reached through Cut alone, so tests that never set Cut see a plain fade from A
        // to B.
        var c = Controller([Param("Go", AnimatorControllerParameterType.Trigger), Param("Cut", AnimatorControllerParameterType.Trigger)],
            State("A", a, To("B", fade, When("Go", M.If))), State("B", b), State("C", HoldX("C", 10)));
        c.anyStateTransitions = [To("C", 1f, When("Cut", M.If))];
        var rig = Rig(c);
        rig.Host.FrameDelta = 0.25f;
        // Enters A at time 0. Go is set only after this, so the next step takes the transition
        // with 0 s of the fade run, and the step after that is the first to show any of B.
        rig.Host.Step();
        rig.Animator.SetTrigger("Go");
        rig.Host.Step(); // the fade starts: all A still
        return rig;
    }

    [Fact]
    public void A_cross_fade_blends_the_two_clips_by_the_time_it_has_run()
    {
        var (host, _, body) = Fading(HoldX("A", 1), HoldX("B", 3));
        Assert.Equal(1f, body.BodyX(), 4);
        // A quarter of the 1 s fade: 0.75 × 1 + 0.25 × 3 = 1.5.
        host.Step();
        Assert.Equal(1.5f, body.BodyX(), 4);
        host.Step();
        Assert.Equal(2f, body.BodyX(), 4);
        host.Step(2);
        Assert.Equal(3f, body.BodyX(), 4);
    }

    [Fact]
    public void A_property_only_one_clip_moves_blends_with_its_rest_pose()
    {
        var scaleOnly = Clip("B", 1f, new ClipCurve { path = "Body", property = AnimatedProperty.LocalScale, keys = [Key(0, 2, 2, 2)] });
        var (host, _, body) = Fading(HoldX("A", 2), scaleOnly);
        host.Step(2); // half way
        // B has no position curve, so the rest position 0 takes its place: 0.5 × 2 + 0.5 × 0 = 1.
        // Scale is the mirror case, going from its rest value 1 towards 2.
        Assert.Equal(1f, body.BodyX(), 4);
        Assert.Equal(1.5f, body.LocalScale.X, 4);
        host.Step(2);
        Assert.Equal(0f, body.BodyX(), 4);
    }

    [Fact]
    public void Rotations_blend_along_the_short_way()
    {
        var (host, _, body) = Fading(Clip("A", 1f, Turn("Body", 0)), Clip("B", 1f, Turn("Body", 90)));
        host.Step(2);
        Assert.Equal(45f, body.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_fade_cut_short_goes_on_from_the_pose_it_had_reached()
    {
        var (host, a, body) = Fading(HoldX("A", 0), HoldX("B", 4));
        host.Step(2); // half way: 2
        Assert.Equal(2f, body.BodyX(), 4);
        a.SetTrigger("Cut");
        host.Step(); // the fade reaches 3/4, and there C starts fading in from that pose
        Assert.Equal(3f, body.BodyX(), 4);
        // The target of the unfinished fade now counts as current, although the pose is still a
        // mix of A and B.
        Assert.Equal("B", a.Current());
        Assert.Equal("C", a.GetNextAnimatorStateInfo(0).Name);
        host.Step(2); // C at one half: 0.5 × 3 + 0.5 × 10
        Assert.Equal(6.5f, body.BodyX(), 4);
        host.Step(2);
        Assert.Equal(10f, body.BodyX(), 4);
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void A_duration_given_as_a_fraction_scales_with_the_state_being_left()
    {
        var t = To("B", 0.5f, When("Go", M.If));
        // With fixedDuration off, 0.5 means half the length of A: 0.5 × 2 s = 1 s. The step that
        // takes the trigger runs none of the fade, so four more are needed to end it.
        t.fixedDuration = false;
        var c = Controller([Param("Go", AnimatorControllerParameterType.Trigger)],
            State("A", Clip("A", 2f, MoveX("Body", (0, 0), (2, 0))), t), State("B", HoldX("B", 1)));
        var (host, a, _) = Rig(c);
        host.FrameDelta = 0.25f;
        host.Step();
        a.SetTrigger("Go");
        host.Step(4); // half of a 2 s state is 1 s: still fading after 0.75 s
        Assert.True(a.IsInTransition(0));
        host.Step();
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void A_colour_curve_recolours_this_renderer_only()
    {
        var shared = new Material { Name = "Skin", Color = Color.White };
        var clip = Clip("Flash", 1f, new ClipCurve
        {
            path = "Body",
            property = AnimatedProperty.Color,
            keys = [Key(0, 1, 1, 1), Key(1, 1, 0, 0)],
        });
        var (host, a, body) = Rig(Controller([], State("Flash", clip)));
        var renderer = body.SceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        host.FrameDelta = 0.25f;
        // Three frames put the clip at 0, 0.25 and 0.5 s, so green and blue are half way from 1 to
        // 0.
        host.Step(3);
        Assert.Equal(new Color(1, 0.5f, 0.5f), renderer.Material.Color);
        Assert.Equal(Color.White, shared.Color);
        // Both renderers share one material, so writing the curve's colour into it would tint this
        // one as well.
        Assert.Equal(Color.White, other.DrawMaterial().Color);
    }

    [Fact]
    public void A_path_the_object_lacks_is_logged_once_and_the_rest_still_plays()
    {
        var clip = Clip("Walk", 1f, MoveX("Body", (0, 5)), MoveX("Arm", (0, 1)));
        var (host, _, body) = Rig(Controller([], State("Walk", clip)));
        host.Step(3);
        Assert.Equal(5f, body.BodyX());
        Assert.Single(host.LogLines, l => l.Contains("'Arm'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_property_no_playing_clip_moves_lands_at_rest_once_and_is_then_left_alone()
    {
        var (host, a, body) = Fading(HoldX("A", 2), Clip("B", 1f, new ClipCurve { path = "Body", property = AnimatedProperty.LocalScale, keys = [Key(0, 2, 2, 2)] }));
        host.Step(4); // the fade has run: A's share is 0
        Assert.False(a.IsInTransition(0));
        Assert.Equal(0f, body.BodyX());
        // something else (a tween, an effect, code) moves the part B does not animate: it stays moved
        body.LocalPosition = new Vector3(5, 0, 0);
        // If the animator kept writing the rest pose, these frames would pull the part back to 0.
        host.Step(3);
        Assert.Equal(5f, body.BodyX());
    }

    [Fact]
    public void A_still_pose_leaves_the_object_unwritten_so_it_moves_freely()
    {
        var (host, _, body) = Rig(Controller([], State("Hold", HoldX("Hold", 1))));
        // Lets the move from rest to 1 happen before the counter is attached, since that one is a
        // real move.
        host.Step(2);
        int moves = 0;
        body.Moved += _ => moves++;
        host.Step(5);
        Assert.Equal(0, moves);
        Assert.Equal(new Vector3(1, 0, 0), body.Pos());
    }
}
