using System.Numerics;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

// Trigger-only bodies (projectiles, mostly) move by our own integration. Most of them coast: a
// constant velocity, no turn, no gravity, drag or forces, one sphere or box trigger on the body's
// own root object. Such a body's step is a few additions, but done through its components it hops
// from entry to rigid body to transform to trigger to collider, each a cache miss in a crowd of
// pooled copies strewn over the heap. So the world keeps what a coasting body's step reads in a
// flat array next to the body list, and the step only writes the transform and the trigger.
public sealed partial class PhysicsWorld
{
    /// <summary>What the step reads for each self-moved body, at the body's index in
    /// <see cref="_selfMovedBodies"/> (moved along with it).</summary>
    private SelfMovedState[] _selfMoved = new SelfMovedState[64];

    private struct SelfMovedState
    {
        /// <summary>The body's only trigger while it coasts; null: the full integration next step.</summary>
        public TriggerProxy? Coasting;
        public Transform Tr;
        /// <summary>The transform's world position, as the last step left it.</summary>
        public Vector3 Position;
        public Vector3 Velocity;
        /// <summary>From the position to the trigger's centre, in world axes.</summary>
        public Vector3 Offset;
        /// <summary>Half the size of the trigger's world box.</summary>
        public Vector3 Reach;
        public bool HasOffset;
    }

    /// <summary>Something about a self-moved body changed from outside the step (velocity, forces,
    /// material, pose, shapes): its next step is the full integration, which decides afresh
    /// whether it coasts.</summary>
    internal void StopCoasting(Rigidbody rb)
    {
        if (rb.World == this && rb.Entry is { } e) StopCoasting(e);
    }

    private void StopCoasting(BodyEntry e)
    {
        if (e.MotionList == _selfMovedBodies) _selfMoved[e.MotionListIndex].Coasting = null;
    }

    /// <summary>Moves each trigger-only body by its own integration and places its triggers.
    /// One body per item: safe on worker threads.</summary>
    private void IntegrateSelfMovedBatch(Jitter2.Parallelization.Parallel.Batch b)
    {
        var g = _settings.Gravity;
        float dt = _stepDt;
        var bodies = _selfMovedBodies;
        var states = _selfMoved;
        var slots = _triggerSlots;
        for (int i = b.Start; i < b.End; i++)
        {
            ref var s = ref states[i];
            if (s.Coasting is { } t)
            {
                // the full step below, for a body that coasts (see Coast): same sums, same order
                if (s.Velocity == Vector3.Zero) continue;
                var pos = s.Position + s.Velocity * dt;
                s.Position = pos;
                s.Tr.SetWorldPositionQuietly(pos);
                var centre = s.HasOffset ? pos + s.Offset : pos;
                t.Position = centre;
                t.Placed.Center = centre;
                var box = new JBoundingBox(centre - s.Reach, centre + s.Reach);
                t.SetBox(box);
                if (t.InTree) slots[t.ListIndex].Box = box;
                continue;
            }
            var e = bodies[i];
            bool moved = IntegrateSelfMoved(e.Rb!, e, dt, g);
            // a body under another object moves with it too, so it is placed whether it moved or not
            if (e.SoleTrigger is { } sole && e.Tr.Parent is null)
            {
                if (moved) PlaceSoleTrigger(sole, e.Tr);
            }
            else PlaceTriggersOf(e);
            Coast(ref s, e);
        }
    }

    /// <summary>After a full step: whether the body's next steps may take the quick way, and what
    /// they read. Only what the full step leaves unchanged from step to step qualifies; anything
    /// that changes one of them from outside calls <see cref="StopCoasting(BodyEntry)"/>.</summary>
    private static void Coast(ref SelfMovedState s, BodyEntry e)
    {
        s.Coasting = null;
        var rb = e.Rb!;
        var tr = e.Tr;
        if (e.SoleTrigger is not { InTree: true } t || tr.Parent is not null
            || t.Placed.Kind is not (OverlapMath.Kind.Sphere or OverlapMath.Kind.Box)) return;
        if (rb.IsKinematic || rb.UseGravity || rb.Drag != 0 || rb.Asleep
            || rb.SelfMovedAngularVelocity != Vector3.Zero || rb.PendingForce != Vector3.Zero || rb.PendingTorque != Vector3.Zero) return;
        var rot = tr.LocalRotation;
        var offset = t.Owner.Center;
        s.HasOffset = offset != Vector3.Zero;
        s.Offset = s.HasOffset ? Vector3.Transform(offset * tr.LocalScale, rot) : Vector3.Zero;
        s.Reach = Reach(t.Placed, rot);
        s.Position = tr.LocalPosition;
        s.Velocity = rb.SelfMovedVelocity;
        s.Tr = tr;
        s.Coasting = t;
    }

