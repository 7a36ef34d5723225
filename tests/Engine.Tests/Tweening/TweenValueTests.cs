/*
 * Checks what the tweens of TweenWorld write to transforms and materials, and when a delayed call
 * runs. A test takes objects from a TweenRig, starts a tween on the rig's world, steps the host to
 * a half-way or end time and compares the result. Linear easing is set where a value is checked on
 * the way, because half the time then means half the distance. Near allows for rounding in chained
 * transforms and rotations; plain equality is kept for results that must come out exact.
 */
using System.Numerics;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class TweenValueTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent sits at x 10 with scale 2, so both children begin at world (10, 0, 0). Move heads
    /// for world (0, 4, 0) and is at (5, 2, 0) half way. MoveLocal ends at local (0, 4, 0), which
    /// the parent turns into world (10, 8, 0).
    /// </summary>
    [Fact]
    public void Move_ends_at_the_world_position_under_a_moved_parent_and_move_local_at_the_local_one()
    {
        var rig = new TweenRig();
        var parent = rig.Object("parent", new Vector3(10, 0, 0));
        parent.LocalScale = new Vector3(2f);
        var child = rig.Object("child");
        child.SetParent(parent, false);
        var local = rig.Object("local");
        local.SetParent(parent, false);
        rig.World.Move(child, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        rig.World.MoveLocal(local, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        rig.Host.Step(2);
        Near(new Vector3(5, 2, 0), child.Position);
        rig.Host.Step(2);
        Near(new Vector3(0, 4, 0), child.Position);
        Near(new Vector3(0, 4, 0), local.LocalPosition);
        Near(new Vector3(10, 8, 0), local.Position);
    }

    [Fact]
    public void Snapping_puts_every_step_on_whole_units()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        rig.World.Move(t, new Vector3(3, 0, 0), 1f, snapping: true).SetEase(Ease.Linear);
        rig.Host.Step();
        Assert.Equal(new Vector3(1, 0, 0), t.Position);    // 0.75 rounded
    }

    /// <summary>
    /// The scale goes from 1 to (3, 1, 5), so half way it is (2, 1, 3). The mover gains 2 units per
    /// loop: after ten frames, 2.5 loops, it is at 5, and after twelve at 6.
    /// </summary>
    [Fact]
    public void Scale_tweens_the_local_scale_and_an_incremental_move_goes_on_from_each_loop_end()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        rig.World.Scale(t, new Vector3(3, 1, 5), 1f).SetEase(Ease.Linear);
        var m = rig.Object("mover");
        rig.World.Move(m, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        rig.Host.Step(2);
        Near(new Vector3(2, 1, 3), t.LocalScale);
        rig.Host.Step(8);
        Near(new Vector3(3, 1, 5), t.LocalScale);
        Near(new Vector3(5, 0, 0), m.Position);
        rig.Host.Step(2);
        Near(new Vector3(6, 0, 0), m.Position);
    }

    /// <summary>
    /// From 350 to 10 degrees the short way is 20 degrees through 0, so half way the rotation is
    /// the identity; the long way would pass through 180.
    /// </summary>
    [Fact]
    public void A_rotation_takes_the_short_way_round_unless_told_to_go_beyond_360()
    {
        var rig = new TweenRig();
        var fast = rig.Object("fast");
        fast.EulerAngles = new Vector3(0, 350, 0);
        var whole = rig.Object("whole");
        rig.World.Rotate(fast, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        // A turn of 360 degrees starts and ends at the same orientation, so a short-way tween
        // would not move at all. FastBeyond360 has to pass through 180, where forward is -Z.
        rig.World.RotateLocal(whole, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        rig.Host.Step(2);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // will do.
        Assert.True(Quaternion.Dot(Quaternion.Identity, fast.Rotation) is > 0.9999f or < -0.9999f, $"{fast.EulerAngles}");
        Near(new Vector3(0, 0, -1), whole.Forward);        // half of a whole turn
        rig.Host.Step(2);
        Near(new Vector3(0, 0, 1), whole.Forward);
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 10f * MathF.PI / 180f)), fast.Forward);
    }

    /// <summary>
    /// No ease is set, so just the end is checked. The absolute value accepts either sign of the
    /// quaternion.
    /// </summary>
    [Fact]
    public void A_quaternion_rotation_arrives_at_its_end()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        rig.World.RotateQuaternion(t, end, 1f);
        rig.Host.Step(4);
        Assert.True(MathF.Abs(Quaternion.Dot(end, t.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_colour_tween_changes_the_named_property_of_that_material_only()
    {
        var rig = new TweenRig();
        var mat = new Material { Color = Color.Black };
        mat.SetColor("_Rim", Color.White);
        // Both tweens run on one material at the same time. Half way the main colour is half of
        // its target and _Rim has gone from white to mid grey, which shows that neither writes the
        // other's property.
        rig.World.Color(mat, new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        rig.World.Color(mat, Color.Black, 1f, "_Rim").SetEase(Ease.Linear);
        rig.Host.Step(2);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), mat.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), mat.GetColor("_Rim"));
        rig.Host.Step(2);
        Assert.Equal(new Color(1, 0.5f, 0, 1), mat.Color);
    }

    [Fact]
    public void A_punch_swings_out_and_comes_back_exactly_to_where_it_began()
    {
        var rig = new TweenRig(0.05f);
        var t = rig.Object();
        t.LocalScale = new Vector3(2f);
        float widest = 0f;
        // OnUpdate samples the scale each frame, since the end value alone would not show that the
        // punch had swung out at all. The punch of 1 on a scale of 2 must reach at least 2.4 and
        // not pass 3.
        rig.World.PunchScale(t, new Vector3(1f), 1f, vibrato: 4, elasticity: 0.5f).OnUpdate(() => widest = MathF.Max(widest, t.LocalScale.X));
        rig.Host.Step(20);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.InRange(widest, 2.4f, 3f);
    }

    /// <summary>
    /// Strength bounds each axis by 0.5, so the furthest corner is 0.5 times the square root of 3,
    /// about 0.87, from rest. The 0.1 check rules out a shake that never moves.
    /// </summary>
    [Fact]
    public void A_shake_stays_within_its_strength_ends_at_rest_and_replays_the_same_after_a_restart()
    {
        var rig = new TweenRig(0.05f);
        var t = rig.Object("cam", new Vector3(0, 5, 0));
        var first = new List<Vector3>();
        var shake = rig.World.ShakePosition(t, 0.5f, 1f, vibrato: 8).SetAutoKill(false).OnUpdate(() => first.Add(t.LocalPosition));
        rig.Host.Step(20);
        Assert.Equal(new Vector3(0, 5, 0), t.LocalPosition);
        Assert.All(first, p => Assert.True(Vector3.Distance(p, new Vector3(0, 5, 0)) <= 0.5f * MathF.Sqrt(3f) + 1e-4f));
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(0, 5, 0)) > 0.1f);
        var again = new List<Vector3>();
        // This callback has to replace the earlier one: if both ran, the first list would keep
        // growing and the two could not be equal. The restart depends on auto-kill being off.
        shake.OnUpdate(() => again.Add(t.LocalPosition)).Restart();
        rig.Host.Step(20);
        Assert.Equal(first, again);
    }

    [Fact]
    public void Relative_end_values_are_offsets_from_the_start()
    {
        var rig = new TweenRig();
        var t = rig.Object("t", new Vector3(1, 1, 1));
        rig.World.Move(t, new Vector3(0, 2, 0), 1f).SetRelative();
        rig.Host.Step(4);
        Near(new Vector3(1, 3, 1), t.Position);
    }

    /// <summary>
    /// The first frame ends at 0.25 seconds, before either call is due, so the kill comes in time.
    /// Four more frames pass the 0.5 second mark and go on to 1.25, which would reveal a call that
    /// repeats.
    /// </summary>
    [Fact]
    public void A_delayed_call_runs_once_after_its_delay_and_killing_it_calls_it_off()
    {
        var rig = new TweenRig();
        int calls = 0, offCalls = 0;
        rig.World.DelayedCall(0.5f, () => calls++);
        var off = rig.World.DelayedCall(0.5f, () => offCalls++);
        rig.Host.Step();
        off.Kill();
        Assert.Equal(0, calls);
        rig.Host.Step(4);
        Assert.Equal(1, calls);
        Assert.Equal(0, offCalls);
    }
}
