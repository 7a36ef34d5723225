/*
 * Checks how joystick input becomes hero movement, camera following and animation values, and how
 * the hero turns towards a target. The movement tests build a Hero, feed its stick, step the host
 * and read the motor's position or velocity; the fed input stays in force until it is replaced.
 * The turning tests use the separate Facing setup, which has no joystick, and read the result as a
 * yaw in degrees.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Game.Tests.Combat;

public class HeroControlTests
{
    /// <summary>
    /// Keeps the writes in the order they came, so the count shows how often the animation step ran
    /// and the last entry is the current value.
    /// </summary>
    private sealed class ParameterLog : IAnimatorParameters
    {
        public readonly List<(string name, float value)> Floats = [];
        public void SetFloat(string name, float value) => Floats.Add((name, value));
    }

    private sealed class Hero
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host is there before the
        /// first SceneObject is created. The constructor steps no frame, which lets tests count
        /// frames exactly from zero.
        /// </summary>
        public HostScope Scope = new();
        public PlayerInputController Input = null!;
        public CharacterMotor Motor = null!;
        public VirtualJoystick Stick = null!;
        public Transform Pivot = null!;
        public int Moving, NotMoving;

        public Hero()
        {
            var hero = new SceneObject("hero") { Tag = "Player" };
            var controller = hero.AddComponent<CharacterMotorController>();
            Motor = hero.AddComponent<CharacterMotor>();
            Input = hero.AddComponent<PlayerInputController>();
            Input._Character = controller;
            Input._Motor = Motor;
            Stick = new SceneObject("joystick").AddComponent<VirtualJoystick>();
            Input.Joystick = Stick;
            Input.ControllersActive = true;
            Pivot = new SceneObject("pivot").Transform;
            Input.MovingEvent.AddListener(() => Moving++);
            Input.NotMovingEvent.AddListener(() => NotMoving++);
        }
    }

    /// <summary>
    /// The motor starts at the origin, so its position after a second is also the path walked.
    /// Normalising it leaves the direction: keys (-1, 1) give (-0.70711, 0.70711), each part being
    /// 1 divided by the square root of 2.
    /// </summary>
    [Theory]
    // keys (horizontal, vertical) → world direction walked
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, -0.70711f, 0.70711f)]
    public void Joystick_axes_walk_the_hero_along_world_axes(float h, float v, float dx, float dz)
    {
        var hero = new Hero();
        hero.Stick.Feed(JoystickFeed.FromKeys(h, v));
        hero.Scope.Host.StepSeconds(1f);

        var moved = hero.Motor.Transform.Position;
        Assert.True(moved.Length() > 5f, $"moved only {moved}");
        var dir = Vector3.Normalize(moved);
        Assert.Equal(dx, dir.X, 3);
        Assert.Equal(dz, dir.Z, 3);
        Assert.Equal(0f, moved.Y);
    }

    [Fact]
    public void A_drag_on_the_screen_steers_the_same_way_as_keys()
    {
        var hero = new Hero();
        hero.Stick.Feed(JoystickFeed.Pointer(new Vector2(400f, 300f)));
        // The press gets a frame of its own, so the next position counts as a drag away from it.
        // One Radius to the right then stands for a full push along X.
        hero.Scope.Host.Step();
        hero.Stick.Feed(JoystickFeed.Pointer(new Vector2(400f + hero.Stick.Radius, 300f)));
        hero.Scope.Host.StepSeconds(0.5f);
        var p = hero.Motor.Transform.Position;
        Assert.True(p.X > 2f && MathF.Abs(p.Z) < 1e-4f, $"at {p}");
    }

    [Fact]
    public void Inactive_controls_send_zero_so_the_hero_coasts_to_a_stop()
    {
        var hero = new Hero();
        hero.Stick.Feed(JoystickFeed.FromKeys(0f, 1f));
        hero.Scope.Host.StepSeconds(0.5f);
        // The stick still holds the forward key, so it is the switch that stops the hero and not a
        // released key. Half a second must be enough for the velocity to reach exactly zero.
        hero.Input.ControllerActiveted(false);
        hero.Scope.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, hero.Motor.Velocity);
        var stopped = hero.Motor.Transform.Position;
        hero.Scope.Host.StepSeconds(1f);
        Assert.Equal(stopped, hero.Motor.Transform.Position);
    }

    [Fact]
    public void The_camera_pivot_is_kept_on_the_hero_and_its_rotation_untouched()
    {
        var hero = new Hero();
        hero.Input.CameraFollower = hero.Pivot;
        hero.Pivot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        var rot = hero.Pivot.Rotation;
        hero.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        hero.Scope.Host.StepSeconds(1f);
        // Following must go on while the controls are off, or the pivot would stay behind as the
        // hero coasts to its stop.
        hero.Input.ControllerActiveted(false);
        hero.Scope.Host.StepSeconds(1f);
        Assert.Equal(hero.Motor.Transform.Position, hero.Pivot.Position);
        Assert.Equal(rot, hero.Pivot.Rotation);
    }

    [Fact]
    public void The_animation_step_writes_move_unclamped_and_one_moving_event_per_frame()
    {
        var hero = new Hero();
        var anim = new ParameterLog();
        hero.Input._Anim = anim;
        hero.Input._MaxSpeed = 5f; // the motor runs at 10: "Move" goes to 2
        hero.Stick.Feed(JoystickFeed.FromKeys(0f, 1f));
        hero.Scope.Host.Step(60);

        // Each frame raises one of the two events, so their sum equals the frames stepped. The
        // later bound of 50 leaves up to nine frames for the hero to get going.
        Assert.Equal(60, hero.Moving + hero.NotMoving);
        Assert.Equal(60, anim.Floats.Count);
        Assert.All(anim.Floats, f => Assert.Equal(PlayerInputController.MoveParameter, f.name));
        Assert.Equal(2f, anim.Floats[^1].value, 4);
        Assert.Equal(10f, hero.Input.Speed, 4);
        Assert.True(hero.Moving > 50);

        // Only the event counters start again; the parameter log keeps growing, so its last entry
        // is still the newest value.
        hero.Moving = hero.NotMoving = 0;
        hero.Input.ControllerActiveted(false);
        hero.Scope.Host.Step(60);
        Assert.Equal(60, hero.Moving + hero.NotMoving);
        Assert.True(hero.NotMoving > 50);
        Assert.Equal(0f, anim.Floats[^1].value);
    }

    [Fact]
    public void Without_an_animator_no_moving_events_are_raised()
    {
        var hero = new Hero();
        hero.Stick.Feed(JoystickFeed.FromKeys(0f, 1f));
        hero.Scope.Host.Step(30);
        Assert.Equal(0, hero.Moving + hero.NotMoving);
        // Speed stays 0 although the hero is walking, because it is worked out in the animation
        // step, which needs an animator.
        Assert.Equal(0f, hero.Input.Speed);
    }

    [Fact]
    public void Set_character_speed_changes_the_motors_top_speed()
    {
        var hero = new Hero();
        hero.Input.SetCharacterSpeed(4f);
        hero.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        hero.Scope.Host.StepSeconds(1f);
        Assert.Equal(4f, hero.Motor.Velocity.X, 4);
    }

    /// <summary>
    /// Puts the hero at the origin facing +Z and the target at yaw 90, so the expected angles are
    /// shares of 90 degrees. One frame is stepped before the target is set, and the hero's yaw is
    /// still 0 when the test gets it.
    /// </summary>
    private static (HostScope scope, PlayerRotateClosestTarget rotater, Transform target) Facing(float turnSpeed)
    {
        var scope = new HostScope();
        var hero = new SceneObject("hero");
        var motor = hero.AddComponent<CharacterMotor>();
        var rotater = hero.AddComponent<PlayerRotateClosestTarget>();
        rotater._Motor = motor;
        rotater.Player = hero.Transform;
        rotater.turnSpeed = turnSpeed;
        var target = new SceneObject("enemy").Transform;
        target.Position = new Vector3(5f, 3f, 0f); // to the right, higher up: the turn stays flat
        scope.Host.Step();
        return (scope, rotater, target);
    }

    /// <summary>
    /// Gives degrees from +Z towards +X: 0 looks along +Z and 90 along +X. The height of the
    /// forward vector is left out.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Facing_closes_the_given_share_of_the_turn_each_frame_on_the_ground_plane()
    {
        var (scope, rotater, target) = Facing(0.5f);
        rotater.SetTarget(target);
        scope.Host.Step();
        // Half of the remaining angle goes each frame: 90 leaves 45, then 22.5, which is yaw 67.5.
        // After 30 more frames the rest is far below the two decimals compared.
        Assert.Equal(45f, Yaw(rotater.Transform), 2);
        scope.Host.Step();
        Assert.Equal(67.5f, Yaw(rotater.Transform), 2);
        scope.Host.Step(30);
        Assert.Equal(90f, Yaw(rotater.Transform), 2);
        Assert.Equal(0f, rotater.Transform.Forward.Y, 4);
    }

    /// <summary>
    /// Unheld, a share of 1.5 would turn to 135 degrees and -0.5 to -45. The five extra frames show
    /// that the hero also stays at the limit.
    /// </summary>
    [Theory]
    // a share above one completes the turn in a frame, never overshoots; below zero never turns away
    [InlineData(2f, 90f)]
    [InlineData(1.5f, 90f)]
    [InlineData(-0.5f, 0f)]
    public void A_share_outside_zero_to_one_is_held_to_it(float turnSpeed, float yaw)
    {
        var (scope, rotater, target) = Facing(turnSpeed);
        rotater.SetTarget(target);
        scope.Host.Step();
        Assert.Equal(yaw, Yaw(rotater.Transform), 2);
        scope.Host.Step(5);
        Assert.Equal(yaw, Yaw(rotater.Transform), 2);
    }

    [Fact]
    public void Without_a_target_or_once_it_is_gone_the_hero_keeps_its_facing()
    {
        var (scope, rotater, target) = Facing(0.7f);
        scope.Host.Step(10);
        Assert.Equal(0f, Yaw(rotater.Transform), 3);

        rotater.SetTarget(target);
        scope.Host.Step();
        Assert.Equal(63f, Yaw(rotater.Transform), 2);
        Component.Destroy(target.SceneObject); // takes effect at the end of the next frame
        scope.Host.Step();
        // The target still exists during the frame just stepped and may turn the hero further, so
        // the yaw to compare with is read only now, not taken as the earlier 63 (0.7 of 90).
        float turned = Yaw(rotater.Transform);
        scope.Host.Step(10);
        Assert.Equal(turned, Yaw(rotater.Transform), 3);
    }
}