    /// <summary>A trigger on its body's own object, placed from the body's pose: spheres and boxes
    /// without the general shape calls.</summary>
    private void PlaceSoleTrigger(TriggerProxy t, Transform tr)
    {
        if (t.Placed.Kind is not (OverlapMath.Kind.Sphere or OverlapMath.Kind.Box))
        {
            PlaceTrigger(t);
            return;
        }
        var rot = tr.LocalRotation;
        var pos = tr.LocalPosition;
        var offset = t.Owner.Center;
        if (offset != Vector3.Zero) pos += Vector3.Transform(offset * tr.LocalScale, rot);
        t.Position = pos;
        t.Orientation = rot;
        t.Placed.Center = pos;
        t.Placed.Rotation = rot;
        var reach = Reach(t.Placed, rot);
        var box = new JBoundingBox(pos - reach, pos + reach);
        t.SetBox(box);
        if (t.InTree) _triggerSlots[t.ListIndex].Box = box;
    }

    /// <summary>Half the size of the world box of a placed sphere or box turned by <paramref name="rot"/>.</summary>
    private static Vector3 Reach(in OverlapMath.Placed placed, Quaternion rot)
    {
        if (placed.Kind == OverlapMath.Kind.Sphere) return new Vector3(placed.Radius);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var h = placed.Half;
        return new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
    }

    /// <summary>A rigid body with no solid collider (typically a trigger projectile) moves by our
    /// own integration: gravity, forces, drag, constraints; nothing pushes it.</summary>
    /// <returns>Whether the body moved. The transform is written without a move notification:
    /// the world is its only listener and places the body's triggers itself.</returns>
    private static bool IntegrateSelfMoved(Rigidbody rb, BodyEntry e, float dt, Vector3 gravity)
    {
        var tr = e.Tr;
        bool placed = false;
        if (rb.IsKinematic)
        {
            if (rb.MoveTarget is { } p) { tr.SetWorldPositionQuietly(p); placed = true; }
            if (rb.RotateTarget is { } q) { tr.SetWorldPose(tr.Position, q, notify: false); placed = true; }
            rb.MoveTarget = null;
            rb.RotateTarget = null;
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            if (rb.SelfMovedVelocity == Vector3.Zero && rb.SelfMovedAngularVelocity == Vector3.Zero) return placed;
        }
        else
        {
            if (rb.Asleep && rb.PendingForce == Vector3.Zero && rb.PendingTorque == Vector3.Zero) return false;
            var v = rb.SelfMovedVelocity;
            if (rb.UseGravity) v += gravity * dt;
            if (rb.PendingForce != Vector3.Zero) v += rb.PendingForce * (dt / rb.Mass);
            if (rb.Drag != 0) v *= MathF.Max(0f, 1f - rb.Drag * dt);
            rb.SelfMovedVelocity = rb.Mask(v, linear: true);
            var w = rb.SelfMovedAngularVelocity;
            if (w != Vector3.Zero || rb.PendingTorque != Vector3.Zero)
            {
                w += rb.PendingTorque * (dt / rb.Mass);
                w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
                rb.SelfMovedAngularVelocity = rb.Mask(w, linear: false);
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
        var vel = rb.SelfMovedVelocity;
        var av = rb.SelfMovedAngularVelocity;
        if (av == Vector3.Zero)
        {
            if (vel == Vector3.Zero) return placed;
            tr.SetWorldPositionQuietly(tr.Position + vel * dt);
            return true;
        }
        var pos = tr.Position + vel * dt;
        float angle = av.Length() * dt;
        var rot = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(av), angle) * tr.Rotation);
        tr.SetWorldPose(pos, rot, notify: false);
        return true;
    }
}
