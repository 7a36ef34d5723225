/*
 * Runs a clip by itself and checks that the direct way of writing its pose matches the blended
 * way. The theory drives two identical figures side by side, one through PoseMixer.WriteAlone and
 * one through Begin, Add and Apply, and compares them after every frame. The facts use an Animator
 * on the small rig from AnimKit, and cover two curves on one property and what happens to a
 * property once the clip that moved it has faded out.
 */
using System.Numerics;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Rendering;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

/// <summary>A clip playing alone is written straight from its curves; the pose must be the one
/// the blend writes, to the bit, or a replay would end elsewhere.</summary>
public class AlonePoseTests
{
    /// <summary>
    /// Writes the ease into the given key objects themselves, so keys must not be shared between
    /// curves of different eases. Busy makes new ones for each curve.
    /// </summary>
    private static ClipCurve Curve(string path, AnimatedProperty property, KeyEase ease, params ClipKey[] keys)
    {
        foreach (var k in keys) k.ease = ease;
        return new ClipCurve { path = path, property = property, keys = [.. keys] };
    }

    /// <summary>Every kind of property, with eases that overshoot, turn past half a circle and hold.</summary>
    private static AnimationClip Busy() => Clip("Busy", 1.3f,
        Curve("Body", AnimatedProperty.LocalRotation, KeyEase.Smooth, Key(0, -75, 0, 0), Key(0.4f, -85, 10, 0), Key(1.3f, -75, 0, 0)),
        Curve("Body", AnimatedProperty.LocalPosition, KeyEase.OutBack, Key(0, 0, 0, 0), Key(0.7f, 0, 0.08f, -0.3f), Key(1.3f, 0, 0, 0)),
        Curve("Body/Arm", AnimatedProperty.LocalRotation, KeyEase.InOutSine, Key(0, 8, 0, -5), Key(0.6f, 8, 200, 5), Key(1.3f, 8, 0, -5)),
        Curve("Body/Arm", AnimatedProperty.LocalScale, KeyEase.Constant, Key(0, 1, 1, 1), Key(0.5f, 1.2f, 0.9f, 1), Key(1.3f, 1, 1, 1)),
        Curve("Body", AnimatedProperty.Color, KeyEase.Linear, Key(0, 1, 1, 1), Key(1.3f, 0.2f, 0.1f, 0.1f)));

    /// <summary>"Hero" with "Body" (and a renderer) and "Body/Arm", turned and moved away from rest.</summary>
    private sealed record Fig(SceneObject Hero, Transform Body, Transform Arm, MeshRenderer Skin);

