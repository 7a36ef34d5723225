using System.Numerics;

namespace HoleDefence.Engine.Motion;

/// <summary>
/// The steering half of a character: turns <see cref="CharacterInputs"/> into the velocity the
/// <see cref="CharacterMotor"/> on the same object then moves with. The speed approaches
/// <see cref="MaxStableMoveSpeed"/> × the stick's deflection at <see cref="Acceleration"/>, and zero
/// at <see cref="Deceleration"/>; with no input and no speed left nothing moves.
/// Crouching scales the speed by <see cref="CrouchSpeedFactor"/> and tells the motor to lower its
/// capsule. A jump request is kept until the motor's next update; if the character stands on
/// something then it leaves the ground at <see cref="JumpUpSpeed"/> (a motor on its ground plane
/// has no height to gain, so there it does nothing).
/// </summary>
public class CharacterMotorController : Component
{
    [Tooltip("Ground speed at full stick, units per second")]
    public float MaxStableMoveSpeed = 10f;
    [Tooltip("Units per second gained each second while speeding up or turning")]
    public float Acceleration = 60f;
    [Tooltip("Units per second lost each second while stopping")]
    public float Deceleration = 60f;
    [Tooltip("Share of the speed kept while crouching")]
    public float CrouchSpeedFactor = 0.5f;
    [Tooltip("Upward speed of a jump, units per second")]
    public float JumpUpSpeed = 10f;

    private CharacterInputs _inputs;
    private Vector3 _moveInput;

    /// <summary>The wished move direction in world space (length 0..1, on the ground plane).</summary>
    public Vector3 MoveInputVector => _moveInput;

    /// <summary>The last inputs handed over.</summary>
    public CharacterInputs Inputs => _inputs;

    public bool IsCrouching => _inputs.CrouchDown;

    /// <summary>A jump was asked for since the motor's last update.</summary>
    public bool JumpRequested { get; private set; }

    /// <summary>A motor on this object that found no controller when it woke (it was added first)
    /// takes this one.</summary>
    protected internal override void Awake()
    {
        var motor = GetComponent<CharacterMotor>();
        if (motor is not null && !motor.Controller.Alive()) motor.Controller = this;
    }

    /// <summary>Takes this frame's inputs (they hold until the next call).</summary>
    public void SetInputs(in CharacterInputs inputs)
    {
        _inputs = inputs;
        if (inputs.JumpDown) JumpRequested = true;

        float f = Finite(inputs.MoveAxisForward), r = Finite(inputs.MoveAxisRight);
        var local = new Vector3(Math.Clamp(r, -1f, 1f), 0f, Math.Clamp(f, -1f, 1f));
        float sq = local.LengthSquared();
        if (sq > 1f) local /= MathF.Sqrt(sq);
        _moveInput = sq == 0f ? Vector3.Zero : Vector3.Transform(local, PlanarCameraRotation(inputs.CameraRotation));
    }

    /// <summary>The camera's turn about world up (its pitch and roll dropped); identity when the
    /// rotation is not usable or looks straight up or down.</summary>
    public static Quaternion PlanarCameraRotation(Quaternion camera)
    {
        float sq = camera.LengthSquared();
        if (!(sq > 1e-8f) || float.IsInfinity(sq)) return Quaternion.Identity;
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Normalize(camera));
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f)
        {
            // looking straight down or up: the camera's up gives the planar forward
            forward = Vector3.Transform(Vector3.UnitY, Quaternion.Normalize(camera));
            forward.Y = 0f;
            if (forward.LengthSquared() < 1e-8f) return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }

    /// <summary>Run by the motor once per update: brings the ground part of <paramref name="velocity"/>
    /// toward the wished one and starts a requested jump when <paramref name="grounded"/>.</summary>
    public virtual void UpdateVelocity(ref Vector3 velocity, float deltaTime, bool grounded)
    {
        float speed = MathF.Max(0f, Finite(MaxStableMoveSpeed)) * (IsCrouching ? Math.Clamp(CrouchSpeedFactor, 0f, 1f) : 1f);
        Vector3 target = _moveInput * speed;
        float rate = target == Vector3.Zero ? Deceleration : Acceleration;
        var ground = MoveTowards(new Vector3(velocity.X, 0f, velocity.Z), target, MathF.Max(0f, Finite(rate)) * deltaTime);
        velocity = new Vector3(ground.X, velocity.Y, ground.Z);
        if (JumpRequested && grounded && JumpUpSpeed > 0f) velocity.Y = Finite(JumpUpSpeed);
        JumpRequested = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d * (maxStep / len);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
