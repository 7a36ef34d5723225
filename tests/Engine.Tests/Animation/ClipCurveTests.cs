/*
 * Checks how a clip's written keys become sampled values: easing between keys, holding outside
 * them, tangents, colour alpha and the clip's length. Most tests write one curve, wrap it in a
 * clip and sample the clip's prepared curve through At, with Segment supplying a standard two-key
 * curve. Nothing here needs a host or a scene, since sampling depends on the clip and the time
 * alone.
 */
using System.Numerics;
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

public class ClipCurveTests
{
    /// <summary>
    /// Builds a new clip on each call, so a change made to the curve's keys beforehand is seen.
    /// Returns the X part alone, which is why the test curves move along X.
    /// </summary>
    private static float At(ClipCurve curve, float t) => new AnimationClip { curves = [curve] }.Curves[0].Sample(t).X;

    /// <summary>
    /// X goes from 0 to 10 over 2 s, shaped by the first key's ease. InQuad at 1 s is halfway, so
    /// 0.5² × 10 = 2.5; InCubic gives 0.5³ × 10 = 1.25. Constant still reads 0 at 1.9 s because the
    /// step comes at the next key.
    /// </summary>
    private static ClipCurve Segment(KeyEase ease) => new()
    {
        keys = [new ClipKey { time = 0, value = [0, 0, 0], ease = ease }, Key(2, 10, 0, 0)],
    };

    [Theory]
    [InlineData(KeyEase.Linear, 0.5f, 2.5f)]
    [InlineData(KeyEase.Constant, 1.9f, 0f)]
    [InlineData(KeyEase.InQuad, 1f, 2.5f)]
    [InlineData(KeyEase.OutQuad, 1f, 7.5f)]
    [InlineData(KeyEase.InOutQuad, 1f, 5f)]
    [InlineData(KeyEase.InCubic, 1f, 1.25f)]
    [InlineData(KeyEase.OutCubic, 1f, 8.75f)]
    [InlineData(KeyEase.InOutSine, 1f, 5f)]
    [InlineData(KeyEase.InSine, 2f, 10f)]
    [InlineData(KeyEase.Smooth, 1f, 5f)]
    public void Each_ease_shapes_the_segment_between_two_keys(KeyEase ease, float t, float expected)
    {
        Assert.Equal(expected, At(Segment(ease), t), 3);
    }

    [Fact]
    public void Out_back_overshoots_and_comes_back()
    {
        var curve = Segment(KeyEase.OutBack);
        Assert.True(At(curve, 1.6f) > 10f);
        Assert.Equal(10f, At(curve, 2f), 3);
    }

    [Fact]
    public void Before_the_first_key_and_after_the_last_the_curve_holds()
    {
        var curve = new ClipCurve { keys = [Key(0.5f, 1, 0, 0), Key(1, 3, 0, 0)] };
        // Carrying on the line's slope of 4 a second would give -1 at 0 s and 19 at 5 s; the end
        // values are held instead.
        Assert.Equal(1f, At(curve, 0));
        Assert.Equal(3f, At(curve, 5));
    }

    [Fact]
    public void Smooth_keys_take_the_written_tangents_or_the_slope_of_their_neighbours()
    {
        // 0 -> 10 -> 0 over 2 s: the middle key is a peak, so its worked-out slope is flat
        var peak = new ClipCurve
        {
            keys =
            [
                new ClipKey { time = 0, value = [0, 0, 0], ease = KeyEase.Smooth },
                new ClipKey { time = 1, value = [10, 0, 0], ease = KeyEase.Smooth },
                Key(2, 0, 0, 0),
            ],
        };
        Assert.True(At(peak, 0.95f) < 10f && At(peak, 1.05f) < 10f);
        // The keys mirror each other around 1 s, so with a flat middle slope the two sides must
        // match. A tilted slope would lift one side above the other.
        Assert.Equal(At(peak, 0.9f), At(peak, 1.1f), 4);

        var steep = Segment(KeyEase.Smooth);
        // At 40 a second the curve is near 2 after 0.05 s, and the 1.5 bound leaves room for its
        // bend. A flat start would still be close to 0 there, and a straight line would give 0.25.
        steep.keys[0].outTangent = [40, 0, 0];
        // leaves the first key at 40 a second instead of flat
        Assert.True(At(steep, 0.05f) > 1.5f);
    }

    [Fact]
    public void A_colour_of_three_numbers_is_opaque()
    {
        var clip = new AnimationClip { curves = [new ClipCurve { property = AnimatedProperty.Color, keys = [Key(0, 0.2f, 0.4f, 0.6f)] }] };
        // The key holds three numbers, so the fourth, alpha, has to be filled in as 1.
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), clip.Curves[0].Sample(0));
    }

    [Theory]
    [InlineData(0f, new[] { 0.5f }, 1f, 1f)]   // no length: the last key's time
    [InlineData(0f, new float[0], 0.8f, 0.8f)] // no length, no keys after 0: the last event
    [InlineData(0f, new float[0], 0f, 1f)]     // a still pose lasts a second
    [InlineData(2f, new[] { 0.5f }, 1f, 2f)]   // a written length wins
    public void A_clip_lasts_its_length_or_up_to_its_last_key_or_event(float length, float[] eventTimes, float lastKey, float expected)
    {
        var clip = new AnimationClip
        {
            length = length,
            curves = [new ClipCurve { keys = [Key(0, 0, 0, 0), Key(lastKey, 1, 0, 0)] }],
            events = [.. eventTimes.Select(t => new AnimationEvent { time = t, function = "X" })],
        };
        // A last key at 0 would put two keys at the same time, so the second is dropped and the
        // curve becomes a still pose with a single key at 0.
        if (lastKey == 0f) clip.curves[0].keys.RemoveAt(1);
        Assert.Equal(expected, clip.Length);
    }
}
