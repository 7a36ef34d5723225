/*
 * Runs the character motor against box colliders to check blocking, sliding, collision filtering,
 * falling and jumping. Arena builds a floor whose top is at y = 0 and a hero at the origin; tests
 * add walls, hold inputs for a number of frames and compare positions with the wall faces. The
 * hero's centre is expected to stop 0.5 short of a face, with up to 0.05 of extra gap allowed.
 * Gravity is off unless a test sets UseGravity, and then the floor matters.
 */
using System.Numerics;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Engine.Tests.Motion;

public class CharacterMotorWallTests
{
    /// <summary>
    /// The floor's centre lies half its thickness below zero, which puts its surface at y = 0. It
    /// reaches 20 units from the origin on each side, so long runs have to stay within that.
    /// </summary>
    private static (HeadlessHost host, CharacterMotor motor, CharacterMotorController controller) Arena(float frameDelta = 1f / 60f)
    {
        var host = new HeadlessHost(frameDelta: frameDelta);
        host.NewScene();
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

        var hero = new SceneObject("hero");
        var controller = hero.AddComponent<CharacterMotorController>();
        var motor = hero.AddComponent<CharacterMotor>();
        // the hero's own collider moves with it and must not block it
        hero.AddComponent<CapsuleCollider>();
        return (host, motor, controller);
    }

    /// <summary>
    /// Position is the box's centre and size its full extent, so a face lies half a size away:
    /// centre 3 and width 1 put it at 2.5. A null rotation leaves the wall aligned with the axes.
    /// </summary>
    private static SceneObject Wall(Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var wall = new SceneObject("wall") { Tag = "Wall" };
        wall.Transform.Position = position;
        if (rotation is { } r) wall.Transform.Rotation = r;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>
    /// The callback runs after each step, so it sees the position of every frame and can catch a
    /// brief overshoot that the final position would hide.
    /// </summary>
    private static void Hold(HeadlessHost host, CharacterMotorController c, float forward, float right, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            c.SetInputs(new CharacterInputs(forward, right, default, false, false));
            host.Step();
            each?.Invoke();
        }
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_stops_at_it_and_slides_along_it()
    {
        var (host, motor, controller) = Arena();
        Wall(new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 60f)); // face at x = 2.5
        Hold(host, controller, 1f, 1f, 120);

        var p = motor.Transform.Position;
        Assert.InRange(p.X, 2.5f - 0.5f - 0.05f, 2.5f - 0.5f);
        Assert.True(p.Z > 10f, $"did not slide along the wall: {p}");
        Assert.Equal(0f, motor.Velocity.X, 3);
        // The diagonal input is normalised, giving 7.07 on each axis at speed 10. The wall removes
        // the X part and leaves the Z part whole.
        Assert.Equal(10f * MathF.Sqrt(0.5f), motor.Velocity.Z, 2);
        Assert.Equal(0f, p.Y);
    }

    [Theory]
    // speed, wall thickness, frame time: fast heads-on runs at thin walls, long frames
    [InlineData(10f, 1f, 1f / 60f)]
    [InlineData(60f, 0.2f, 1f / 60f)]
    [InlineData(200f, 0.1f, 1f / 30f)]
    [InlineData(30f, 0.1f, 1f / 3f)]
    [InlineData(300f, 0.1f, 1f / 3f)]   // a move of 100 units in one frame: more steps than one update takes
    public void Never_passes_through_a_wall_however_fast_or_thin(float speed, float thickness, float frameDelta)
    {
        var (host, motor, controller) = Arena(frameDelta);
        controller.MaxStableMoveSpeed = speed;
        // High enough to reach top speed within the first frame in each row, so the first move is
        // already a full one. At 200 units/s and 1/30 s that is 6.7 units, far past a wall 0.1
        // thick, which a check of the end point alone would miss.
        controller.Acceleration = 10_000f;
        Wall(new Vector3(0f, 1f, 4f), new Vector3(20f, 2f, thickness));
        float face = 4f - thickness / 2f;
        float maxZ = float.NegativeInfinity;
        Hold(host, controller, 1f, 0f, 200, () => maxZ = MathF.Max(maxZ, motor.Transform.Position.Z));

        Assert.True(maxZ <= face - 0.5f + 1e-3f, $"got to z {maxZ}, the wall starts at {face}");
        // The upper bound repeats the no-tunnelling rule; the lower one makes sure the hero does
        // reach the wall instead of stopping early.
        Assert.InRange(motor.Transform.Position.Z, face - 0.5f - 0.05f, face - 0.5f);
        Assert.Equal(Vector3.Zero, motor.Velocity);
    }

