/*
 * Checks how the character controller turns inputs into the motor's velocity, position, height and
 * facing on an empty scene with no floor or walls. Setup puts both components on one object, and
 * Hold feeds the same inputs before each step of 0.02 s. Expected speeds follow from that step:
 * the change per frame is the acceleration or deceleration times 0.02, up to the controller's top
 * speed.
 */
using System.Numerics;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Engine.Tests.Motion;

public class CharacterMotorTests
{
    private static (HeadlessHost host, CharacterMotor motor, CharacterMotorController controller) Setup()
    {
        var host = new HeadlessHost(frameDelta: 0.02f);
        host.NewScene();
        var hero = new SceneObject("hero");
        var controller = hero.AddComponent<CharacterMotorController>();
        var motor = hero.AddComponent<CharacterMotor>();
        return (host, motor, controller);
    }

    /// <summary>
    /// Inputs are given again before each step, so a test does not depend on whether they outlast a
    /// frame.
    /// </summary>
    private static void Hold(HeadlessHost host, CharacterMotorController c, CharacterInputs inputs, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            c.SetInputs(inputs);
            host.Step();
        }
    }

    /// <summary>
    /// A yaw of 90 turns the view towards +X, so forward gives (1, 0) and right gives (0, -1). The
    /// diagonal row expects a direction of length 1, not 1.41.
    /// </summary>
    [Theory]
    // forward, right, camera pitch and yaw (degrees; NaN yaw = the all-zero "no camera" rotation) → direction
    [InlineData(1f, 0f, 0f, float.NaN, 0f, 1f)]
    [InlineData(0f, 1f, 0f, float.NaN, 1f, 0f)]
    [InlineData(-1f, 0f, 0f, float.NaN, 0f, -1f)]
    [InlineData(1f, 1f, 0f, float.NaN, 0.70711f, 0.70711f)]
    [InlineData(1f, 0f, 0f, 90f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 90f, 0f, -1f)]
    [InlineData(1f, 0f, 55f, 90f, 1f, 0f)]   // a camera looking down at an angle: its ground direction
    [InlineData(1f, 0f, 90f, 90f, 1f, 0f)]   // straight down: the top of its view is forward
    public void Axes_move_along_world_axes_or_the_cameras_ground_directions(float forward, float right, float pitch, float yaw, float dx, float dz)
    {
        var (host, motor, controller) = Setup();
        // The default quaternion is all zeros, which differs from the identity and stands for
        // having no camera; the axes then map straight to world Z and X.
        var camera = float.IsNaN(yaw) ? default : EulerMath.FromEuler(new Vector3(pitch, yaw, 0f));
        // 50 frames make one second, enough to reach top speed.
        Hold(host, controller, new CharacterInputs(forward, right, camera, false, false), 50);

        Assert.Equal(controller.MaxStableMoveSpeed, motor.Velocity.Length(), 3);
        // The hero starts at the origin, so its normalised position is the direction it travelled.
        var dir = Vector3.Normalize(motor.Transform.Position);
        Assert.Equal(dx, dir.X, 3);
        Assert.Equal(0f, dir.Y, 3);
        Assert.Equal(dz, dir.Z, 3);
    }

    /// <summary>
    /// Each component has to cope with the other one not being there yet when it is added. Reaching
    /// full speed proves the link works from controller to motor, and the Same check proves the way
    /// back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Motor_and_controller_find_each_other_whichever_is_added_first(bool controllerFirst)
    {
        var host = new HeadlessHost(frameDelta: 0.02f);
        host.NewScene();
        var hero = new SceneObject("hero");
        CharacterMotorController controller;
        CharacterMotor motor;
        if (controllerFirst)
        {
            controller = hero.AddComponent<CharacterMotorController>();
            motor = hero.AddComponent<CharacterMotor>();
        }
        else
        {
            motor = hero.AddComponent<CharacterMotor>();
            controller = hero.AddComponent<CharacterMotorController>();
        }
        Hold(host, controller, new CharacterInputs(1f, 0f, default, false, false), 50);
        Assert.Same(controller, motor.Controller);
        Assert.Equal(controller.MaxStableMoveSpeed, motor.Velocity.Z, 3);
    }

    [Fact]
    public void Speed_ramps_up_at_the_acceleration_and_down_to_a_full_stop()
    {
        var (host, motor, controller) = Setup();
        controller.Acceleration = 50f;
        controller.Deceleration = 25f;
        Hold(host, controller, new CharacterInputs(1f, 0f, default, false, false), 1);
        Assert.Equal(1f, motor.Velocity.Z, 4); // 50 × 0.02
        Hold(host, controller, new CharacterInputs(1f, 0f, default, false, false), 20);
        // 21 frames at 1 per frame would give 21, so this also checks the cap at the top speed of
        // 10.
        Assert.Equal(10f, motor.Velocity.Z, 4);

        Hold(host, controller, CharacterInputs.None, 1);
        // 25 × 0.02 takes off 0.5 per frame, so 20 frames bring 10 down to nothing.
        Assert.Equal(9.5f, motor.Velocity.Z, 4);
        Hold(host, controller, CharacterInputs.None, 19);
        // Exact equality: braking has to land on zero without overshooting into reverse or leaving
        // a remainder that would make the hero creep.
        Assert.Equal(Vector3.Zero, motor.Velocity);
        var stopped = motor.Transform.Position;
        Hold(host, controller, CharacterInputs.None, 30);
        Assert.Equal(stopped, motor.Transform.Position);
    }

    [Fact]
    public void Zero_input_from_rest_never_moves_and_half_stick_gives_half_speed()
    {
        var (host, motor, controller) = Setup();
        // A height of 1 with nothing underneath shows that the motor keeps its Y when gravity is
        // not switched on.
        motor.Transform.Position = new Vector3(3f, 1f, -2f);
        Hold(host, controller, CharacterInputs.None, 100);
        Assert.Equal(new Vector3(3f, 1f, -2f), motor.Transform.Position);

        Hold(host, controller, new CharacterInputs(0f, -0.5f, default, false, false), 60);
        // Half a stick to the left scales the top speed of 10 to -5 along X.
        Assert.Equal(-5f, motor.Velocity.X, 4);
        Assert.Equal(1f, motor.Transform.Position.Y);
    }

    [Fact]
    public void Crouching_slows_down_and_lowers_the_capsule()
    {
        var (host, motor, controller) = Setup();
        Hold(host, controller, new CharacterInputs(1f, 0f, default, false, true), 60);
        // Crouching halves the walking speed of 10.
        Assert.Equal(5f, motor.Velocity.Length(), 4);
        Assert.Equal(motor.CrouchedHeight, motor.CurrentHeight);
    }

    [Fact]
    public void Set_rotation_turns_at_once_when_bypassing_and_at_the_next_update_otherwise()
    {
        var (host, motor, _) = Setup();
        host.Step();
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        motor.SetRotation(quarter, bypassInterpolation: true);
        // Forward is +Z without rotation, so a quarter turn about Y points it along +X.
        Assert.Equal(1f, motor.Transform.Forward.X, 4);

        motor.SetRotation(Quaternion.Identity, bypassInterpolation: false);
        // The turn is only pending here; the old facing stays until the host steps.
        Assert.Equal(1f, motor.Transform.Forward.X, 4);
        host.Step();
        Assert.Equal(1f, motor.Transform.Forward.Z, 4);

        // An all-zero quaternion is not a rotation. The call has to leave the facing as it was.
        motor.SetRotation(default);
        Assert.Equal(1f, motor.Transform.Forward.Z, 4);
    }
}
