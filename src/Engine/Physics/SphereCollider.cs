using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HoleDefence.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest
/// axis of the world scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"sphere radius of '{Name}' must not be negative");
            if (radius != value) { radius = value; ShapeChanged(); }
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner = null)
    {
        float r = MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), PhysicsWorld.MinSize);
        return owner is null ? new SphereShape(r) : new OwnedSphereShape(r, owner);
    }
}
