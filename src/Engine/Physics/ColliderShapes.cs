using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it stands for, so filters, contacts and
/// queries get back to the component without a look-up table.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Widens the box the shape reports while it is filed in the collision tree (see
    /// <see cref="PhysicsWorld"/>'s kinematic moves); 0 the rest of the time.</summary>
    float BoxMargin { get; set; }
}

internal static class ShapeBoxes
{
    public static void Widen(ref JBoundingBox box, float margin)
    {
        if (margin <= 0f) return;
        var m = new JVector(margin);
        box.Min -= m;
        box.Max += m;
    }
}

internal sealed class OwnedSphereShape(float radius, Collider owner) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    public float BoxMargin { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeBoxes.Widen(ref box, BoxMargin);
    }
}

internal sealed class OwnedBoxShape(JVector size, Collider owner) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    public float BoxMargin { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeBoxes.Widen(ref box, BoxMargin);
    }
}

internal sealed class OwnedCapsuleShape(float radius, float length, Collider owner) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    public float BoxMargin { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeBoxes.Widen(ref box, BoxMargin);
    }
}

/// <summary>A collider away from its body's origin (centre offset, child object, turned axis).</summary>
internal sealed class OwnedOffsetShape(RigidBodyShape shape, JVector translation, JMatrix rotation, Collider owner)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    public float BoxMargin { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        ShapeBoxes.Widen(ref box, BoxMargin);
    }
}

/// <summary>
/// A trigger collider as the world keeps it. Triggers are never Jitter bodies: they take no part
/// in the solver, so thousands of trigger projectiles cost a few grid look-ups each per step
/// instead of a body in every solver pass. Static ones are also in the world's trigger tree (for queries).
/// </summary>
internal sealed class TriggerProxy(Collider owner) : IDynamicTreeProxy, IRayCastable, IUpdatableBoundingBox
{
    public readonly Collider Owner = owner;
    public RigidBodyShape Shape = null!;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    public int ListIndex = -1;
    /// <summary>What it overlaps this step; written only by the search for this trigger. Room for
    /// a shot in a crowd (its twin, shots crossing, an enemy, a wall) from the start, so a swarm
    /// does not grow these lists one copy at a time in play.</summary>
    public readonly List<Collider> Found = new(8);
    /// <summary>Listed in the world (every registered trigger).</summary>
    public bool InTree;
    /// <summary>In the tree of static triggers (those without a rigid body).</summary>
    public bool InStaticTree;
    /// <summary>Moves with a rigid body: kept in the per-step grid instead of the tree.</summary>
    public bool Moving;
    /// <summary>Covers too many grid cells to be filed: checked against the others directly.</summary>
    public bool Oversize;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    /// <summary>How fast it moves: the tree widens its box along it, so a flying trigger is
    /// re-inserted every few steps instead of every step.</summary>
    public JVector Velocity { get; set; }
    public JBoundingBox WorldBoundingBox { get; private set; }

    public void SetBox(in JBoundingBox box) => WorldBoundingBox = box;

    /// <summary>Called by the tree's batch update (possibly on worker threads): the box from the
    /// pose placed before it.</summary>
    public void UpdateWorldBoundingBox(float dt) => RefreshBox();

    /// <summary>The shape placed in world space, for the quick overlap tests.</summary>
    public OverlapMath.Placed Placed;

    public void RefreshBox()
    {
        Shape.CalculateBoundingBox(Orientation, Position, out JBoundingBox box);
        WorldBoundingBox = box;
        Placed = OverlapMath.Describe(Shape, Position, Orientation);
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        NarrowPhase.RayCast(Shape, Orientation, Position, origin, direction, out lambda, out normal);
}

/// <summary>Collects tree query results into a reused list without boxing.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public readonly List<IDynamicTreeProxy> List = list;
    public readonly void Add(in IDynamicTreeProxy item) => List.Add(item);
}
