using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// A scene's physics: a Jitter2 world for solid colliders and rigid bodies, our own tree for
/// trigger colliders, contact and trigger notifications, and the queries. Driven in frame step 3
/// at the fixed step: pending forces are applied, the world steps, poses go back to the
/// transforms, joints are checked, overlaps are collected and the notifications are delivered,
/// all on the main thread and in an order that depends only on the order colliders were enabled.
/// <para>Changes made between steps (colliders enabled or disabled, sizes, transforms written
/// by code) are gathered and applied in one pass before the next step or query.</para>
/// </summary>
public sealed partial class PhysicsWorld : SceneModule
{
    /// <summary>Smallest size a shape is built with: Jitter cannot handle empty shapes.</summary>
    internal const float MinSize = 1e-4f;

    /// <summary>Awake dynamic bodies from which the world steps on Jitter's worker threads (same
    /// result either way: the solver runs in its deterministic mode). Kinematic and static bodies
    /// do not count: nothing is solved between them, and a crowd of kinematic enemies stepped on
    /// the workers measured no quicker than on one thread at two and a half times the processor
    /// time, the workers spinning.</summary>
    public int ParallelFromBodies { get; set; } = 150;

    /// <summary>Whether the last step ran on Jitter's worker threads.</summary>
    internal bool LastStepOnWorkers { get; private set; }

    private World _world = null!;
    private PhysicsSettings _settings = null!;
    private int _matrixVersion;

    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<BodyEntry> _shapesDirtyEntries = [];
    private readonly List<BodyEntry> _poseDirtyEntries = [];
    private readonly List<Rigidbody> _forcedBodies = [];
    /// <summary>Every entry that has a rigid body, in no particular order (static colliders' entries
    /// are not listed); an entry knows its place, so a pooled shot leaves without a search.</summary>
    private readonly List<BodyEntry> _rigidbodyEntries = [];
    // the same entries split by what moves them (any order, see Classify)
    /// <summary>Bodies with a solid collider: in the Jitter world, moved by its solver.</summary>
    private readonly List<BodyEntry> _solverMovedBodies = [];
    /// <summary>Bodies with no solid collider (trigger-only, typically projectiles): moved by our own integration.</summary>
    private readonly List<BodyEntry> _selfMovedBodies = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly HashSet<ulong> _ignoredPairs = new(PairKeyComparer.Instance);
    private bool _changesPending;
    private bool _writingPoses;
    private uint _nextId;
    private long _hookVersion;

    public override int Order => ModuleOrder.Physics;

    /// <summary>The Jitter world (for tools and benchmarks; components use the engine types).</summary>
    public World JitterWorld => _world;

    /// <summary>The physics of <paramref name="scene"/>, created on first use; null for an unloaded scene.</summary>
    public static PhysicsWorld? Of(Scene? scene) => scene is null || scene.IsUnloaded ? null : scene.GetModule<PhysicsWorld>();

    internal static PhysicsWorld? OfExisting(Scene? scene) =>
        scene is not null && scene.TryGetModule<PhysicsWorld>(out var w) ? w : null;

