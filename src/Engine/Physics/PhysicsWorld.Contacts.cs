/*
 * Turns Jitter contacts and tracked trigger pairs into enter, stay and exit calls on components.
 * CollectContacts walks the arbiters of moved bodies and hands each collider pair to Track, which
 * compares the pair with the dictionaries of known pairs and queues an event. FindEnded then
 * queues an exit for each pair that was not stamped in the current step, and Deliver sorts the
 * queue and calls the hooks. The order Track, FindEnded, Deliver matters within a step, and _stamp
 * must differ from one step to the next. Contact points sit in one shared list, which events refer
 * to by start and count.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { Exit, Enter, Stay }

    private struct PairState
    {
        public Collider A, B;
        /// <summary>
        /// The registration ids at the time of recording. Alive compares them with the collider's
        /// current id, so an event is not delivered to a collider that has since been registered
        /// under another id.
        /// </summary>
        public uint IdA, IdB;
        /// <summary>
        /// The value of _stamp when the pair was last seen. A pair whose stamp is not the current
        /// one has ended.
        /// </summary>
        public int Stamp;
    }

    private struct PhysicsEvent
    {
        public ulong Key;
        public EventKind Kind;
        public bool Trigger;
        public Collider A, B;
        public uint IdA, IdB;
        /// <summary>
        /// Captured when the event is queued, so delivery goes to the bodies of that moment even if
        /// an earlier hook changes what a collider is attached to.
        /// </summary>
        public Rigidbody? RbA, RbB;
        /// <summary>
        /// A range in _contacts. Exit events leave both at zero and so report no points.
        /// </summary>
        public int ContactStart, ContactCount;
        public Vector3 Impulse, VelocityA, VelocityB;
    }

    /// <summary>A contact as Jitter reports it: the normal pushes B away from A.</summary>
    private struct RawContact
    {
        public Vector3 OnA, OnB, Normal;
        public float Penetration;
    }

    private struct HookArgs
    {
        public float Force;
        public Collider Other;
        public Collision Collision;
    }

    private readonly Dictionary<ulong, PairState> _contactPairs = new(PairKeyComparer.Instance);
    private readonly Dictionary<ulong, PairState> _triggerPairs = new(PairKeyComparer.Instance);
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<RawContact> _contacts = [];
    private readonly List<ulong> _endedPairs = [];
    /// <summary>
    /// One instance serves all deliveries: DeliverSide resets and refills it for each side, so a
    /// listener must not keep it beyond its hook.
    /// </summary>
    private readonly Collision _collision = new();
    private int _stamp;

    // events are delivered in pair-key order (the enable order of the two colliders), whatever
    // order the trees handed them out in; keys are unique within a step
    private ulong[] _sortKeys = new ulong[64];
    /// <summary>
    /// Parallel to _sortKeys and kept at the same length: sorting the keys carries these event
    /// indexes along.
    /// </summary>
    private int[] _sortOrder = new int[64];

    // ---- listeners ----

    private static PhysicsHooks HooksOn(SceneObject obj)
    {
        // The union covers disabled components too. Whether a component is active is checked only
        // at delivery, so toggling one does not make this result wrong.
        var h = PhysicsHooks.None;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++) h |= PhysicsHookInfo.Of(comps[i]);
        return h;
    }

    // The version and the hooks share one 64-bit word, written at once, because trigger searches
    // on worker threads may fill the same cache concurrently (with the same value).
    private PhysicsHooks ListensOf(Collider c)
    {
        long state = Volatile.Read(ref c.ListenState);
        // The low byte holds the hooks and the bits above it the version. Version 5 with hooks
        // 0x03 is stored as 0x503: shifting by 8 gives 5, and the byte cast gives 0x03. A hook
        // flag above bit 7 would be lost.
        if (state >> 8 == _hookVersion) return (PhysicsHooks)(byte)state;
        var h = HooksOn(c.SceneObject);
        // The object holding the rigidbody also hears events of colliders on other objects, so its
        // hooks count as well.
        if (c.Entry?.Rb is { } rb && rb.SceneObject != c.SceneObject) h |= HooksOn(rb.SceneObject);
        Volatile.Write(ref c.ListenState, ((long)_hookVersion << 8) | (byte)h);
        return h;
    }

    /// <summary>
    /// The union over the body's colliders, cached like the collider version. A change to the set
    /// of colliders is noticed only once _hookVersion has changed.
    /// </summary>
    private PhysicsHooks ListensOf(BodyEntry e)
    {
        long state = Volatile.Read(ref e.ListenState);
        if (state >> 8 == _hookVersion) return (PhysicsHooks)(byte)state;
        var h = PhysicsHooks.None;
        foreach (var c in e.Colliders) h |= ListensOf(c);
        Volatile.Write(ref e.ListenState, ((long)_hookVersion << 8) | (byte)h);
        return h;
    }

    // ---- solid contacts ----

    private void CollectContacts()
    {
        if (_collisionListeners.Count <= 0 && _contactPairs.Count == 0) return;
        for (int i = 0; i < _solverMovedBodies.Count; i++)
        {
            var e = _solverMovedBodies[i];
            // Only dynamic bodies are walked; a static or kinematic partner is reached through the
            // dynamic body that touches it.
            if (e.JitterBody is not { IsValid: true } j || j.MotionType != MotionType.Dynamic) continue;
            // A test for the whole body, made once, lets contacts between two silent bodies be
            // dropped before any collider is looked up.
            bool selfListens = (ListensOf(e) & PhysicsHooks.AnyCollision) != 0;
            foreach (var arb in j.Contacts)
            {
                var otherBody = arb.Body1 == j ? arb.Body2 : arb.Body1;
                // a pair of two dynamic bodies is seen from both; take it once, from Body1
                if (otherBody.MotionType == MotionType.Dynamic && arb.Body1 != j) continue;
                if (otherBody.Tag is not BodyEntry oe) continue;
                if (!selfListens && (ListensOf(oe) & PhysicsHooks.AnyCollision) == 0) continue;
                ref var cd = ref arb.Handle.Data;
                // The low four bits mark the contact slots in use, one bit for each slot read by
                // AddContactPair. With none set there is no point to report.
                if ((cd.UsageMask & 0xF) == 0) continue;
                // Colliders are resolved in the arbiter's own order, not as self and other,
                // because the normal and the relative positions are given for Body1 and Body2.
                var e1 = (BodyEntry)arb.Body1.Tag!;
                var e2 = (BodyEntry)arb.Body2.Tag!;
                var c1 = ColliderOf(e1, cd.Key.Key1, cd.Key.Key2);
                var c2 = ColliderOf(e2, cd.Key.Key1, cd.Key.Key2);
                if (c1 is null || c2 is null) continue;
                if (((ListensOf(c1) | ListensOf(c2)) & PhysicsHooks.AnyCollision) == 0) continue;
                AddContactPair(c1, c2, arb, ref cd);
            }
        }
    }

    /// <summary>
    /// Finds which collider of a body an arbiter belongs to. Both keys are compared because either
    /// may be the shape of this body. A body with one solid collider needs no comparison, and
    /// colliders without a shape are passed over. A null result makes the caller drop the contact.
    /// </summary>
    private static Collider? ColliderOf(BodyEntry e, ulong key1, ulong key2)
    {
        if (e.SolidCount == 1)
            foreach (var c in e.Colliders) if (c.Shape is not null) return c;
        foreach (var c in e.Colliders)
            if (c.Shape is { } s && (s.ShapeId == key1 || s.ShapeId == key2)) return c;
        return null;
    }

    private void AddContactPair(Collider a, Collider b, Arbiter arb, ref ContactData cd)
    {
        int start = _contacts.Count;
        var impulse = Vector3.Zero;
        var p1 = (Vector3)arb.Body1.Position;
        var p2 = (Vector3)arb.Body2.Position;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref Slot(ref cd, k);
            var n = (Vector3)c.Normal;
            var onA = p1 + (Vector3)c.RelativePosition1;
            var onB = p2 + (Vector3)c.RelativePosition2;
            // Positive when the shapes overlap. With normal (1,0,0), a point on A at x = 1.0 and
            // one on B at x = 0.9, the result is 0.1; a gap gives a negative number.
            _contacts.Add(new RawContact { OnA = onA, OnB = onB, Normal = n, Penetration = Vector3.Dot(onA - onB, n) });
            impulse += n * c.Impulse;
        }
        // A collider without a rigidbody counts as standing still. The others use the velocity
        // stored in PreVelocity, not the one the body has now.
        Track(_contactPairs, a, b, trigger: false, start, _contacts.Count - start, impulse,
              a.Entry!.Rb is null ? JVector.Zero : a.Entry.PreVelocity, b.Entry!.Rb is null ? JVector.Zero : b.Entry.PreVelocity);
    }

    /// <summary>
    /// Returns a reference into the contact data, so no slot is copied. Any k outside 0 to 2 yields
    /// Contact3, so callers must keep k within 0 to 3.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    // ---- pair bookkeeping ----

    private void Track(Dictionary<ulong, PairState> pairs, Collider a, Collider b, bool trigger,
        int contactStart, int contactCount, Vector3 impulse, JVector va, JVector vb)
    {
        ulong key = PairKey(a.RegisteredId, b.RegisteredId);
        // The reference points into the dictionary's own storage, so nothing may be added to or
        // removed from pairs while state is in use. A new key starts as a default entry that is
        // filled in below.
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool existed);
        if (existed && state.Stamp == _stamp) return; // seen twice in one step (compound shapes)
        // A pair first seen at stamp 7 gives Enter, and seen again at stamp 8 gives Stay. If it is
        // missing at stamp 9 its stamp is still 8, so FindEnded queues Exit.
        var kind = existed ? EventKind.Stay : EventKind.Enter;
        state.A = a; state.B = b;
        state.IdA = a.RegisteredId; state.IdB = b.RegisteredId;
        // Stamped before the early return below; otherwise a stay that nobody hears would look
        // ended to FindEnded.
        state.Stamp = _stamp;
        // a stay that neither side hears needs no event (a swarm resting in targets would
        // otherwise sort and walk thousands of them each step)
        if (kind == EventKind.Stay && ((ListensOf(a) | ListensOf(b)) & (trigger ? PhysicsHooks.TriggerStay : PhysicsHooks.CollisionStay)) == 0) return;
        _events.Add(new PhysicsEvent
        {
            Key = key,
            Kind = kind,
            Trigger = trigger,
            A = a,
            B = b,
            IdA = a.RegisteredId,
            IdB = b.RegisteredId,
            RbA = a.Entry?.Rb,
            RbB = b.Entry?.Rb,
            ContactStart = contactStart,
            ContactCount = contactCount,
            Impulse = impulse,
            VelocityA = va,
            VelocityB = vb,
        });
    }

    /// <summary>
    /// Must run after the step's last Track call on the same dictionary, or pairs that still touch
    /// would get an exit.
    /// </summary>
    private void FindEnded(Dictionary<ulong, PairState> pairs, bool trigger)
    {
        if (pairs.Count == 0) return;
        _endedPairs.Clear();
        foreach (var (key, s) in pairs)
        {
            if (s.Stamp == _stamp) continue;
            _endedPairs.Add(key);
            _events.Add(new PhysicsEvent
            {
                Key = key,
                Kind = EventKind.Exit,
                Trigger = trigger,
                A = s.A,
                B = s.B,
                IdA = s.IdA,
                IdB = s.IdB,
                RbA = s.A.Entry?.Rb,
                RbB = s.B.Entry?.Rb,
            });
        }
        // Dropping the key is what makes the next touch of the same pair an Enter again.
        foreach (var key in _endedPairs) pairs.Remove(key);
    }

    /// <summary>
    /// A collider counts as alive only if it is still in this world under the same registration,
    /// and neither it nor any object up its parent chain is marked for destruction.
    /// </summary>
    private bool Alive(Collider c, uint id)
    {
        if (c.World != this || c.RegisteredId != id || c.DestroyRequested) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.DestroyRequested) return false;
        return true;
    }

    // ---- delivery ----

    private void Deliver()
    {
        int n = _events.Count;
        if (_sortKeys.Length < n)
        {
            // At least doubles, so slow growth does not allocate each step: 70 events grow 64
            // slots to 128, while 200 events grow them to 200.
            _sortKeys = new ulong[Math.Max(n, _sortKeys.Length * 2)];
            _sortOrder = new int[_sortKeys.Length];
        }
        // The span refers to the list's current array. Nothing may add to _events until the loop
        // is done, because growth would move the list to another array.
        var events = CollectionsMarshal.AsSpan(_events);
        for (int i = 0; i < n; i++) { _sortKeys[i] = events[i].Key; _sortOrder[i] = i; }
        if (n > 1) Array.Sort(_sortKeys, _sortOrder, 0, n);

        for (int i = 0; i < n; i++)
        {
            ref var ev = ref events[_sortOrder[i]];
            // Both sides are judged before either is called. If A's hook destroys A, B still hears
            // the event; if it destroys B, the check in DeliverTo silences B.
            bool aliveA = Alive(ev.A, ev.IdA), aliveB = Alive(ev.B, ev.IdB);
            if (ev.Kind != EventKind.Exit && !(aliveA && aliveB))
            {
                // one side left earlier in this step: the pair never began, so it never ends either
                if (ev.Kind == EventKind.Enter) (ev.Trigger ? _triggerPairs : _contactPairs).Remove(ev.Key);
                // A stay leaves its dictionary entry in place, so FindEnded can later queue the
                // exit for the side that remains.
                continue;
            }
            // both sides hear an event that began while both were there
            if (aliveA) DeliverSide(ev, sideA: true);
            if (aliveB) DeliverSide(ev, sideA: false);
        }
        _events.Clear();
    }

    private void DeliverSide(in PhysicsEvent ev, bool sideA)
    {
        var self = sideA ? ev.A : ev.B;
        var other = sideA ? ev.B : ev.A;
        uint selfId = sideA ? ev.IdA : ev.IdB;
        var selfRb = sideA ? ev.RbA : ev.RbB;
        PhysicsHooks hook = (ev.Trigger, ev.Kind) switch
        {
            (true, EventKind.Enter) => PhysicsHooks.TriggerEnter,
            (true, EventKind.Stay) => PhysicsHooks.TriggerStay,
            (true, EventKind.Exit) => PhysicsHooks.TriggerExit,
            (false, EventKind.Enter) => PhysicsHooks.CollisionEnter,
            (false, EventKind.Stay) => PhysicsHooks.CollisionStay,
            _ => PhysicsHooks.CollisionExit,
        };
        // Checked before the collision is filled, so a side that does not listen costs almost
        // nothing.
        if ((ListensOf(self) & hook) == 0) return;

        var args = new HookArgs { Other = other };
        if (!ev.Trigger)
        {
            var otherRb = sideA ? ev.RbB : ev.RbA;
            var vSelf = sideA ? ev.VelocityA : ev.VelocityB;
            var vOther = sideA ? ev.VelocityB : ev.VelocityA;
            // Impulse and normals are stored as they push B. For A they are negated: a stored
            // (0,5,0) reaches A as (0,-5,0).
            _collision.Reset(self, other, otherRb, vSelf - vOther, sideA ? -ev.Impulse : ev.Impulse);
            for (int k = 0; k < ev.ContactCount; k++)
            {
                var c = _contacts[ev.ContactStart + k];
                var n = sideA ? -c.Normal : c.Normal;
                // The point lies midway between the two surfaces, and depth becomes separation, so
                // a penetration of 0.1 is passed as -0.1.
                _collision.Add(new ContactPoint((c.OnA + c.OnB) * 0.5f, n, -c.Penetration, self, other));
            }
            args.Collision = _collision;
        }

        // The collider's own object hears first, then the rigidbody's object if it is another one.
        // Both calls check the same collider, so if the first destroys it the second reaches
        // nobody.
        DeliverTo(self.SceneObject, hook, args, self, selfId);
        if (selfRb is not null && selfRb.SceneObject != self.SceneObject)
            DeliverTo(selfRb.SceneObject, hook, args, self, selfId);
    }

    /// <summary>
    /// Expects exactly one flag in hook, since the switch matches single values. The component
    /// count is read again on each pass, so a component added at the end by a hook is visited too.
    /// </summary>
    private void DeliverTo(SceneObject obj, PhysicsHooks hook, HookArgs args, Collider self, uint selfId)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((PhysicsHookInfo.Of(comp) & hook) == 0 || !comp.IsActiveAndEnabled) continue;
            // an object switched off or destroyed by an earlier hook of this step hears nothing more
            if (!Alive(self, selfId)) return;
            switch (hook)
            {
                case PhysicsHooks.CollisionEnter: Invoke(comp, static (c, a) => c.OnCollisionEnter(a.Collision), args, nameof(Component.OnCollisionEnter)); break;
                case PhysicsHooks.CollisionStay: Invoke(comp, static (c, a) => c.OnCollisionStay(a.Collision), args, nameof(Component.OnCollisionStay)); break;
                case PhysicsHooks.CollisionExit: Invoke(comp, static (c, a) => c.OnCollisionExit(a.Collision), args, nameof(Component.OnCollisionExit)); break;
                case PhysicsHooks.TriggerEnter: Invoke(comp, static (c, a) => c.OnTriggerEnter(a.Other), args, nameof(Component.OnTriggerEnter)); break;
                case PhysicsHooks.TriggerStay: Invoke(comp, static (c, a) => c.OnTriggerStay(a.Other), args, nameof(Component.OnTriggerStay)); break;
                case PhysicsHooks.TriggerExit: Invoke(comp, static (c, a) => c.OnTriggerExit(a.Other), args, nameof(Component.OnTriggerExit)); break;
            }
        }
    }

    private void Invoke(Component c, Action<Component, HookArgs> call, HookArgs args, string hookName)
    {
        // When rethrowing, a failing hook stops the rest of the delivery. Otherwise the failure is
        // logged and the next component still gets its call.
        if (Scene.Context.RethrowHookExceptions) { call(c, args); return; }
        try { call(c, args); }
        catch (Exception e)
        {
            Scene.Context.WriteLog($"{e.GetType().Name} in {c.GetType().Name}.{hookName} on '{c.SceneObject.Name}': {e.Message}");
        }
    }
}
