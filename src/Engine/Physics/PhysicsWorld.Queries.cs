/*
 * Answers ray, overlap, sweep and penetration questions about colliders. Solid shapes are found
 * through Jitter's dynamic tree, while triggers are kept apart, resting ones in _staticTriggerTree
 * and moving ones in flat slots, so rays and overlaps search up to three places and merge the
 * results. World queries call FlushFor before they read any of these. Ray and sweep filters take
 * their layers from _queryMask, which must be set before the tree is called. ComputePenetration
 * and ClosestPointOn use no tree: they build primitives from the colliders they are given.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query filters read these fields; queries run on the main thread one at a time, so the
    // delegates are made once and nothing is allocated per query.
    private int _queryMask;
    /// <summary>
    /// Scratch list, cleared at the start of each search, so entries left behind by an early return
    /// do no harm.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _queryCandidates = [];
    /// <summary>
    /// Shared by the array-returning overlaps, which double it when it fills up, and by the Check
    /// methods, which only need room for one hit.
    /// </summary>
    private Collider[] _overlapBuffer = new Collider[64];
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;

    /// <summary>
    /// One mask bit stands for one layer: layer 3 tests bit value 8, so mask 9 accepts layers 0 and
    /// 3. The mask comes from a field because the delegate takes only the proxy.
    /// </summary>
    private bool SolidInMask(IDynamicTreeProxy p) =>
        p is IColliderShape s && (_queryMask & (1 << s.Owner.SceneObject.Layer)) != 0;

    private bool TriggerInMask(IDynamicTreeProxy p) =>
        p is TriggerProxy t && (_queryMask & (1 << t.Owner.SceneObject.Layer)) != 0;

    // a ray that starts inside a collider does not report that collider
    private static bool NotFromInside(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal != JVector.Zero;

    /// <summary>
    /// Any value other than Collide or Ignore, UseGlobal included, falls back to the world's
    /// setting.
    /// </summary>
    private bool TriggersCount(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => _settings.QueriesHitTriggers,
    };

    // ---- rays ----

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused as well. A direction shorter than
        // 1e-6 is too short to normalize reliably.
        if (!(maxDistance > 0) || direction.LengthSquared() < 1e-12f || !IsFinite(origin)) return false;
        FlushFor(layerMask);
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _rayPre ??= SolidInMask;
        _rayPost ??= NotFromInside;
        // An infinite range becomes the largest float, so the tree works with a finite limit.
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = _world.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        Collider? best = found ? ((IColliderShape)proxy!).Owner : null;
        if (TriggersCount(triggers) && _triggers.Count > 0)
        {
            _triggerRayPre ??= TriggerInMask;
            // The search reaches only as far as the solid hit, and the trigger must be strictly
            // nearer: with a solid at 4, a trigger at 3.5 wins and one at 4 does not.
            if (_staticTriggerTree.RayCast(origin, dir, found ? lambda : max, _triggerRayPre, _rayPost, out var tp, out var tn, out float tl)
                && (!found || tl < lambda))
            {
                found = true;
                best = ((TriggerProxy)tp!).Owner;
                normal = tn;
                lambda = tl;
            }
            // moving triggers are not in a tree: test their boxes one by one, from the flat slots
            JVector o = origin, d = dir;
            // Slot i describes _triggers[i], so both must stay in the same order. The trigger
            // object itself is touched only after its box has passed.
            var slots = _triggerSlots;
            for (int i = 0; i < _triggers.Count; i++)
            {
                ref var slot = ref slots[i];
                if (!slot.Moving || (layerMask & (1 << slot.Layer)) == 0) continue;
                // The ray enters the box no later than the shape inside it, so a box entered
                // beyond the best hit cannot hold a nearer one.
                if (!slot.Box.RayIntersect(o, d, out float enter) || enter > (found ? lambda : max)) continue;
                var t = _triggers[i];
                // The second part applies the rule of NotFromInside by hand, because no tree
                // filter runs here.
                if (!t.RayCast(o, d, out var mn, out float ml) || (ml <= 0f && mn == JVector.Zero)) continue;
                // A tie passes this test, so at equal distance a moving trigger replaces the hit
                // found before it.
                if (ml > (found ? lambda : max)) continue;
                found = true;
                best = t.Owner;
                normal = mn;
                lambda = ml;
            }
        }
        if (!found) return false;
        // The direction has unit length, so lambda is the distance in world units. A zero normal
        // cannot be normalized and is replaced by one facing back along the ray.
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(normal == JVector.Zero ? -(JVector)dir : normal), lambda, best!);
        return true;
    }

    private DynamicTree.RayCastFilterPre? _triggerRayPre;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Set here because a segment of zero length skips Raycast, and the out parameter still
        // needs a value.
        hit = default;
        return len > 0 && Raycast(start, d, out hit, len, layerMask, triggers);
    }

    // ---- overlaps ----

    /// <summary>Writes the colliders touching the sphere into <paramref name="results"/> (as many
    /// as fit, in the order they were enabled) and returns how many were written. Allocates nothing.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Refuses negative and NaN radii but allows zero. Only the narrow-phase sphere is raised
        // to MinSize; the search box and the quick test keep the given radius.
        if (!(radius >= 0) || !IsFinite(center)) return 0;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, MinSize));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        // A plain description of the same sphere, which lets Overlap settle candidates with
        // OverlapMath instead of the narrow phase.
        var quick = new OverlapMath.Placed { Kind = OverlapMath.Kind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };
        return Overlap(sphere, JQuaternion.Identity, center, box, results, layerMask, triggers, stopAtFirst: false, quick);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        while (true)
        {
            int n = OverlapSphereNonAlloc(center, radius, _overlapBuffer, layerMask, triggers);
            // A full buffer may have cut results off, so exactly 64 hits in 64 slots leads to
            // another search with 128. The result is a copy, since the buffer is reused by later
            // queries.
            if (n < _overlapBuffer.Length) return _overlapBuffer.AsSpan(0, n).ToArray();
            _overlapBuffer = new Collider[_overlapBuffer.Length * 2];
        }
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !IsFinite(center)) return false;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, MinSize));
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var quick = new OverlapMath.Placed { Kind = OverlapMath.Kind.Sphere, Center = center, Rotation = Quaternion.Identity, Radius = radius };
        // Stops at the first hit; what is written to the shared buffer is ignored and only the
        // count is used.
        return Overlap(sphere, JQuaternion.Identity, center, box, _overlapBuffer, layerMask, triggers, stopAtFirst: true, quick) > 0;
    }

    /// <summary>The colliders touching the capsule around the segment <paramref name="point0"/>–<paramref name="point1"/>.</summary>
    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !IsFinite(point0) || !IsFinite(point1)) return 0;
        var (capsule, rot, mid) = CapsuleFor(point0, point1, radius);
        var r = new Vector3(radius);
        // Encloses the whole capsule: points (0,0,0) and (0,2,0) with radius 0.5 give a box from
        // (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
        var box = new JBoundingBox(Vector3.Min(point0, point1) - r, Vector3.Max(point0, point1) + r);
        return Overlap(capsule, rot, mid, box, results, layerMask, triggers, stopAtFirst: false);
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        while (true)
        {
            // Grows and repeats in the same way as OverlapSphere, and leaves the larger buffer for
            // later queries.
            int n = OverlapCapsuleNonAlloc(point0, point1, radius, _overlapBuffer, layerMask, triggers);
            if (n < _overlapBuffer.Length) return _overlapBuffer.AsSpan(0, n).ToArray();
            _overlapBuffer = new Collider[_overlapBuffer.Length * 2];
        }
    }

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0) || !IsFinite(point0) || !IsFinite(point1)) return false;
        var (capsule, rot, mid) = CapsuleFor(point0, point1, radius);
        var r = new Vector3(radius);
        var box = new JBoundingBox(Vector3.Min(point0, point1) - r, Vector3.Max(point0, point1) + r);
        return Overlap(capsule, rot, mid, box, _overlapBuffer, layerMask, triggers, stopAtFirst: true) > 0;
    }

    /// <summary>The colliders touching a box of half sizes <paramref name="halfExtents"/>.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Flat boxes are allowed: a half size of zero passes here and is thickened to MinSize for
        // the shape below.
        if (!IsFinite(center) || halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0) return 0;
        var box = SupportPrimitives.CreateBox(Vector3.Max(halfExtents, new Vector3(MinSize)));
        // A default quaternion is all zeros and has no direction to normalize, so it is taken as
        // no rotation.
        var rot = orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation);
        // The half diagonal covers the box in any orientation: half sizes (1,2,2) give 3. These
        // bounds are only a coarse net, and the exact test sorts out the surplus.
        float reach = halfExtents.Length();
        var bounds = new JBoundingBox(center - new Vector3(reach), center + new Vector3(reach));
        return Overlap(box, rot, center, bounds, results, layerMask, triggers, stopAtFirst: false);
    }

    /// <summary>
    /// Makes a capsule along Y and the pose that lays it on the segment. From (0,0,0) to (4,0,0)
    /// the half length is 2, the middle is (2,0,0), and the rotation turns Y onto X. The half
    /// length leaves out the round caps. Points closer than about 1e-6 have no usable axis, so the
    /// rotation stays identity.
    /// </summary>
    private static (SupportPrimitives.Capsule Shape, Quaternion Rotation, Vector3 Middle) CapsuleFor(Vector3 p0, Vector3 p1, float radius)
    {
        var axis = p1 - p0;
        float len = axis.Length();
        var rot = len > 1e-6f ? EulerMath.FromToRotation(Vector3.UnitY, axis / len) : Quaternion.Identity;
        return (SupportPrimitives.CreateCapsule(MathF.Max(radius, MinSize), len * 0.5f), rot, (p0 + p1) * 0.5f);
    }

    /// <summary>
    /// The common path of the overlap queries: a box search gathers candidates, the layer mask
    /// thins them, and an exact test decides. Solids are written before triggers and share the
    /// buffer, so when it is short, solids can crowd triggers out. Sorting comes last and orders
    /// only what was written; it does not choose which colliders fit.
    /// </summary>
    private int Overlap<T>(in T shape, Quaternion rotation, Vector3 position, JBoundingBox box, Collider[] results,
        int layerMask, QueryTriggerInteraction triggers, bool stopAtFirst, OverlapMath.Placed quick = default) where T : ISupportMappable
    {
        FlushFor(layerMask);
        int n = 0;
        JQuaternion ori = rotation;
        JVector pos = position;
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < _queryCandidates.Count && n < results.Length; i++)
        {
            if (_queryCandidates[i] is not IColliderShape owned) continue;
            var c = owned.Owner;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var s = (RigidBodyShape)_queryCandidates[i];
            var body = s.RigidBody;
            // Stays null when quick has Kind.Other, and a null answer leaves the decision to
            // NarrowPhase. A true or false from OverlapMath is final and saves that call.
            bool? known = quick.Kind == OverlapMath.Kind.Other ? null : OverlapMath.Overlap(quick, OverlapMath.DescribeSolid(c, s, body));
            if (!(known ?? NarrowPhase.Overlap(shape, s, ori, body.Orientation, pos, body.Position))) continue;
            if (Contains(results, n, c)) continue; // a compound body's shapes are one collider each, but be safe
            results[n++] = c;
            // Returning before the sort is fine here, since a single result has no order.
            if (stopAtFirst) return n;
        }
        if (TriggersCount(triggers) && _triggers.Count > 0)
        {
            _queryCandidates.Clear();
            sink = new ProxySink(_queryCandidates);
            _staticTriggerTree.Query(ref sink, box);
            for (int i = 0; i < _queryCandidates.Count && n < results.Length; i++)
            {
                if (_queryCandidates[i] is not TriggerProxy t) continue;
                if ((layerMask & (1 << t.Owner.SceneObject.Layer)) == 0) continue;
                bool? known = quick.Kind == OverlapMath.Kind.Other ? null : OverlapMath.Overlap(quick, t.Placed);
                if (!(known ?? NarrowPhase.Overlap(shape, t.Shape, ori, t.Orientation, pos, t.Position))) continue;
                results[n++] = t.Owner;
                if (stopAtFirst) return n;
            }
            // moving triggers are not in a tree: test their boxes one by one, from the flat slots
            var slots = _triggerSlots;
            for (int i = 0; i < _triggers.Count; i++)
            {
                if (n >= results.Length) break;
                ref var slot = ref slots[i];
                if (!slot.Moving || (layerMask & (1 << slot.Layer)) == 0) continue;
                // Moving triggers get the same coarse box test that the tree gives the resting
                // ones.
                if (JBoundingBox.Disjoint(box, slot.Box)) continue;
                var t = _triggers[i];
                bool? known = quick.Kind == OverlapMath.Kind.Other ? null : OverlapMath.Overlap(quick, t.Placed);
                if (!(known ?? NarrowPhase.Overlap(shape, t.Shape, ori, t.Orientation, pos, t.Position))) continue;
                results[n++] = t.Owner;
                if (stopAtFirst) return n;
            }
        }
        _queryCandidates.Clear();
        SortByRegistration(results, n);
        return n;
    }

    private static bool Contains(Collider[] a, int n, Collider c)
    {
        for (int i = 0; i < n; i++) if (a[i] == c) return true;
        return false;
    }

    // the tree's order depends on its balancing; report in a stable order
    private static void SortByRegistration(Collider[] a, int n)
    {
        // An insertion sort in place over the first n entries; whatever lies beyond n is left
        // alone. Ids 5, 2, 9 become 2, 5, 9 by shifting 5 one place up. The cost grows with the
        // square of n when the input is badly out of order.
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].RegisteredId > x.RegisteredId) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    // ---- casts (solid colliders only) ----

    /// <summary>Sweeps a sphere along <paramref name="direction"/>; the hit's distance is how far
    /// its centre travels before it touches. Triggers are never reported by casts.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0) || !(radius >= 0) || direction.LengthSquared() < 1e-12f || !IsFinite(origin)) return false;
        FlushFor(layerMask);
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _sweepPre ??= SolidInMask;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        JVector pos = origin, d = dir;
        // Solids only, because the filter accepts just IColliderShape proxies in the mask. A
        // radius of zero is swept as MinSize, so a thin cast still has a body.
        if (!_world.DynamicTree.SweepCastSphere(MathF.Max(radius, MinSize), pos, d, max, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = MakeCastHit(proxy!, pointB, normal, lambda, dir);
        return true;
    }

    /// <summary>Sweeps the capsule around <paramref name="point1"/>–<paramref name="point2"/> along <paramref name="direction"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0) || !(radius >= 0) || direction.LengthSquared() < 1e-12f || !IsFinite(point1) || !IsFinite(point2)) return false;
        FlushFor(layerMask);
        var dir = Vector3.Normalize(direction);
        // Only the rotation and the middle are used. The sweep takes sizes instead of a shape, so
        // the half length is worked out again below.
        var (_, rot, mid) = CapsuleFor(point1, point2, radius);
        _queryMask = layerMask;
        _sweepPre ??= SolidInMask;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        JQuaternion ori = rot;
        JVector pos = mid, d = dir;
        float half = Vector3.Distance(point1, point2) * 0.5f;
        if (!_world.DynamicTree.SweepCastCapsule(MathF.Max(radius, MinSize), half, ori, pos, d, max, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = MakeCastHit(proxy!, pointB, normal, lambda, dir);
        return true;
    }

    /// <summary>
    /// Builds the hit and fixes the normal's side. With dir (0,-1,0) and a normal of (0,-1,0) the
    /// dot product is 1, so the normal is flipped to point up. A nearly zero normal is replaced by
    /// the reversed direction.
    /// </summary>
    private static RaycastHit MakeCastHit(IDynamicTreeProxy proxy, JVector pointB, JVector normal, float lambda, Vector3 dir)
    {
        // the hit normal faces the caster
        var n = (Vector3)normal;
        if (n.LengthSquared() < 1e-12f) n = -dir;
        else
        {
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, dir) > 0) n = -n;
        }
        return new RaycastHit(pointB, n, lambda, ((IColliderShape)proxy).Owner);
    }

    // ---- penetration and closest points ----

    /// <summary>
    /// Whether collider <paramref name="a"/> placed at (<paramref name="positionA"/>, <paramref name="rotationA"/>)
    /// overlaps <paramref name="b"/> at its pose; if so, the direction and distance to move
    /// <paramref name="a"/> by to separate them. Made for kinematic character motors.
    /// </summary>
    public static bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA,
        Collider b, Vector3 positionB, Quaternion rotationB, out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0;
        // Sizes come from each transform's current scale, while the poses come from the arguments,
        // so a motor can test a place before moving there.
        var sa = a.CreatePrimitive(Collider.ScaleOf(a.Transform));
        var sb = b.CreatePrimitive(Collider.ScaleOf(b.Transform));
        var (pa, ra) = PoseAt(a, positionA, rotationA);
        var (pb, rb) = PoseAt(b, positionB, rotationB);
        JQuaternion oa = ra, ob = rb;
        JVector ja = pa, jb = pb;
        if (!NarrowPhase.Overlap(sa, sb, oa, ob, ja, jb)) return false;
        if (!NarrowPhase.Collision(sa, sb, oa, ob, ja, jb, out _, out _, out var normal, out float pen))
        {
            // deep, nearly concentric overlaps have no reliable depth: push apart along the centres
            var away = pa - pb;
            direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
            // Still reported as an overlap, but with no depth: callers must be ready for true
            // together with a distance of zero.
            distance = 0;
            return true;
        }
        // The normal pushes b away from a, so moving a out takes the opposite direction.
        direction = -(Vector3)normal;
        if (direction.LengthSquared() > 1e-12f) direction = Vector3.Normalize(direction);
        distance = MathF.Max(pen, 0);
        return true;
    }

    private static (Vector3 Position, Quaternion Rotation) PoseAt(Collider c, Vector3 position, Quaternion rotation)
    {
        var t = c.Transform;
        var rot = rotation == default ? Quaternion.Identity : Quaternion.Normalize(rotation);
        // The centre offset is scaled, turned and then added: position (10,0,0), centre (0,1,0),
        // scale 2 and no rotation give (10,2,0). AxisRotation stands on the right, so it acts in
        // the collider's own space before the given rotation.
        return (position + Vector3.Transform(c.Center * t.LossyScale, rot), Quaternion.Normalize(rot * c.AxisRotation));
    }

    internal static Vector3 ClosestPointOn(Collider c, Vector3 point)
    {
        var shape = c.CreatePrimitive(Collider.ScaleOf(c.Transform));
        var (pos, rot) = c.WorldPose();
        var probe = SupportPrimitives.CreatePoint();
        JQuaternion ori = rot;
        JVector jp = pos, q = point;
        // A point that touches the shape or lies inside it is its own closest point, so it is
        // returned unchanged.
        if (!NarrowPhase.Distance(probe, shape, JQuaternion.Identity, ori, q, jp, out _, out var onShape, out _, out float d) || d <= 0)
            return point;
        return onShape;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
