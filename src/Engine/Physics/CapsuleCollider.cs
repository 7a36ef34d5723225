/*
 * Describes a capsule by radius, total height and axis, and builds it as a Jitter shape. The
 * primitive stands along local Y; AxisRotation carries the chosen direction and is applied
 * separately when the pose is worked out, while ScaledSize picks the scale factors for that same
 * direction, so the two must agree on what each number means.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HoleDefence.Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/>
/// along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"capsule radius of '{Name}' must not be negative");
            if (radius != value) { radius = value; ShapeChanged(); }
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"capsule height of '{Name}' must not be negative");
            if (height != value) { height = value; ShapeChanged(); }
        }
    }

    public int Direction
    {
        get => direction;
        set
        {
            // The cast to uint turns negative values into huge ones, so one comparison rejects
            // both ends of the range.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, $"capsule direction of '{Name}' is 0 (X), 1 (Y) or 2 (Z)");
            if (direction != value) { direction = value; ShapeChanged(); }
        }
    }

    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), // local Y onto X
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),  // local Y onto Z
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, Collider? owner = null)
    {
        var (r, h) = ScaledSize(scale);
        // Jitter wants the straight part without the caps: radius 0.5 and height 2 at scale 1 give
        // a length of 1.
        float length = MathF.Max(h - 2 * r, 0f);
        return owner is null ? new CapsuleShape(r, length) : new OwnedCapsuleShape(r, length, owner);
    }

    /// <summary>Radius and total height after the world scale.</summary>
    internal (float Radius, float Height) ScaledSize(Vector3 scale)
    {
        float axis = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // A capsule's cross-section stays round, so the larger of the two sideways scales sets the
        // radius.
        float across = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            2 => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float r = MathF.Max(radius * across, PhysicsWorld.MinSize);
        // Height never drops below the two caps: the defaults at scale (3, 1, 1) give radius 1.5
        // and height 3, a sphere.
        return (r, MathF.Max(height * axis, 2 * r));
    }
}
