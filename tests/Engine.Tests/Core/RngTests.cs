/*
 * Checks the static Rng, which constructing a HeadlessHost seeds, and the RandomSource type: equal
 * seeds repeat the stream, and draws stay within their bounds. The unit draw includes both 0 and
 * 1, so a float range can return its upper end.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class RngTests
{
    [Fact]
    public void Same_seed_gives_the_same_stream_and_ranges_hold()
    {
        new HeadlessHost(seed: 7);
        var first = Enumerable.Range(0, 20).Select(_ => Rng.Value).ToArray();
        Rng.InitState(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => Rng.Value).ToArray());

        var ints = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            float f = Rng.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            int n = Rng.Range(1, 4);
            // The upper bound of an integer range is excluded, so Range(1, 4) gives 1, 2 or 3; the
            // equal bounds below simply return 5.
            Assert.InRange(n, 1, 3);
            ints.Add(n);
            Assert.True(Rng.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.True(Rng.InsideUnitCircle.LengthSquared() <= 1f);
        }
        Assert.Equal([1, 2, 3], ints.Order());
        Assert.Equal(5, Rng.Range(5, 5));
    }

    [Fact]
    public void Unit_floats_reach_both_ends_of_the_closed_range()
    {
        var src = new RandomSource(1);
        Assert.Equal(0f, 0u / 16777215f);
        // Shifting 32 set bits right by 8 leaves 16777215, so the quotient is exactly 1.
        Assert.Equal(1f, (uint.MaxValue >> 8) / 16777215f); // the top draw is exactly 1
        float min = 1, max = 0;
        for (int i = 0; i < 100_000; i++) { var v = src.NextUnit(); min = MathF.Min(min, v); max = MathF.Max(max, v); }
        Assert.InRange(min, 0f, 1e-4f);
        Assert.InRange(max, 1 - 1e-4f, 1f);
    }

    // the first draw of this seed is the top of the grid, exactly 1
    private const int SeedWithTopFirstDraw = 3122047;

    [Theory]
    [InlineData(-0.7f, -0.1f)]
    [InlineData(-7.910719f, 9.871995f)]
    [InlineData(9.871995f, -7.910719f)]
    [InlineData(2f, 2f)]
    public void The_top_draw_gives_the_upper_end_of_a_float_range_exactly(float min, float max)
    {
        new HeadlessHost(seed: SeedWithTopFirstDraw);
        Assert.Equal(1f, Rng.Value);
        Rng.InitState(SeedWithTopFirstDraw);
        // Rounding in float arithmetic must not miss the bound, even when min is larger than max.
        Assert.Equal(max, Rng.Range(min, max));
    }
}
