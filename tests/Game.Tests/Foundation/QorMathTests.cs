/*
 * Tests for the static helpers of Qor_Math: range mapping, arcs, random points, navmesh sampling,
 * child lookup, nearest-object choice and shuffling. The tests of random helpers mostly follow one
 * recipe: seed Rng, draw by hand, seed it again with the same number, call the helper and compare.
 * This pins the order and number of draws as well as the formula, so reordering two draws inside a
 * helper breaks a test even if the spread of results stays the same. Rng and Qor_Math._Closest are
 * static state, which is why seeds are set right before the draws they govern.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;
using Qor_Tools.Bridge;

namespace HoleDefence.Game.Tests.Foundation;

public class QorMathTests
{
    /// <summary>
    /// One degree in radians (pi / 180): multiply by it to get radians, divide by it to get
    /// degrees.
    /// </summary>
    private const float Deg = 0.017453292f;

    /// <summary>
    /// The value's share of the first range is carried over to the second. 15 in 0..10 is a share
    /// of 1.5 and gives 150 in 0..100; a target running 1 to 0 turns 0.25 into 0.75.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(0.25f, 0f, 1f, 1f, 0f, 0.75f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, -50f)]
    public void Remap_is_linear_and_unclamped(float from, float a, float b, float c, float d, float expected) =>
        Assert.Equal(expected, from.Remap(a, b, c, d), 4);

    [Fact]
    public void Remap_of_an_empty_range_gives_what_float_division_gives()
    {
        // The range width is the divisor, so a width of zero gives 1/0 here and 0/0 on the next
        // line; neither throws.
        Assert.True(float.IsPositiveInfinity(Qor_Math.Remap(1f, 0f, 0f, 0f, 1f)));
        Assert.True(float.IsNaN(Qor_Math.Remap(0f, 0f, 0f, 0f, 1f)));
    }

    /// <summary>
    /// The expected heights fit y = 4 * height * (t - t * t) with height 2: t = 0.5 gives 2 and t =
    /// 1.5 gives 8 * (1.5 - 2.25) = -6. The x part stops at the end points, so past t = 1 the point
    /// drops straight down at x = 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 2f)]
    [InlineData(1.5f, 10f, -6f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 10f, 0f)]
    [InlineData(-0.5f, 0f, -6f)]
    public void Parabola_clamps_only_the_straight_part(float t, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), Qor_Math.Parabola(Vector3.Zero, new Vector3(10, 0, 0), 2f, t));
        Assert.Equal(new Vector2(x, y), Qor_Math.Parabola(Vector2.Zero, new Vector2(10, 0), 2f, t));
    }

    [Fact]
    public void RandomBetweenRadius2D_draws_distance_then_whole_degree_angle()
    {
        var host = new HeadlessHost(seed: 7);
        for (int i = 0; i < 50; i++)
        {
            // Equal minimum and maximum fix the distance at 2, leaving the angle as the only thing
            // that varies.
            var p = Qor_Math.RandomBetweenRadius2D(2f, 2f);
            Assert.Equal(0f, p.Z);
            Assert.Equal(2f, new Vector2(p.X, p.Y).Length(), 4);
            // X goes first into Atan2 because the helper puts the sine on X and the cosine on Y,
            // so its angle is measured from +Y.
            float degrees = MathF.Atan2(p.X, p.Y) / Deg;
            Assert.Equal(MathF.Round(degrees), degrees, 2);
        }

        Rng.InitState(3);
        // Distance before angle: the helper must consume the seeded sequence in this same order to
        // match.
        float r = Rng.Range(1f, 4f);
        int angle = Rng.Range(0, 360);
        Rng.InitState(3);
        var drawn = Qor_Math.RandomBetweenRadius2D(1f, 4f);
        Assert.Equal(new Vector3(r * MathF.Sin(angle * Deg), r * MathF.Cos(angle * Deg), 0), drawn);
        _ = host;
    }

    [Fact]
    public void RandomBetweenRadius3D_draws_a_ball_point_then_the_distance()
    {
        _ = new HeadlessHost(seed: 1);
        Rng.InitState(11);
        var u = Rng.InsideUnitSphere;
        float s = Rng.Value;
        Rng.InitState(11);
        var v = Qor_Math.RandomBetweenRadius3D(2f, 6f);
        // The ball point gives only a direction, since normalizing discards its length; the second
        // draw sets the distance, 2 + 4 * s for the range 2..6.
        Assert.Equal(Vector3.Normalize(u) * (2f + 4f * s), v);
        for (int i = 0; i < 50; i++)
        {
            float len = Qor_Math.RandomBetweenRadius3D(2f, 6f).Length();
            // Normalizing and scaling round a little, so a length may fall just outside the range.
            Assert.InRange(len, 2f - 1e-4f, 6f + 1e-4f);
        }
    }

    [Fact]
    public void Points_around_and_on_circles_use_one_draw_each()
    {
        var t = new HostScope();
        var go = new SceneObject("center");
        go.Transform.Position = new Vector3(1, 2, 3);

        Rng.InitState(5);
        var u = Rng.InsideUnitSphere;
        Rng.InitState(5);
        // The ball point's Y is dropped and the center's height of 2 is kept, so results lie on a
        // flat disc of radius 4.
        Assert.Equal(new Vector3(1 + u.X * 4, 2, 3 + u.Z * 4), Qor_Math.GetPositionAroundObject(go.Transform, 4));

        // identity rotation: forward +z, right +x; angle 90 is to the right, 0 straight ahead/behind
        var right = Qor_Math.RandomPointInCircle(go.Transform, 2f, 90f, 90f);
        AssertClose(new Vector3(3, 2, 3), right);
        AssertClose(new Vector3(1, 2, 5), Qor_Math.RandomPointInCircle(go.Transform, 2f, 0f, 0f));
        AssertClose(new Vector3(1, 2, 1), Qor_Math.RandomBackPointInCircle(go.Transform, 2f, 0f, 0f));
        // At 90 degrees the back variant lands on the same right-hand point as the front one: only
        // the forward part is reversed, not the sideways part.
        AssertClose(new Vector3(3, 2, 3), Qor_Math.RandomBackPointInCircle(go.Transform, 2f, 90f, 90f));

        Rng.InitState(9);
        float a = Rng.Range(-30f, 30f) * Deg;
        Rng.InitState(9);
        AssertClose(go.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2f,
            Qor_Math.RandomPointInCircle(go.Transform, 2f, -30f, 30f));
        _ = t;
    }

    private sealed class FakeMesh(Vector3? found) : INavMesh
    {
        /// <summary>
        /// Holds the latest query only; it is written before the answer is chosen, so misses are
        /// recorded too.
        /// </summary>
        public (Vector3 source, float distance, int mask) Asked;

        public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
        {
            Asked = (sourcePosition, maxDistance, areaMask);
            hit = found is { } f ? new NavMeshHit(f, 0, true) : default;
            return found is not null;
        }
    }

    [Fact]
    public void RandomNavmeshLocation_asks_area_one_within_the_radius_and_misses_as_zero()
    {
        var host = new HeadlessHost(seed: 2);
        var center = new Vector3(10, 0, 10);
        Assert.Equal(Vector3.Zero, Qor_Math.RandomNavmeshLocation(5f, center)); // no mesh at all

        var mesh = new FakeMesh(new Vector3(1, 2, 3));
        host.ActiveScene.GetModule<NavigationWorld>().Mesh = mesh;
        Rng.InitState(4);
        var u = Rng.InsideUnitSphere;
        Rng.InitState(4);
        Assert.Equal(new Vector3(1, 2, 3), Qor_Math.RandomNavmeshLocation(5f, center));
        // The query starts at the random point in the ball and searches 5 around it, while the
        // returned value is the mesh's answer and not that random point.
        Assert.Equal((center + u * 5f, 5f, 1), mesh.Asked);

        host.ActiveScene.GetModule<NavigationWorld>().Mesh = new FakeMesh(null);
        // A miss looks the same as a hit at the origin, so callers can't tell them apart by the
        // result.
        Assert.Equal(Vector3.Zero, Qor_Math.RandomNavmeshLocation(5f, center));
    }

    [Fact]
    public void GetChildGameObject_finds_inactive_descendants_and_the_object_itself()
    {
        _ = new HostScope();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grand = new SceneObject("target");
        // A second object of the same name, nearer the root but later in child order. Expecting
        // grand shows that the search goes down the first branch before it moves on to the next.
        var later = new SceneObject("target");
        child.Transform.SetParent(root.Transform);
        grand.Transform.SetParent(child.Transform);
        later.Transform.SetParent(root.Transform);
        child.SetActive(false);

        Assert.Same(grand, Qor_Math.GetChildGameObject(root, "target"));
        Assert.Same(root, Qor_Math.GetChildGameObject(root, "root"));
        // Names are matched with case.
        Assert.Null(Qor_Math.GetChildGameObject(root, "Target"));
    }

    [Fact]
    public void GetClosestFromList_keeps_the_earlier_tie_and_remembers_the_last_find()
    {
        _ = new HostScope();
        var from = new SceneObject("from");
        var a = new SceneObject("a"); a.Transform.Position = new Vector3(2, 0, 0);
        var b = new SceneObject("b"); b.Transform.Position = new Vector3(-2, 0, 0);
        var far = new SceneObject("far"); far.Transform.Position = new Vector3(9, 0, 0);

        // a and b are both 2 away, so list order decides; a replacement needs a strictly smaller
        // distance.
        Assert.Same(a, Qor_Math.GetClosestFromList([far, a, b], from.Transform));
        Assert.Same(b, Qor_Math.GetClosestFromList([far, b, a], from.Transform));
        // An empty list leaves the static result of the previous call in place, so b comes back
        // again. This line depends on the call above it.
        Assert.Same(b, Qor_Math.GetClosestFromList([], from.Transform));
        Assert.Same(b, Qor_Math._Closest);
    }

    [Fact]
    public void ShuffleArray_swaps_each_index_with_a_draw_over_the_whole_array()
    {
        _ = new HostScope();
        var objs = Enumerable.Range(0, 6).Select(i => SceneObject.CreateTemplate("o" + i)).ToArray();
        Rng.InitState(8);
        var expected = objs.ToArray();
        for (int i = 0; i < expected.Length; i++)
        {
            // The partner comes from the full array, not just the part still to be visited;
            // narrowing the range would change the seeded order.
            int j = Rng.Range(0, expected.Length);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Rng.InitState(8);
        var shuffled = Qor_Math.ShuffleArray(objs);
        // Shuffling happens in place, and the caller's own array is returned.
        Assert.Same(objs, shuffled);
        Assert.Equal(expected, shuffled);

        var one = new[] { objs[0] };
        Assert.Equal([objs[0]], Qor_Math.ShuffleArray(one));
        Assert.Empty(Qor_Math.ShuffleArray([]));
    }

    /// <summary>
    /// Sine and cosine of converted degrees are slightly off (cos 90 is not exactly 0), so points
    /// are compared by distance.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
