using System.Numerics;

namespace HoleDefence.Engine.Motion;

/// <summary>
/// A kinematic capsule. Each frame it asks its <see cref="CharacterMotorController"/> for the new
/// velocity and moves by it, sliding along walls and other static colliders instead of passing
/// through them: the move is cut into steps no longer than a quarter of the capsule's diameter (at
/// most 64 in one update; a longer move, from a long frame at a high speed, is cut short), and
/// after each step the capsule is pushed out of whatever static geometry it entered and the part of
/// the velocity that points into it is dropped. Forces and other bodies do not move it.
/// <para>
/// By default it walks on its ground plane: its height never changes and jumps are ignored. With
/// <see cref="UseGravity"/> it falls at <see cref="Gravity"/>, stands on static floors (contacts
/// whose normal points up more than 45°), stops under ceilings and can jump while grounded.
/// </para>
/// <para>
/// The capsule stands on the object's position: its bottom is at the position, its axis is world
/// up, <see cref="Height"/> tall (<see cref="CrouchedHeight"/> while the controller crouches).
/// Runs at execution order 50, after ordinary components have handed over this frame's inputs.
/// </para>
/// </summary>
[ExecutionOrder(50)]
public class CharacterMotor : Component
{
    /// <summary>Gap kept between the capsule and what it slides along, so the next frame does not start inside.</summary>
    public const float Skin = 0.005f;
    private const int MaxResolvePasses = 4;
    private const int MaxSteps = 64;
    /// <summary>A contact whose normal points up (or down) more than this is a floor (or ceiling): cos 45°.</summary>
    private const float FloorNormalY = 0.7071f;

    [Tooltip("Capsule radius, units")]
    public float Radius = 0.5f;
    [Tooltip("Capsule height standing, caps included")]
    public float Height = 2f;
    [Tooltip("Capsule height while crouching")]
    public float CrouchedHeight = 1f;
    [Tooltip("Layers whose static colliders block the capsule")]
    public LayerMask CollisionMask = new(~0);
    [Tooltip("Where the velocity comes from; the one on this object when unset")]
    public CharacterMotorController? Controller;
    [Tooltip("Fall and stand on floors; off: walk on the ground plane at a fixed height")]
    public bool UseGravity;
    [Tooltip("Vertical acceleration while falling, units per second squared")]
    public float Gravity = -30f;

    private Vector3 _velocity;
    private Quaternion? _pendingRotation;
    private Vector3? _pendingPosition;
    private readonly MotorContact[] _contacts = new MotorContact[16];

    /// <summary>Units per second the capsule moved with in its last update.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Standing on something: always on the ground plane; with gravity, touching a floor in the last update.</summary>
    public bool IsGrounded => !UseGravity || _grounded;

    private bool _grounded;

    /// <summary>Current capsule height.</summary>
    public float CurrentHeight => Controller.Alive() && Controller!.IsCrouching ? MathF.Min(CrouchedHeight, Height) : Height;

    /// <summary>Turns the character. With <paramref name="bypassInterpolation"/> the transform turns at
    /// once; otherwise the turn is applied at the motor's next update, together with its move.</summary>
    public void SetRotation(Quaternion rotation, bool bypassInterpolation = true)
    {
        if (!IsUsable(rotation)) return;
        rotation = Quaternion.Normalize(rotation);
        if (bypassInterpolation)
        {
            _pendingRotation = null;
            Transform.Rotation = rotation;
        }
        else _pendingRotation = rotation;
    }

