using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// A solid shape or a trigger volume on a scene object. Solid colliders without a
/// <see cref="Rigidbody"/> in their ancestry are static level geometry; those under one move with
/// it. A trigger never pushes anything: it reports <see cref="Component.OnTriggerEnter"/>, stay
/// and exit when it overlaps another collider and at least one of the two has a rigid body.
/// Shape sizes follow the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private static uint s_uid;

    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector3 center;

    // ---- world bookkeeping (main thread only) ----
    internal readonly uint Uid = Interlocked.Increment(ref s_uid);
    /// <summary>Changes on every registration, so pairs of an earlier life are told apart.</summary>
    internal uint RegisteredId;
    internal PhysicsWorld? World;
    /// <summary>The world whose move and layer handlers are on this collider's object (see PhysicsWorld.Subscribe).</summary>
    internal PhysicsWorld? HandlersOf;
    internal Action<Transform>? MovedHandler;
    internal Action<SceneObject>? LayerHandler;
    internal BodyEntry? Entry;
    /// <summary>The solid shape in the Jitter world, or null for triggers and unregistered colliders.</summary>
    internal RigidBodyShape? Shape;
    internal TriggerProxy? Trigger;
    internal bool Pending;
    internal bool HasIgnores;
    internal Vector3 BuiltScale;
    /// <summary>A size changed since the shape was built.</summary>
    internal bool ShapeStale = true;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    /// <summary>Cached contact hooks of the collider's objects: (world hook version &lt;&lt; 8) | hooks.</summary>
    internal long ListenState = -1L << 8;
    /// <summary>The body's object the cached hooks include, when it is not the collider's own.</summary>
    internal SceneObject? ListenOther;

    /// <summary>A trigger reports overlaps and never collides.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; World?.MarkCollider(this); } }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; World?.MarkCollider(this); } }
    }

    /// <summary>The rigid body this collider moves with; null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Flush();
            return Entry?.Rb;
        }
    }

    /// <summary>Whether the collider currently takes part in the scene's physics.</summary>
    public bool IsRegistered => World is not null;

    /// <summary>World-space bounding box of the shape as the physics world sees it.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Flush();
            var pose = WorldPose();
            var shape = CreatePrimitive(ScaleOf(Transform));
            shape.CalculateBoundingBox(pose.Rotation, pose.Position, out JBoundingBox box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(SceneObject.Scene!)?.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected internal override void OnDestroy() => PhysicsWorld.OfExisting(SceneObject.Scene)?.Forget(this);

    /// <summary>Marks the shape for a rebuild after a size change.</summary>
    protected void ShapeChanged()
    {
        ShapeStale = true;
        World?.MarkCollider(this);
    }

    internal static Vector3 ScaleOf(Transform t)
    {
        var s = t.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
    }

    /// <summary>The shape centred at its own origin with its main axis along local Y, scaled.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner = null);

    /// <summary>Turn from the primitive's axes to the collider's local axes (capsules along X or Z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Pose of the primitive in world space (centre offset, axis turn and scale applied).</summary>
    internal (Vector3 Position, Quaternion Rotation) WorldPose()
    {
        var t = Transform;
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(center * t.LossyScale, rot);
        return (pos, Quaternion.Normalize(rot * AxisRotation));
    }

    /// <summary>The nearest point of this collider to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => PhysicsWorld.ClosestPointOn(this, point);
}
