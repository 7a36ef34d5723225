using System.Numerics;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world
/// when that is empty). When the force it has to carry goes over <see cref="BreakForce"/> (or
/// the torque over <see cref="BreakTorque"/>) after a physics step, the joint breaks: the
/// components of its object hear <see cref="Component.OnJointBreak"/> with that force and the
/// joint component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] private Rigidbody? connectedBody;
    [SerializeField] private Vector3 anchor;
    [SerializeField] private float breakForce = float.PositiveInfinity;
    [SerializeField] private float breakTorque = float.PositiveInfinity;

    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.Constraints.Joint? Built;
    internal bool Broken;
    internal bool Pending;
    internal bool WarnedNoBody;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; World?.MarkJoint(this); }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; World?.MarkJoint(this); }
    }

    /// <summary>Newtons; infinity (the default) never breaks.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"break force of '{Name}' must not be negative");
            breakForce = value;
        }
    }

    /// <summary>Newton-metres; infinity (the default) never breaks.</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"break torque of '{Name}' must not be negative");
            breakTorque = value;
        }
    }

    /// <summary>Force and torque the joint carried in the last physics step.</summary>
    public Vector3 CurrentForce { get; internal set; }
    public Vector3 CurrentTorque { get; internal set; }

    internal abstract Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 worldAnchor);

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Scene!)?.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}

/// <summary>Holds the two bodies in their relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 worldAnchor) =>
        new Jitter2.Dynamics.Constraints.WeldJoint(world, other, own, worldAnchor);
}

/// <summary>Lets the bodies turn about one axis through the anchor.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] private Vector3 axis = Vector3.UnitX;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; World?.MarkJoint(this); }
    }

    internal override Jitter2.Dynamics.Constraints.Joint Create(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 worldAnchor)
    {
        var a = Vector3.TransformNormal(axis, Matrix4x4.CreateFromQuaternion(Transform.Rotation));
        if (a.LengthSquared() < 1e-12f) a = Vector3.UnitX;
        return new Jitter2.Dynamics.Constraints.HingeJoint(world, other, own, worldAnchor, Vector3.Normalize(a), Jitter2.Dynamics.Constraints.JointDrive.None);
    }
}
