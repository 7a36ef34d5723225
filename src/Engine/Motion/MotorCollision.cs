using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Motion;

/// <summary>
/// Finds the static colliders a character capsule overlaps, with how to get out of each. Static
/// means solid (not a trigger) and without a rigid body; the character's own colliders (on its
/// object or below it) never block it. Runs on the main thread; allocates nothing.
/// </summary>
internal static class MotorCollision
{
    // one main thread: a shared buffer is enough
    private static readonly Collider[] s_found = new Collider[32];

    public static int Contacts(Scene scene, in MotorCapsule capsule, LayerMask mask, SceneObject self, Span<MotorContact> into)
    {
        var world = PhysicsWorld.OfExisting(scene);
        if (world is null || into.Length == 0) return 0;

        var up = new Vector3(0f, capsule.HalfLength, 0f);
        int found = world.OverlapCapsuleNonAlloc(capsule.Center - up, capsule.Center + up, capsule.Radius, s_found, mask, QueryTriggerInteraction.Ignore);
        var primitive = SupportPrimitives.CreateCapsule(capsule.Radius, capsule.HalfLength);
        JVector center = capsule.Center;
        int n = 0;
        for (int i = 0; i < found && n < into.Length; i++)
        {
            var c = s_found[i];
            // the entry as the query left it (AttachedRigidbody would bring in every pending write)
            if (c.IsTrigger || c.Shape is not { } shape || c.Entry?.Rb is not null || IsSelf(c, self)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Collision(primitive, shape, JQuaternion.Identity, body.Orientation, center, body.Position,
                    out _, out _, out JVector normal, out float penetration))
            {
                // too deep for a reliable depth (nearly concentric): step away from the collider's centre
                var away = capsule.Center - c.Bounds.Center;
                away.Y = 0f;
                if (away.LengthSquared() < 1e-10f) continue;
                into[n++] = new MotorContact(Vector3.Normalize(away), capsule.Radius);
                continue;
            }
            // Jitter's normal points from the capsule into the collider
            Vector3 outward = -(Vector3)normal;
            if (outward.LengthSquared() < 1e-12f || !(penetration > 0f)) continue;
            into[n++] = new MotorContact(Vector3.Normalize(outward), penetration);
        }
        Array.Clear(s_found, 0, found);
        return n;
    }

    private static bool IsSelf(Collider c, SceneObject self)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == self) return true;
        return false;
    }
}
