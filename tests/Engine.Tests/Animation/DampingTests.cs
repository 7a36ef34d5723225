/*
 * Checks the damped form of SetFloat, which moves a parameter toward a target over several calls
 * and remembers its speed between them. The tests pass the frame time themselves and never step a
 * host, so each call is one frame of damping. Rigged supplies an animator whose single float
 * parameter is what matters; its state has no clip.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

public class DampingTests
{
    private static Animator Rigged() => Rig(Controller([Param("Walk", AnimatorControllerParameterType.Float)], State("A"))).Animator;

    [Fact]
    public void A_damped_set_follows_a_critically_damped_spring_and_never_overshoots()
    {
        var a = Rigged();
        const float dt = 1f / 60f, damp = 0.1f;
        float previous = 0f;
        for (int frame = 1; frame <= 60; frame++)
        {
            a.SetFloat("Walk", 1f, damp, dt);
            float v = a.GetFloat("Walk");
            Assert.True(v >= previous && v <= 1f, $"frame {frame}: {v} after {previous}");
            previous = v;
            // the spring from rest: 1 - (1 + ωt)·e^(−ωt), ω = 2 / damp time
            float t = frame * dt, w = 2f / damp;
            // With ω = 20, the spring is at 1 - 3·e^(-2), about 0.59, after 0.1 s, and within a
            // millionth of 1 after the full second. The 0.005 tolerance allows a stepped
            // approximation of the curve.
            float spring = 1f - (1f + w * t) * MathF.Exp(-w * t);
            Assert.True(MathF.Abs(spring - v) < 0.005f, $"frame {frame}: {v}, the spring is at {spring}");
        }
        Assert.True(previous > 0.999f);
    }

    [Fact]
    public void No_damp_time_sets_at_once_and_no_frame_time_leaves_the_value()
    {
        var a = Rigged();
        a.SetFloat("Walk", 0.7f, 0f, 1f / 60f);
        Assert.Equal(0.7f, a.GetFloat("Walk"));
        // A frame time of 0 must leave the value at 0.7 even though the target is now 0.
        a.SetFloat("Walk", 0f, 0.1f, 0f);
        Assert.Equal(0.7f, a.GetFloat("Walk"));
    }

    [Fact]
    public void A_damped_value_turns_smoothly_when_the_target_changes()
    {
        var a = Rigged();
        for (int i = 0; i < 6; i++) a.SetFloat("Walk", 1f, 0.1f, 1f / 60f);
        float before = a.GetFloat("Walk");
        a.SetFloat("Walk", 0f, 0.1f, 1f / 60f);
        // it still carries speed toward 1, so one step toward 0 does not jump back
        Assert.True(Math.Abs(a.GetFloat("Walk") - before) < 0.05f);
        // Two seconds are twenty damp times, ample for the leftover speed to die out and the value
        // to settle at 0.
        for (int i = 0; i < 120; i++) a.SetFloat("Walk", 0f, 0.1f, 1f / 60f);
        Assert.Equal(0f, a.GetFloat("Walk"), 3);
    }

    [Fact]
    public void A_plain_set_drops_the_speed_a_damped_one_had_built()
    {
        var a = Rigged();
        for (int i = 0; i < 6; i++) a.SetFloat("Walk", 1f, 0.1f, 1f / 60f);
        a.SetFloat("Walk", 0.5f);
        // The value already equals the target, so any movement could come only from speed kept
        // from the six damped calls. The plain set in between has to clear it.
        a.SetFloat("Walk", 0.5f, 0.1f, 1f / 60f);
        Assert.Equal(0.5f, a.GetFloat("Walk"), 5);
    }
}
