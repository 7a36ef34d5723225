using System.Numerics;
using Jitter2.Dynamics;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and its descendants, down to another rigid body)
/// move under physics: gravity, forces, contacts and joints. The world writes the body's pose
/// into the transform after every physics step; writing the transform yourself teleports it.
/// A kinematic body is moved only by code (<see cref="MovePosition"/>, its velocity, its
/// transform) and pushes dynamic bodies without being pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;
    [SerializeField] private RigidbodyConstraints constraints;
    [SerializeField] private bool continuousCollision;

    internal PhysicsWorld? World;
    /// <summary>The world whose move handler is on this body's transform (see PhysicsWorld.Subscribe).</summary>
    internal PhysicsWorld? HandlersOf;
    internal Action<Transform>? MovedHandler;
    internal BodyEntry? Entry;
    /// <summary>The entry of the last registration, kept for the next one (pooled bodies).</summary>
    internal BodyEntry? Spare;
    internal bool Pending;
    internal bool Forced;
    // the velocity while the body has no Jitter body: trigger-only bodies (which the world moves
    // itself) and bodies not yet built into the Jitter world
    internal Vector3 SelfMovedVelocity;
    internal Vector3 SelfMovedAngularVelocity;
    // force and torque gathered since the last step (continuous modes), applied over the next one
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;
    internal bool Asleep;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"mass of '{Name}' must be a positive number");
            mass = value;
            World?.ApplyMaterial(this);
        }
    }

    /// <summary>Linear drag: each step the velocity loses the fraction drag × step time (at most all of it).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"drag of '{Name}' must not be negative");
            drag = value;
            World?.ApplyMaterial(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"angular drag of '{Name}' must not be negative");
            angularDrag = value;
            World?.ApplyMaterial(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; World?.ApplyMaterial(this); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.ApplyMaterial(this);
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value & RigidbodyConstraints.FreezeAll; World?.ApplyMaterial(this); }
    }

    /// <summary>Sweeps fast bodies so they do not pass through thin walls (costs more per step).</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; World?.ApplyMaterial(this); }
    }

    internal RigidBody? ValidJitterBody => Entry?.JitterBody is { IsValid: true } j ? j : null;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get
        {
            World?.Flush();
            return ValidJitterBody is { } j ? (Vector3)j.Velocity : SelfMovedVelocity;
        }
        set
        {
            CheckFinite(value, nameof(Velocity));
            SelfMovedVelocity = Mask(value, linear: true);
            World?.StopCoasting(this);
            if (ValidJitterBody is { } j && j.MotionType != MotionType.Static) { j.Velocity = SelfMovedVelocity; j.SetActivationState(true); }
            Asleep = false;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            World?.Flush();
            return ValidJitterBody is { } j ? (Vector3)j.AngularVelocity : SelfMovedAngularVelocity;
        }
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            SelfMovedAngularVelocity = Mask(value, linear: false);
            World?.StopCoasting(this);
            if (ValidJitterBody is { } j && j.MotionType != MotionType.Static) { j.AngularVelocity = SelfMovedAngularVelocity; j.SetActivationState(true); }
            Asleep = false;
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping
    {
        get
        {
            World?.Flush();
            return ValidJitterBody is { } j ? !j.IsActive : Asleep;
        }
    }

    public void Sleep()
    {
        Asleep = true;
        SelfMovedVelocity = SelfMovedAngularVelocity = Vector3.Zero;
        World?.StopCoasting(this);
        if (ValidJitterBody is { } j && j.MotionType == MotionType.Dynamic)
        {
            j.Velocity = Jitter2.LinearMath.JVector.Zero;
            j.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }

    public void WakeUp()
    {
        Asleep = false;
        World?.StopCoasting(this);
        ValidJitterBody?.SetActivationState(true);
    }

    // ---- forces ----

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
    /// act over the next physics step; the other modes change the velocity at once. Kinematic
    /// bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, "force");
        if (isKinematic) return;
        Asleep = false;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * mass; break;
            case ForceMode.Impulse: ChangeVelocity(force / mass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        World?.MarkForces(this);
    }

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A torque about world axes (newton-metres in <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, "torque");
        if (isKinematic) return;
        Asleep = false;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += World?.ScaleByInertia(this, torque) ?? torque * mass; break;
            case ForceMode.Impulse: ChangeAngularVelocity(World?.ApplyInverseInertia(this, torque) ?? torque / mass); break;
            case ForceMode.VelocityChange: ChangeAngularVelocity(torque); break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        World?.MarkForces(this);
    }

    /// <summary>A force applied at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The strength falls off
    /// linearly from <paramref name="explosionForce"/> at the centre to 0 at
    /// <paramref name="explosionRadius"/> (a radius of 0 means full strength at any distance; a
    /// body farther than a positive radius gets nothing). The direction is taken from a centre
    /// moved <paramref name="upwardsModifier"/> units down, which lifts bodies. The force acts on
    /// the body's centre.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var body = Transform.Position;
        float distance = DistanceForExplosion(explosionPosition);
        if (explosionRadius > 0 && distance > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = body - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    private float DistanceForExplosion(Vector3 centre)
    {
        // nearest point of the body's colliders, as a blast reaches the surface first
        float best = Vector3.Distance(centre, Transform.Position);
        World?.Flush();
        if (Entry is { } e)
            foreach (var c in e.Colliders)
                best = MathF.Min(best, Vector3.Distance(centre, c.ClosestPoint(centre)));
        return best;
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next physics
    /// step, pushing dynamic bodies on its way; a dynamic body is simply placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (!isKinematic || World is null) { Transform.Position = position; return; }
        MoveTarget = position;
        World.MarkForces(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || World is null) { Transform.Rotation = rotation; return; }
        RotateTarget = Quaternion.Normalize(rotation);
        World.MarkForces(this);
    }

    private void ChangeVelocity(Vector3 dv)
    {
        var v = (ValidJitterBody is { } j ? (Vector3)j.Velocity : SelfMovedVelocity) + dv;
        Velocity = v;
    }

    private void ChangeAngularVelocity(Vector3 dw)
    {
        var w = (ValidJitterBody is { } j ? (Vector3)j.AngularVelocity : SelfMovedAngularVelocity) + dw;
        AngularVelocity = w;
    }

    internal Vector3 Mask(Vector3 v, bool linear)
    {
        var c = constraints;
        if (c == RigidbodyConstraints.None) return v;
        int shift = linear ? 0 : 3;
        if (((int)c & (2 << shift)) != 0) v.X = 0;
        if (((int)c & (4 << shift)) != 0) v.Y = 0;
        if (((int)c & (8 << shift)) != 0) v.Z = 0;
        return v;
    }

    private void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} for '{Name}' must be finite, got {v}", what);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Scene!)?.Register(this);

    protected internal override void OnDisable()
    {
        // A force waiting for a step that never came must not ride along into the body's next life
        // (a pooled shot fired, put away and fired again in one frame would fly twice as fast).
        PendingForce = default;
        PendingTorque = default;
        World?.Unregister(this);
    }

    protected internal override void OnDestroy() => PhysicsWorld.OfExisting(SceneObject.Scene)?.Forget(this);
}