    /// <summary>Places the character without sweeping (a teleport); the speed is kept.</summary>
    public void SetPosition(Vector3 position, bool bypassInterpolation = true)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return;
        if (bypassInterpolation)
        {
            _pendingPosition = null;
            Transform.Position = position;
        }
        else _pendingPosition = position;
    }

    /// <summary>Stops the character dead.</summary>
    public void Stop() => _velocity = Vector3.Zero;

    protected internal override void Awake()
    {
        if (!Controller.Alive()) Controller = GetComponent<CharacterMotorController>();
    }

    protected internal override void OnDisable() => _velocity = Vector3.Zero;

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>One motor update of <paramref name="deltaTime"/> seconds.</summary>
    internal void Simulate(float deltaTime)
    {
        if (_pendingPosition is { } p)
        {
            Transform.Position = p;
            _pendingPosition = null;
        }
        if (_pendingRotation is { } r)
        {
            Transform.Rotation = r;
            _pendingRotation = null;
        }
        if (!(deltaTime > 0f)) return;
        bool wasGrounded = IsGrounded;
        if (Controller.Alive()) Controller!.UpdateVelocity(ref _velocity, deltaTime, wasGrounded);
        if (UseGravity) _velocity.Y += (float.IsFinite(Gravity) ? Gravity : 0f) * deltaTime;
        else _velocity.Y = 0f;
        if (!IsFinite(_velocity)) _velocity = Vector3.Zero;
        if (_velocity == Vector3.Zero) return;
        _grounded = false;

        Vector3 position = Transform.Position;
        Vector3 move = _velocity * deltaTime;
        float radius = MathF.Max(Radius, 0.01f);
        float maxStep = radius * 0.5f;
        float length = move.Length();
        // a longer step could carry the capsule's centre past a thin wall; a move too long for the
        // steps one update takes (a long frame at a high speed) is cut short rather than tunnel
        if (length > maxStep * MaxSteps) move *= maxStep * MaxSteps / length;
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Min(length, maxStep * MaxSteps) / maxStep), 1, MaxSteps);
        Vector3 step = move / steps;
        for (int i = 0; i < steps && step != Vector3.Zero; i++)
        {
            position += step;
            ResolveOverlaps(ref position, ref step);
        }
        // what is left after a head-on stop is rounding from the contact normals
        if (_velocity.LengthSquared() < 1e-6f) _velocity = Vector3.Zero;
        Transform.Position = position;
    }

    /// <summary>Pushes the capsule out of blocking colliders and drops the velocity (and the rest of
    /// the step) that points into them. On the ground plane, floors and ceilings are not looked at;
    /// with gravity they stop the fall or the rise only, never a sideways move.</summary>
    private void ResolveOverlaps(ref Vector3 position, ref Vector3 step)
    {
        var scene = SceneObject.Scene;
        if (scene is null) return;
        for (int pass = 0; pass < MaxResolvePasses; pass++)
        {
            var capsule = CapsuleAt(position);
            int count = MotorCollision.Contacts(scene, capsule, CollisionMask, SceneObject, _contacts);
            bool pushed = false;
            for (int i = 0; i < count; i++)
            {
                var c = _contacts[i];
                if (MathF.Abs(c.Normal.Y) > FloorNormalY)
                {
                    if (!UseGravity) continue;
                    // a floor (or a ceiling): out along the vertical only, so standing never slides
                    float lift = MathF.Min(c.Depth / MathF.Abs(c.Normal.Y), capsule.Radius * 2f);
                    float up = MathF.Sign(c.Normal.Y);
                    position.Y += up * lift;
                    capsule = CapsuleAt(position);
                    if (_velocity.Y * up < 0f) _velocity.Y = 0f;
                    if (step.Y * up < 0f) step.Y = 0f;
                    if (up > 0f) _grounded = true;
                    pushed = true;
                    continue;
                }
                var flat = new Vector3(c.Normal.X, 0f, c.Normal.Z);
                float flatLength = flat.Length();
                if (flatLength < 1e-4f) continue;
                flat /= flatLength;
                float depth = MathF.Min(c.Depth / flatLength, capsule.Radius * 2f) + Skin;
                position += flat * depth;
                capsule = CapsuleAt(position);
                float into = Vector3.Dot(_velocity, flat);
                if (into < 0f) _velocity -= into * flat;
                float stepInto = Vector3.Dot(step, flat);
                if (stepInto < 0f) step -= stepInto * flat;
                pushed = true;
            }
            if (!pushed) return;
        }
    }

    internal MotorCapsule CapsuleAt(Vector3 position)
    {
        float radius = MathF.Max(Radius, 0.01f);
        float height = MathF.Max(CurrentHeight, radius * 2f);
        return new MotorCapsule(position + new Vector3(0f, height * 0.5f, 0f), radius, height * 0.5f - radius);
    }

    private static bool IsUsable(Quaternion q)
    {
        float sq = q.LengthSquared();
        return sq > 1e-8f && float.IsFinite(sq);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>An upright capsule: centre, radius, and half the length of its straight part.</summary>
internal readonly record struct MotorCapsule(Vector3 Center, float Radius, float HalfLength);

/// <summary>One overlap of the capsule with a blocker: <see cref="Normal"/> points from the blocker
/// toward the capsule (the way out), <see cref="Depth"/> is how far the capsule is inside along it.</summary>
internal readonly record struct MotorContact(Vector3 Normal, float Depth);