    protected internal override void OnCreated()
    {
        _settings = Scene.Context.GetService<PhysicsSettings>();
        _world = new World
        {
            Gravity = _settings.Gravity,
            SubstepCount = Math.Max(1, _settings.Substeps),
            SolverIterations = (Math.Max(1, _settings.SolverIterations), Math.Max(0, _settings.RelaxationIterations)),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        _matrixVersion = _settings.MatrixVersion;
        _materialDt = Scene.Context.TimeState.FixedDeltaTime;
        // static triggers only (moving ones use the per-step grid): two of them never report
        _staticTriggerTree = new DynamicTree(static (_, _) => false);
        var jitterPairs = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => jitterPairs(a, b) && OneMayBePushed(a, b);
        _world.PostStep += _ =>
        {
            ReserveTreeRoom();
            AfterSolve();
        };
    }

    protected internal override void OnUnload()
    {
        _world.Dispose();
        _triggers.Clear();
        _rigidbodyEntries.Clear();
    }

    // ---- registration (from the components' enable and disable hooks) ----

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.RegisteredId = ++_nextId;
        Subscribe(c);
        MarkCollider(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        c.RegisteredId = 0;
        RemoveTrigger(c); // at once: queries must not see it even before the next flush
        MarkCollider(c);
    }

    /// <summary>A destroyed collider leaves its ignore pairs behind.</summary>
    internal void Forget(Collider c)
    {
        if (c.HandlersOf == this) DropHandlers(c);
        if (!c.HasIgnores) return;
        _ignoredPairs.RemoveWhere(k => (uint)k == c.Uid || (uint)(k >> 32) == c.Uid);
        c.HasIgnores = false;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        Subscribe(rb);
        MarkBody(rb);
        if (rb.Entry is { Dropped: false } e) MarkPose(e); // it may have been moved while switched off
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        rb.World = null;
        MarkBody(rb);
    }

    internal void Forget(Rigidbody rb)
    {
        if (rb.HandlersOf == this) DropHandlers(rb);
    }

    internal void MarkCollider(Collider c)
    {
        if (!c.Pending) { c.Pending = true; _pendingColliders.Add(c); }
        _changesPending = true;
    }

    private void MarkBody(Rigidbody rb)
    {
        if (!rb.Pending) { rb.Pending = true; _pendingBodies.Add(rb); }
        _changesPending = true;
    }

    internal void MarkForces(Rigidbody rb)
    {
        StopCoasting(rb);
        if (rb.Forced) return;
        rb.Forced = true;
        _forcedBodies.Add(rb);
    }

    // Move handlers stay subscribed from a component's first registration to its destruction
    // (they ignore moves while it is switched off): a pooled copy switched on and off does not
    // rebuild delegate lists every time. The component holds its handlers and the world they are
    // of: a shot switched on asks a field, not a table of every collider ever registered (a
    // hash look-up missing the cache on each of thousands of activations).
    // The handlers are made in methods of their own: a lambda's closure is allocated on entry to the
    // method that holds it, even on the path that returns before the lambda.
    private void Subscribe(Collider c)
    {
        if (c.HandlersOf != this) AddMovedHandler(c);
    }

    private void AddMovedHandler(Collider c)
    {
        // another world's handlers (the object came from another scene) ignore it now: they go
        c.HandlersOf?.DropHandlers(c);
        Action<Transform> h = _ => ColliderMoved(c);
        c.MovedHandler = h;
        c.Transform.Moved += h;
        Action<SceneObject> l = _ => LayerChanged(c);
        c.LayerHandler = l;
        c.SceneObject.LayerChanged += l;
        c.HandlersOf = this;
    }

    private void DropHandlers(Collider c)
    {
        c.Transform.Moved -= c.MovedHandler;
        c.SceneObject.LayerChanged -= c.LayerHandler;
        c.MovedHandler = null;
        c.LayerHandler = null;
        c.HandlersOf = null;
    }

    private void Subscribe(Rigidbody rb)
    {
        if (rb.HandlersOf != this) AddBodyHandler(rb);
    }

    private void AddBodyHandler(Rigidbody rb)
    {
        rb.HandlersOf?.DropHandlers(rb);
        Action<Transform> h = _ => BodyMoved(rb);
        rb.MovedHandler = h;
        rb.Transform.Moved += h;
        rb.HandlersOf = this;
    }

    private void DropHandlers(Rigidbody rb)
    {
        rb.Transform.Moved -= rb.MovedHandler;
        rb.MovedHandler = null;
        rb.HandlersOf = null;
    }

    private void ColliderMoved(Collider c)
    {
        if (_writingPoses || c.World != this || c.Entry is not { } e) return;
        // a child collider moving with its body changes nothing; the flush compares poses
        MarkPose(e);
    }

    private void BodyMoved(Rigidbody rb)
    {
        if (_writingPoses || rb.World != this || rb.Entry is not { } e) return;
        MarkPose(e);
    }

    private void MarkPose(BodyEntry e)
    {
        if (e.PoseDirty) return;
        e.PoseDirty = true;
        _poseDirtyEntries.Add(e);
        _changesPending = true;
    }

    private void MarkShapes(BodyEntry e)
    {
        if (e.ShapesDirty) return;
        e.ShapesDirty = true;
        _shapesDirtyEntries.Add(e);
        _changesPending = true;
    }

    // components with collision hooks that are enabled: with none, contacts are not even looked at
    private readonly HashSet<Component> _collisionListeners = new(ReferenceEqualityComparer.Instance);
    // components with contact hooks the cached listen states were worked out with; what a collider
    // listens to depends on which such components sit on its objects, not on whether they are
    // enabled (delivery checks that), so only a new one or a destroyed one makes the caches stale,
    // and a pooled shot switched on and off leaves every other collider's cache alone
    private readonly HashSet<Component> _hookComponents = new(ReferenceEqualityComparer.Instance);

    protected internal override void OnComponentEnabled(Component c)
    {
        var h = PhysicsHookInfo.Of(c);
        if (h == PhysicsHooks.None) return;
        if (_hookComponents.Add(c)) _hookVersion++;
        if ((h & PhysicsHooks.AnyCollision) != 0) _collisionListeners.Add(c);
    }

    protected internal override void OnComponentDisabled(Component c)
    {
        var h = PhysicsHookInfo.Of(c);
        if (h == PhysicsHooks.None) return;
        if ((h & PhysicsHooks.AnyCollision) != 0) _collisionListeners.Remove(c);
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (_hookComponents.Remove(c)) _hookVersion++;
    }

    /// <summary>A collider joined or left an entry: the entry's listen state is worked out again,
    /// and the collider's when the other object it listens through (its body's, when that is
    /// another object) changed. A pooled shot switched off and on comes back to the same body on
    /// its own object and keeps its state.</summary>
    private static void ForgetListens(Collider c, BodyEntry e)
    {
        var other = c.Entry?.Rb is { } rb && rb.SceneObject != c.SceneObject ? rb.SceneObject : null;
        if (other != c.ListenOther)
        {
            c.ListenState = -1L << 8;
            c.ListenOther = other;
        }
        e.ListenState = -1L << 8;
    }

    // ---- applying gathered changes ----

    /// <summary>Brings the Jitter world and the trigger tree up to date with the components.</summary>
    internal void Flush()
    {
        if (!_changesPending) return;
        _changesPending = false;

        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.Pending = false;
            bool want = rb.World == this && !rb.IsDestroyed && rb.IsActiveAndEnabled;
            if (want && rb.Entry is null)
            {
                // a pooled body coming back takes its old entry again instead of a new one
                var e = rb.Spare is { } spare ? spare.Reuse() : new BodyEntry(rb, rb.Transform);
                rb.Spare = null;
                rb.Entry = e;
                e.RigidbodyListIndex = _rigidbodyEntries.Count;
                _rigidbodyEntries.Add(e);
                Classify(e);
                RehomeBelow(rb.SceneObject);
                MarkShapes(e);
            }
            else if (!want && rb.Entry is { } old)
            {
                foreach (var c in old.Colliders) MarkCollider(c);
                DropEntry(old);
                rb.Entry = null;
                rb.Spare = old;
                if (rb.World == this) RehomeBelow(rb.SceneObject);
            }
        }
        _pendingBodies.Clear();

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.Pending = false;
            var target = c.World == this && !c.IsDestroyed ? OwnerFor(c) : null;
            if (c.Entry != target)
            {
                if (c.Entry is { } from) Detach(c, from);
                if (target is not null) Attach(c, target);
            }
            else if (target is not null) MarkShapes(target);
        }
        _pendingColliders.Clear();

