/*
 * Supplies the box form of a collider: the size setter only marks the shape stale through
 * ShapeChanged, and CreatePrimitive reads the size current at the time a shape is built.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HoleDefence.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths in local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"box size of '{Name}' must not be negative");
            if (size != value) { size = value; ShapeChanged(); }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner = null)
    {
        var s = size * scale;
        // Each edge is raised to MinSize on its own, so a size or scale of 0 on one axis still
        // gives a box with thickness there.
        var full = new Jitter2.LinearMath.JVector(MathF.Max(s.X, PhysicsWorld.MinSize), MathF.Max(s.Y, PhysicsWorld.MinSize), MathF.Max(s.Z, PhysicsWorld.MinSize));
        return owner is null ? new BoxShape(full) : new OwnedBoxShape(full, owner);
    }
}
