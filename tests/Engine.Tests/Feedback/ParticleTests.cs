/*
 * Emits ParticleBurst settings into a scene's ParticleWorld and reads the live particles back. The
 * tests cover motion and fading over a lifetime, the cap on live particles, the spread of
 * directions, and settings that cannot be used as given. Time moves only through the host's Step.
 */
using System.Numerics;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tests.Feedback;

public class ParticleTests
{
    /// <summary>
    /// No spread and equal minimum and maximum make every particle of the burst the same, so a test
    /// can work out exact values by hand.
    /// </summary>
    private static ParticleBurst Burst(int count = 10) => new()
    {
        Count = count,
        Direction = Vector3.UnitY,
        Spread = 0f,
        SpeedMin = 4f,
        SpeedMax = 4f,
        Gravity = 8f,
        LifetimeMin = 1f,
        LifetimeMax = 1f,
        StartSize = 0.4f,
        EndSize = 0f,
        StartColor = Color.White,
        EndColor = Color.Black,
    };

    [Fact]
    public void A_burst_flies_its_way_falls_under_gravity_changes_over_life_and_is_gone_after_its_lifetime()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        var scene = host.NewScene();
        var at = new SceneObject("at");
        at.Transform.Position = new Vector3(1, 2, 3);
        Assert.Equal(10, Burst().EmitAt(at));
        var world = ParticleWorld.Of(scene);
        host.Step(2);
        Assert.Equal(10, world.Count);
        foreach (var p in world.Live)
        {
            // two quarter-second steps: v = 4 − 8·0.25 = 2, then 0; y = 2 + 2·0.25 + 0
            Assert.Equal(new Vector3(1, 2.5f, 3), p.Position);
            // The age is 0.5 s of a 1 s life, so size is halfway from 0.4 to 0 and colour halfway
            // from white to black.
            Assert.Equal(0.2f, p.Size, 5);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), p.Color);
            Assert.Equal(PrimitiveMesh.Box, p.Shape);
        }
        host.Step(2);
        Assert.Equal(0, world.Count);
    }

    [Fact]
    public void The_cap_keeps_what_fits_and_counts_what_was_dropped()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var world = ParticleWorld.Of(scene);
        world.Capacity = 50;
        var burst = Burst(30);
        Assert.Equal(30, burst.Emit(scene, Vector3.Zero, 30));
        // With 30 of 50 places taken, 20 fit and 10 are dropped. The next call drops its 5, which
        // gives the 15 below.
        Assert.Equal(20, burst.Emit(scene, Vector3.Zero, 30));
        Assert.Equal(0, burst.Emit(scene, Vector3.Zero, 5));
        Assert.Equal(50, world.Count);
        Assert.Equal(15, world.Dropped);
    }

    [Fact]
    public void Particles_spread_inside_their_cone_and_do_not_touch_the_games_random_numbers()
    {
        var host = new HeadlessHost(seed: 9);
        var scene = host.NewScene();
        // A twin of the host's source with the same seed. If emitting drew from Rng, its next
        // value would no longer be the twin's first one.
        var expected = new RandomSource(9);
        var burst = Burst(200);
        burst.Spread = 30f;
        burst.SpeedMin = 1f;
        burst.SpeedMax = 3f;
        burst.Emit(scene, Vector3.Zero, 200);
        foreach (var p in ParticleWorld.Of(scene).Live)
        {
            float speed = p.Velocity.Length();
            Assert.InRange(speed, 1f - 1e-4f, 3f + 1e-4f);
            // The angle is measured from Y because Direction is UnitY. Clamping keeps a rounding
            // error just above 1 from turning Acos into NaN.
            float angle = MathF.Acos(Math.Clamp(p.Velocity.Y / speed, -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 30.01f);
        }
        Assert.Equal(expected.NextUnit(), Rng.Value);
    }

    [Fact]
    public void Settings_that_make_no_sense_are_reported_and_never_give_a_broken_particle()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var burst = new ParticleBurst { Name = "Broken", Count = 5, SpeedMin = float.NaN, LifetimeMin = -1f, LifetimeMax = float.NaN, Direction = Vector3.Zero, StartSize = float.PositiveInfinity };
        Assert.Contains("Lifetime", burst.Problem(), StringComparison.Ordinal);
        burst.Emit(scene, Vector3.Zero, 5);
        // A comparison with NaN is false, so the test for a positive Lifetime rejects NaN as well.
        foreach (var p in ParticleWorld.Of(scene).Live)
            Assert.True(float.IsFinite(p.Position.Y) && float.IsFinite(p.Velocity.Y) && float.IsFinite(p.Size) && p.Lifetime > 0f);
        host.Step(2);
        Assert.Equal(0, ParticleWorld.Of(scene).Count);
    }
}