    [Fact]
    public void Slides_into_a_corner_and_stays_inside_a_closed_room()
    {
        var (host, motor, controller) = Arena();
        // The inner faces of the straight walls lie at ±5, which leaves the hero's centre the
        // range from -4.5 to 4.5.
        Wall(new Vector3(5.5f, 1f, 0f), new Vector3(1f, 2f, 12f));
        Wall(new Vector3(-5.5f, 1f, 0f), new Vector3(1f, 2f, 12f));
        Wall(new Vector3(0f, 1f, 5.5f), new Vector3(12f, 2f, 1f));
        // a wall turned 45° across the lower left corner
        Wall(new Vector3(-3f, 1f, -3f), new Vector3(8f, 2f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        Wall(new Vector3(0f, 1f, -5.5f), new Vector3(12f, 2f, 1f));

        Hold(host, controller, 1f, 1f, 120);
        var corner = motor.Transform.Position;
        Assert.InRange(corner.X, 4.45f, 4.5f);
        Assert.InRange(corner.Z, 4.45f, 4.5f);

        // across the room into the turned wall: it slides along its face, never into it
        float worst = float.PositiveInfinity;
        // Mostly backwards and a little to the left, so the hero meets the turned wall at a slant
        // and has to slide.
        Hold(host, controller, -1f, -0.6f, 180, () =>
        {
            var p = motor.Transform.Position;
            worst = MathF.Min(worst, p.X + p.Z); // the turned wall's face is the line x + z = -6 + 0.5·√2
        });
        // The wall's centre has x + z = -6, and half its thickness along the diagonal adds 0.5·√2,
        // so the face is at about -5.29.
        float faceLine = -6f + MathF.Sqrt(2f) / 2f;
        // Keeping the centre 0.5 away from the face adds another 0.71, so x + z may not fall below
        // about -4.59, less the 0.05 tolerance.
        Assert.True(worst >= faceLine + 0.5f * MathF.Sqrt(2f) - 0.05f, $"reached x+z = {worst}, face at {faceLine}");
        var end = motor.Transform.Position;
        Assert.InRange(end.X, -4.5f, 4.5f);
        Assert.InRange(end.Z, -4.5f, 4.5f);
    }

    [Fact]
    public void Triggers_and_bodies_do_not_block_only_static_solids_do()
    {
        var (host, motor, controller) = Arena();
        Wall(new Vector3(0f, 1f, 2f), new Vector3(20f, 2f, 1f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        var crate = Wall(new Vector3(0f, 1f, 5f), new Vector3(20f, 2f, 1f));
        // A Rigidbody takes the crate out of the blocking set even when it is kinematic.
        crate.AddComponent<Rigidbody>().IsKinematic = true;
        Wall(new Vector3(0f, 1f, 9f), new Vector3(20f, 2f, 1f));
        Hold(host, controller, 1f, 0f, 120);
        // Two seconds is ample to get past z = 2 and z = 5, so ending at the third wall's face,
        // 8.5 less 0.5, shows that only this one stopped it.
        Assert.InRange(motor.Transform.Position.Z, 8.5f - 0.5f - 0.05f, 8f);
    }

    [Fact]
    public void Walls_outside_the_collision_mask_are_walked_through()
    {
        var (host, motor, controller) = Arena();
        // Every layer bit is set except bit 8, the layer the wall is put on below.
        motor.CollisionMask = new LayerMask(~(1 << 8));
        var wall = Wall(new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 1f));
        wall.Layer = 8;
        Hold(host, controller, 1f, 0f, 60);
        Assert.True(motor.Transform.Position.Z > 6f);
    }

    [Fact]
    public void With_gravity_it_falls_onto_the_floor_stands_still_and_jumps_back_onto_it()
    {
        var (host, motor, controller) = Arena();
        motor.UseGravity = true;
        motor.Transform.Position = new Vector3(0f, 3f, 0f);
        Hold(host, controller, 0f, 0f, 60);
        Assert.True(motor.IsGrounded);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.01f);
        var standing = motor.Transform.Position;
        Hold(host, controller, 0f, 0f, 60);
        // A second of standing may not add up to visible sinking, bouncing or drift.
        Assert.True(Vector3.Distance(standing, motor.Transform.Position) < 1e-3f);

        // 10 up against 30 down: the top is 10²/(2·30) ≈ 1.67 above the floor
        float top = 0f;
        // Hold passes no jump, so the request is fed by hand for a single frame. One step later
        // the hero already has to be off the ground.
        controller.SetInputs(new CharacterInputs(0f, 0f, default, true, false));
        host.Step();
        Assert.False(motor.IsGrounded);
        // Going up and down takes 2·10/30 ≈ 0.67 s, so 90 frames cover the landing too.
        Hold(host, controller, 0f, 0f, 90, () => top = MathF.Max(top, motor.Transform.Position.Y));
        Assert.InRange(top, 1.5f, 1.8f);
        Assert.True(motor.IsGrounded);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void With_gravity_it_walks_off_a_ledge_and_lands_below_without_a_jump_from_the_air()
    {
        var (host, motor, controller) = Arena();
        motor.UseGravity = true;
        Wall(new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f)); // a block whose top is at 1
        // Starts 0.2 above the block, so it has to settle on top first.
        motor.Transform.Position = new Vector3(0f, 1.2f, 0f);
        Hold(host, controller, 0f, 0f, 20);
        Assert.InRange(motor.Transform.Position.Y, 0.99f, 1.01f);

        Hold(host, controller, 0f, 1f, 60);
        // The block ends at x = 2, so beyond 3 the hero is clear of it and the height check below
        // is about the floor.
        Assert.True(motor.Transform.Position.X > 3f);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.01f);
        Assert.True(motor.IsGrounded);
    }

    [Fact]
    public void On_the_ground_plane_a_jump_does_nothing()
    {
        var (host, motor, controller) = Arena();
        motor.Transform.Position = new Vector3(0f, 0.5f, 0f);
        controller.SetInputs(new CharacterInputs(0f, 0f, default, true, false));
        host.Step();
        Hold(host, controller, 0f, 0f, 30);
        // Without gravity nothing would bring the hero down again, so the height has to stay
        // exactly as it was.
        Assert.Equal(0.5f, motor.Transform.Position.Y);
        // The request is used up rather than kept, so it cannot fire later.
        Assert.False(controller.JumpRequested);
    }
}