    /// <summary>
    /// Both figures are built by this one method, so they start from equal poses. The offsets from
    /// zero matter: a writer that wrongly fell back to zero or identity would show up as a
    /// difference.
    /// </summary>
    private static Fig Figure(string name)
    {
        var hero = new SceneObject(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(hero.Transform, false);
        body.Transform.LocalPosition = new Vector3(0.3f, 1f, 0f);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalRotation = EulerMath.FromEuler(10, 20, 30);
        var skin = body.AddComponent<MeshRenderer>();
        skin.SharedMaterial = new Material { Name = "Skin", Color = Color.White };
        return new Fig(hero, body.Transform, arm.Transform, skin);
    }

    /// <summary>
    /// The steps cover ordinary frames, jumps that skip over keys and wrap past the 1.3 s end, and
    /// time running backwards: from 0.1, steps of -0.05 go below zero at the fourth frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(0.37f)]
    [InlineData(-0.05f)]
    public void A_clip_alone_writes_the_pose_the_blend_writes(float step)
    {
        var clip = Busy();
        var host = new HeadlessHost();
        Fig? a = null, b = null;
        host.NewScene(_ =>
        {
            a = Figure("Alone");
            b = Figure("Blended");
        });
        var alone = a!;
        var blended = b!;
        var direct = new PoseMixer(alone.Hero.Transform);
        var blend = new PoseMixer(blended.Hero.Transform);
        // Each mixer makes its own map of the same clip, because the maps belong to different
        // hierarchies.
        var directMap = direct.MapOf(clip);
        var blendMap = blend.MapOf(clip);
        float time = 0.1f;
        for (int frame = 0; frame < 40; frame++, time += step)
        {
            float t = ClipTiming.SampleTime(time, clip.Length, loop: true);
            // One call on this side must equal a whole Begin, Add and Apply round at full weight
            // on the other, with the same sample time.
            direct.WriteAlone(clip, directMap, t);
            blend.Begin();
            blend.Add(clip, blendMap, t, 1f);
            blend.Apply();
            Assert.Equal(Bits(blended.Body), Bits(alone.Body));
            Assert.Equal(Bits(blended.Arm), Bits(alone.Arm));
            Assert.Equal(blended.Skin.Material.Color, alone.Skin.Material.Color);
        }
    }

    /// <summary>
    /// Compares the raw bits of position, rotation and scale, without tolerance. This is stricter
    /// than float equality, which treats 0 and -0 as the same although their bits differ.
    /// </summary>
    private static (int, int, int, int, int, int, int, int, int, int) Bits(Transform t)
    {
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
        var p = t.LocalPosition; var r = t.LocalRotation; var s = t.LocalScale;
        return (B(p.X), B(p.Y), B(p.Z), B(r.X), B(r.Y), B(r.Z), B(r.W), B(s.X), B(s.Y), B(s.Z));
    }

    [Fact]
    public void Two_curves_on_one_property_still_add_up_while_their_clip_plays_alone()
    {
        // The first curve runs from 1 to 2 over the second and the other holds 3, so the sum at
        // time t is 1 + t + 3.
        var clip = Clip("Twice", 1f, MoveX("Body", (0, 1), (1, 2)), MoveX("Body", (0, 3)));
        var (host, _, body) = Rig(Controller([], State("Twice", clip)));
        host.FrameDelta = 0.25f;
        host.Step(); // the first pose
        host.Step(); // 0.25 s: 1.25 + 3
        Assert.Equal(4.25f, body.BodyX(), 4);
        // At 0.5 s the sum is 1.5 + 3 = 4.5. A curve that replaced the other, instead of adding to
        // it, would give 1.5 or 3.
        host.Step();
        Assert.Equal(4.5f, body.BodyX(), 4);
    }

    [Fact]
    public void A_clip_alone_after_a_fade_puts_what_the_faded_clip_moved_at_rest_and_then_leaves_it()
    {
        var walk = Clip("Walk", 1f, MoveX("Body", (0, 2)));
        // Nod turns the body but has no position curve, so once Walk has faded out nothing in the
        // playing clip holds x.
        var nod = Clip("Nod", 1f, new ClipCurve { path = "Body", property = AnimatedProperty.LocalRotation, keys = [Key(0, 0, 0, 0), Key(1, 30, 0, 0)] });
        var c = Controller([Param("Go", AnimatorControllerParameterType.Trigger)],
            State("Walk", walk, To("Nod", 0.5f, When("Go", AnimatorConditionMode.If))), State("Nod", nod, To("Walk", 0.5f, When("Go", AnimatorConditionMode.If))));
        var (host, a, body) = Rig(c);
        host.FrameDelta = 0.25f;
        host.Step(2);
        Assert.Equal(2f, body.BodyX());
        a.SetTrigger("Go");
        // Four steps of 0.25 s make a full second, twice the 0.5 s fade.
        host.Step(4); // faded to Nod, which then plays alone
        Assert.Equal("Nod", a.Current());
        Assert.Equal(0f, body.BodyX());
        // A hand-made move shows whether the animator still writes the position: were rest
        // restored each frame, 7 would go back to 0.
        body.LocalPosition = new Vector3(7, 0, 0);
        host.Step(2);
        Assert.Equal(7f, body.BodyX());
        a.SetTrigger("Go");
        host.Step(4); // back to Walk, alone again: its curve holds the body at 2
        Assert.Equal("Walk", a.Current());
        Assert.Equal(2f, body.BodyX());
        // Now it is the rotation that no playing curve moves, so it has to be back at rest after
        // Nod's turn.
        Assert.Equal(0f, body.LocalEulerAngles.X, 3);
    }
}