        for (int i = 0; i < _shapesDirtyEntries.Count; i++)
        {
            var e = _shapesDirtyEntries[i];
            e.ShapesDirty = false;
            if (!e.Dropped) Rebuild(e);
        }
        _shapesDirtyEntries.Clear();

        for (int i = 0; i < _poseDirtyEntries.Count; i++)
        {
            var e = _poseDirtyEntries[i];
            e.PoseDirty = false;
            if (!e.Dropped) Teleport(e);
        }
        _poseDirtyEntries.Clear();

        RebuildPendingJoints();
        if (_changesPending) Flush(); // rebuilding may have queued joints again
    }

    private void RehomeBelow(SceneObject obj)
    {
        _scratchColliders.Clear();
        obj.GetComponentsInChildren(true, _scratchColliders);
        foreach (var c in _scratchColliders) if (c.World == this) MarkCollider(c);
        _scratchColliders.Clear();
    }

    /// <summary>The nearest registered rigid body above the collider, or the collider's own static entry.</summary>
    private BodyEntry OwnerFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is { Entry: { } e } && rb.World == this) return e;
        }
        if (c.Entry is { Rb: null } own && own.Tr == c.Transform && !own.Dropped) return own;
        return new BodyEntry(null, c.Transform);
    }

    private void Attach(Collider c, BodyEntry e)
    {
        c.Entry = e;
        e.Colliders.Add(c);
        ForgetListens(c, e);
        MarkShapes(e);
    }

    private void Detach(Collider c, BodyEntry e)
    {
        if (c.Shape is not null && e.Rb is not null) _bodySolidLayersStale = true;
        e.Colliders.Remove(c);
        RemoveTrigger(c);
        c.Shape = null;
        c.Entry = null;
        ForgetListens(c, e);
        if (e.Rb is null && e.Colliders.Count == 0) DropEntry(e);
        else MarkShapes(e);
    }

    private void DropEntry(BodyEntry e)
    {
        e.Dropped = true;
        if (e.Rb is null) StaticsChanged();
        else if (e.SolidCount > 0) _bodySolidLayersStale = true;
        if (e.JitterBody is { } j)
        {
            if (j.IsValid) _world.Remove(j);
            e.JitterBody = null;
            ReattachJoints();
        }
        foreach (var c in e.Colliders) { RemoveTrigger(c); c.Shape = null; }
        if (e.Rb is not null && e.RigidbodyListIndex >= 0) Unlist(e);
        Classify(e);
    }

    private void Unlist(BodyEntry e)
    {
        int last = _rigidbodyEntries.Count - 1;
        var moved = _rigidbodyEntries[last];
        _rigidbodyEntries[e.RigidbodyListIndex] = moved;
        moved.RigidbodyListIndex = e.RigidbodyListIndex;
        _rigidbodyEntries.RemoveAt(last);
        e.RigidbodyListIndex = -1;
    }

    /// <summary>Files a rigid body's entry under the solver-moved or the self-moved bodies.</summary>
    private void Classify(BodyEntry e)
    {
        var want = e.Dropped || e.Rb is null ? null : e.JitterBody is { IsValid: true } ? _solverMovedBodies : _selfMovedBodies;
        if (e.MotionList == want) return;
        if (e.MotionList is { } from)
        {
            int last = from.Count - 1;
            var moved = from[last];
            from[e.MotionListIndex] = moved;
            moved.MotionListIndex = e.MotionListIndex;
            from.RemoveAt(last);
            if (from == _selfMovedBodies)
            {
                _selfMoved[e.MotionListIndex] = _selfMoved[last];
                _selfMoved[last] = default;
            }
        }
        e.MotionList = want;
        e.MotionListIndex = want?.Count ?? -1;
        want?.Add(e);
        if (want == _selfMovedBodies)
        {
            // grown with the list's own room, so a swarm growing past its high-water mark allocates once for both
            if (_selfMoved.Length < want.Count) Array.Resize(ref _selfMoved, Math.Max(want.Capacity, want.Count));
            _selfMoved[e.MotionListIndex] = default;
        }
    }

    /// <summary>Rebuilds the entry's Jitter body from its solid colliders and its trigger proxies.</summary>
    private readonly List<RigidBodyShape> _shapeScratch = [];

    private void Rebuild(BodyEntry e)
    {
        RebuildShapes(e);
        if (e.Rb is null) { StaticsChanged(); return; }
        Classify(e);
        StopCoasting(e);
        // one trigger on the body's own object (a projectile) is placed without walking the list
        e.SoleTrigger = e.Colliders.Count == 1 && e.Colliders[0] is { Trigger: { } t } c && c.IsTrigger && c.Transform == e.Tr ? t : null;
        e.HasTriggers = e.SolidCount < e.Colliders.Count;
    }

    private void RebuildShapes(BodyEntry e)
    {
        var shapes = _shapeScratch;
        shapes.Clear();
        if (e.Rb is not null && e.SolidCount > 0) _bodySolidLayersStale = true;
        e.SolidCount = 0;
        foreach (var c in e.Colliders)
        {
            var scale = Collider.ScaleOf(c.Transform);
            bool sameSize = scale == c.BuiltScale && !c.ShapeStale;
            c.BuiltScale = scale;
            c.ShapeStale = false;
            if (c.IsTrigger)
            {
                c.Shape = null;
                var proxy = c.Trigger ??= new TriggerProxy(c);
                // a pooled trigger coming back keeps its primitive when nothing about its size changed
                if (proxy.Shape is null || !sameSize) proxy.Shape = c.CreatePrimitive(scale);
                PlaceTrigger(proxy);
                AddTrigger(proxy);
                continue;
            }
            RemoveTrigger(c);
            c.Shape = BuildShape(c, e, scale);
            shapes.Add(c.Shape);
            e.SolidCount++;
            if (e.Rb is not null) _bodySolidLayersStale = true;
        }

        if (shapes.Count == 0)
        {
            if (e.JitterBody is { } gone)
            {
                if (e.Rb is { } rb0) { rb0.SelfMovedVelocity = gone.Velocity; rb0.SelfMovedAngularVelocity = gone.AngularVelocity; }
                if (gone.IsValid) _world.Remove(gone);
                e.JitterBody = null;
                ReattachJoints();
            }
            return;
        }

        bool created = false;
        if (e.JitterBody is null || !e.JitterBody.IsValid)
        {
            e.JitterBody = _world.CreateRigidBody();
            e.JitterBody.Tag = e;
            created = true;
        }
        else e.JitterBody.ClearShapes(MassInertiaUpdateMode.Preserve);

        var j = e.JitterBody;
        // a new body takes its motion type before its shapes: the tree pairs them by it (see OneMayBePushed)
        if (created && (e.Rb is null || e.Rb.IsKinematic)) j.MotionType = e.Rb is null ? MotionType.Static : MotionType.Kinematic;
        j.AddShapes(shapes, e.Rb is null ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        shapes.Clear();
        j.Position = e.Tr.Position;
        j.Orientation = e.Tr.Rotation;
        if (e.Rb is { } rb)
        {
            ApplyMaterial(rb);
            if (created)
            {
                if (j.MotionType != MotionType.Static)
                {
                    j.Velocity = rb.SelfMovedVelocity;
                    j.AngularVelocity = rb.SelfMovedAngularVelocity;
                }
                ReattachJoints();
            }
        }
        else j.MotionType = MotionType.Static;
    }

    private static RigidBodyShape BuildShape(Collider c, BodyEntry e, Vector3 scale)
    {
        var (pos, rot) = c.WorldPose();
        var bodyRot = e.Tr.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var relPos = Vector3.Transform(pos - e.Tr.Position, inv);
        var relRot = Quaternion.Normalize(inv * rot);
        c.BuiltOffset = relPos;
        c.BuiltRotation = relRot;
        bool centred = relPos.LengthSquared() < 1e-10f && MathF.Abs(MathF.Abs(relRot.W) - 1f) < 1e-6f;
        if (centred) return c.CreatePrimitive(scale, c);
        var inner = c.CreatePrimitive(scale);
        return new OwnedOffsetShape(inner, relPos, JMatrix.CreateFromQuaternion(relRot), c);
    }

    private void Teleport(BodyEntry e)
    {
        if (e.Rb is null) StaticsChanged();
        else StopCoasting(e);
        if (e.JitterBody is { IsValid: true } j)
        {
            var p = e.Tr.Position;
            var q = e.Tr.Rotation;
            // setting a Jitter pose drops its contacts and re-files the body in the collision tree
            // at once (each setter on its own): only what really moved
            bool moved = (Vector3)j.Position != p, turned = (Quaternion)j.Orientation != q;
            if ((moved || turned) && j.MotionType == MotionType.Kinematic) MoveKinematic(j, p, q);
            else
            {
                if (turned) j.Orientation = q;
                if (moved) j.Position = p;
                if ((moved || turned) && j.MotionType != MotionType.Static) j.SetActivationState(true);
            }
        }
        foreach (var c in e.Colliders)
        {
            if (Collider.ScaleOf(c.Transform) != c.BuiltScale) { MarkShapes(e); continue; }
            if (c.Trigger is { } t) { PlaceTrigger(t); if (t.InStaticTree) _staticTriggerTree.Update(t); continue; }
            if (c.Transform != e.Tr && OffsetChanged(c, e)) MarkShapes(e);
        }
    }

    /// <summary>How far beyond its shapes a kinematic body's place in the collision tree reaches
    /// once it has been re-filed there.</summary>
    internal const float KinematicTreeMargin = 0.5f;

    /// <summary>
    /// Places a kinematic body moved by its transform. Jitter's pose setters re-file every shape in
    /// the collision tree from scratch (out, back in at the best place, both times a walk for the
    /// pairs it overlaps) with a box that fits exactly, so a character moved a few centimetres a
    /// frame paid all of that every frame. The pose goes into the body's data instead, and a shape
    /// is re-filed only when it has left its place in the tree, then with a margin so the next
    /// few moves stay inside. The tree's boxes always hold the shapes: queries right after and the
    /// step's pair search see the new pose. Contacts are dropped and the body woken as the setters do.
    /// </summary>
    private void MoveKinematic(RigidBody j, Vector3 p, Quaternion q)
    {
        ref var data = ref j.Data;
        data.Position = p;
        data.Orientation = q;
        // a crowd of kinematic characters touches nothing the solver keeps: clearing an empty
        // cache still cost a tenth of the move
        if (j.Contacts.Count > 0) j.ClearContactCache();
        j.SetActivationState(true);
        var tree = _world.DynamicTree;
        var shapes = j.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            s.UpdateWorldBoundingBox();
            if (tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            if (s is not IColliderShape owned) { tree.Update(s); continue; }
            owned.BoxMargin = KinematicTreeMargin;
            tree.Update(s);
            owned.BoxMargin = 0f;
            s.UpdateWorldBoundingBox(); // the shape's own box fits exactly again
        }
    }

    private readonly List<RigidBodyShape> _refiled = [];

    /// <summary>Takes a body that just became dynamic out of the tree and puts it back, so the
    /// tree pairs it with what it overlaps (see <see cref="OneMayBePushed"/>).</summary>
    private void Refile(RigidBody j)
    {
        if (j.Shapes.Count == 0) return;
        _refiled.Clear();
        for (int i = 0; i < j.Shapes.Count; i++) _refiled.Add(j.Shapes[i]);
        j.ClearShapes(MassInertiaUpdateMode.Preserve);
        j.AddShapes(_refiled, MassInertiaUpdateMode.Preserve);
        _refiled.Clear();
    }

    private static bool OffsetChanged(Collider c, BodyEntry e)
    {
        var (pos, rot) = c.WorldPose();
        var inv = Quaternion.Inverse(e.Tr.Rotation);
        var relPos = Vector3.Transform(pos - e.Tr.Position, inv);
        var relRot = Quaternion.Normalize(inv * rot);
        return Vector3.DistanceSquared(relPos, c.BuiltOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.BuiltRotation)) < 1f - 1e-6f;
    }

    internal void ApplyMaterial(Rigidbody rb)
    {
        StopCoasting(rb);
        if (rb.Entry?.JitterBody is not { IsValid: true } j) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (j.MotionType != type)
        {
            j.MotionType = type;
            if (type == MotionType.Kinematic) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
            else Refile(j);
        }
        j.SetMassInertia(rb.Mass);
        j.AffectedByGravity = rb.UseGravity;
        float dt = _materialDt;
        j.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        j.AllowedMotion = ToMotionAxes(rb.Constraints);
        j.EnableCcd = rb.ContinuousCollision;
        j.SetActivationState(true);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    // ---- layers holding solids that move ----

    private int _bodySolidLayers;
    private bool _bodySolidLayersStale = true;

    /// <summary>The layers of solid colliders on rigid bodies (one bit each), worked out again after
    /// such a collider came, went or changed layer.</summary>
    private int BodySolidLayers()
    {
        if (!_bodySolidLayersStale) return _bodySolidLayers;
        _bodySolidLayersStale = false;
        int layers = 0;
        foreach (var e in _solverMovedBodies)
            foreach (var c in e.Colliders)
                if (c.Shape is not null) layers |= 1 << c.SceneObject.Layer;
        return _bodySolidLayers = layers;
    }

    // ---- ignore pairs and layers ----

    private static ulong PairKey(uint a, uint b) => a < b ? ((ulong)a << 32) | b : ((ulong)b << 32) | a;

    /// <summary>Makes two colliders pass through each other (or collide again). Lasts until undone
    /// or one of them is destroyed; switching them off and on keeps it.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var key = PairKey(a.Uid, b.Uid);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            a.HasIgnores = b.HasIgnores = true;
            // contacts the two already have survive a new filter rule: drop them
            Flush();
            if (a.Entry?.JitterBody is { IsValid: true } ja && b.Entry?.JitterBody is { IsValid: true } jb)
            {
                if (ja.MotionType != MotionType.Static) ja.ClearContactCache();
                if (jb.MotionType != MotionType.Static) jb.ClearContactCache();
            }
        }
        else _ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a.Uid, b.Uid));

    internal bool PairAllowed(Collider a, Collider b)
    {
        if (!_settings.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        return !(a.HasIgnores && b.HasIgnores && _ignoredPairs.Contains(PairKey(a.Uid, b.Uid)));
    }

    /// <summary>Layer matrix and ignore pairs for the solver's broad phase. Runs on Jitter's
    /// worker threads during a step, when nothing writes what it reads.</summary>
    /// <summary>
    /// Whether the tree keeps two overlapping shapes as a pair. Jitter's step never tests a pair
    /// without a dynamic body, but keeps every overlapping pair and walks them all each step: a
    /// crowd of kinematic characters standing on the floor made hundreds of such pairs, visited
    /// every step for nothing. A body switched to dynamic is re-filed (<see cref="ApplyMaterial"/>)
    /// so its pairs are made then.
    /// </summary>
    private static bool OneMayBePushed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is not RigidBodyShape sa || b is not RigidBodyShape sb
        || sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not IColliderShape a || proxyB is not IColliderShape b || owner.PairAllowed(a.Owner, b.Owner);
    }
}
