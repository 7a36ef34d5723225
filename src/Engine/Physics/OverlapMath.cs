using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// Exact overlap tests without the general convex solver for the pairs that matter most: a
/// sphere (projectiles, sensing volumes) against a sphere, a box or a capsule. Everything else
/// goes to Jitter's general test. A sphere-shaped trigger against a box this way costs a few
/// dozen nanoseconds instead of an iterative solve.
/// </summary>
internal static class OverlapMath
{
    internal enum Kind : byte { Other, Sphere, Box, Capsule }

    /// <summary>A primitive placed in world space.</summary>
    internal struct Placed
    {
        public Kind Kind;
        public Vector3 Center;
        public Quaternion Rotation;
        public Vector3 Half;      // box half sizes
        public float Radius;      // sphere, capsule
        public float HalfLength;  // capsule: half the straight part, along local Y
    }

    public static Placed Describe(RigidBodyShape primitive, Vector3 center, Quaternion rotation)
    {
        var p = new Placed { Center = center, Rotation = rotation };
        switch (primitive)
        {
            case SphereShape s: p.Kind = Kind.Sphere; p.Radius = s.Radius; break;
            case BoxShape b: p.Kind = Kind.Box; p.Half = (Vector3)b.Size * 0.5f; break;
            case CapsuleShape c: p.Kind = Kind.Capsule; p.Radius = c.Radius; p.HalfLength = c.Length * 0.5f; break;
        }
        return p;
    }

    /// <summary>A solid collider's shape as the world holds it, placed by its body's pose.</summary>
    public static Placed DescribeSolid(Collider c, RigidBodyShape shape, Jitter2.Dynamics.RigidBody body)
    {
        Quaternion bodyRot = body.Orientation;
        Vector3 bodyPos = body.Position;
        if (shape is OwnedOffsetShape offset)
            return Describe(offset.OriginalShape, bodyPos + Vector3.Transform(c.BuiltOffset, bodyRot), bodyRot * c.BuiltRotation);
        return Describe(shape, bodyPos, bodyRot);
    }

    /// <summary>Whether the two overlap; null when neither is a sphere (the caller falls back).</summary>
    public static bool? Overlap(in Placed a, in Placed b)
    {
        if (a.Kind == Kind.Sphere) return SphereVs(a.Center, a.Radius, b);
        if (b.Kind == Kind.Sphere) return SphereVs(b.Center, b.Radius, a);
        return null;
    }

    private static bool? SphereVs(Vector3 c, float r, in Placed o)
    {
        switch (o.Kind)
        {
            case Kind.Sphere:
                float rr = r + o.Radius;
                return Vector3.DistanceSquared(c, o.Center) <= rr * rr;
            case Kind.Box:
                {
                    var local = Vector3.Transform(c - o.Center, Quaternion.Conjugate(o.Rotation));
                    var nearest = Vector3.Clamp(local, -o.Half, o.Half);
                    return Vector3.DistanceSquared(local, nearest) <= r * r;
                }
            case Kind.Capsule:
                {
                    var axis = Vector3.Transform(Vector3.UnitY, o.Rotation) * o.HalfLength;
                    var p0 = o.Center - axis;
                    var seg = axis * 2f;
                    float len2 = seg.LengthSquared();
                    float t = len2 > 0 ? Math.Clamp(Vector3.Dot(c - p0, seg) / len2, 0f, 1f) : 0f;
                    float reach = r + o.Radius;
                    return Vector3.DistanceSquared(c, p0 + seg * t) <= reach * reach;
                }
            default:
                return null;
        }
    }

    /// <summary>The fast test when it applies, else Jitter's general one.</summary>
    public static bool Test(in Placed a, RigidBodyShape sa, in Placed b, RigidBodyShape sb,
        JQuaternion oa, JQuaternion ob, JVector pa, JVector pb)
    {
        var quick = Overlap(a, b);
        if (quick is { } known) return known;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }
}
