using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

// Triggers: added, placed and removed as their colliders change, and the trigger search. Moving
// triggers (on rigid bodies, typically projectiles) are filed each step in the moving-trigger
// grid, and the solid colliders of bodies Jitter's solver moves in the solver-solid grid (when
// there are moving triggers to meet them); what does not move (static solids and static
// triggers) sits in the static grid, refiled only when one of them changes. A moving trigger
// therefore meets level geometry, enemies and other triggers through cell look-ups alone. Static
// triggers also sit in the static trigger tree, and ask Jitter's tree for the solids that move.
public sealed partial class PhysicsWorld
{
    /// <summary>Triggers from which the trigger passes run on Jitter's worker threads while they are
    /// awake (the solver step woke them, or <see cref="WakeWorkersFromTriggers"/> was reached).</summary>
    public int ParallelFromTriggers { get; set; } = 64;

    private const int MaxCellsPerItem = 27;

    /// <summary>Every registered trigger; its index here is its slot in <see cref="_triggerSlots"/>.</summary>
    private readonly List<TriggerProxy> _triggers = [];
    /// <summary>The triggers that do not move, for queries (moving ones are tested box by box).</summary>
    private DynamicTree _staticTriggerTree = null!;
    [ThreadStatic] private static List<IDynamicTreeProxy>? t_candidates;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _findBatch;

    private readonly CellGrid _movingTriggerGrid = new();
    private readonly CellGrid _staticGrid = new();
    private StaticItem[] _staticItems = new StaticItem[64];
    private int _staticItemCount;
    private readonly List<int> _oversizeStatics = [];
    private int _staticVersion = 1, _staticGridVersion;
    /// <summary>Solver-moved bodies whose Jitter body can move, counted this step.</summary>
    private int _movingSolverBodyCount;

    /// <summary>Per trigger, at its list index: what the search reads for every trigger, in one
    /// array, so it touches a trigger's objects only when something is near.</summary>
    private struct TriggerSlot
    {
        public JBoundingBox Box;
        public bool Moving;
        public bool Oversize;
        /// <summary>Filed in the moving-trigger grid this step (its layer meets a moving trigger's).</summary>
        public bool Filed;
        /// <summary>The search found something (written for its own index only).</summary>
        public bool Found;
        /// <summary>The layer of the trigger's object, kept up to date by <see cref="LayerChanged"/>:
        /// the search and the queries filter by it without visiting the trigger's objects.</summary>
        public byte Layer;
    }

    private TriggerSlot[] _triggerSlots = new TriggerSlot[64];

    /// <summary>A solid collider on a body Jitter moves, filed for this step's search.</summary>
    private struct SolverSolid
    {
        public Collider Owner;
        public RigidBodyShape Shape;
        public RigidBody Body;
        public JBoundingBox Box;
    }

    private readonly CellGrid _solverSolidGrid = new();
    private SolverSolid[] _solverSolids = new SolverSolid[64];
    private int _solverSolidCount;
    private readonly List<int> _oversizeSolverSolids = [];
    private int _movingTriggerCount;
    /// <summary>The layers of this step's moving triggers, one bit each.</summary>
    private uint _movingTriggerLayers;

    /// <summary>Something that does not move, as the moving triggers see it.</summary>
    private struct StaticItem
    {
        public Collider Owner;
        public TriggerProxy? Trigger;
        public RigidBodyShape? Shape;
        public JBoundingBox Box;
        public OverlapMath.Placed Placed;
        public JQuaternion Orientation;
        public JVector Position;
    }

    /// <summary>A collider's object moved to another layer: its trigger's slot follows.</summary>
    private void LayerChanged(Collider c)
    {
        if (c.World != this) return;
        if (c.Trigger is { InTree: true } t) _triggerSlots[t.ListIndex].Layer = (byte)c.SceneObject.Layer;
        if (c.Entry is { PoseDirty: true }) _poseDirtyLayers |= 1 << c.SceneObject.Layer;
    }

    /// <summary>A static solid or static trigger changed: the static grid is refiled before the next search.</summary>
    private void StaticsChanged() => _staticVersion++;

    // ---- adding, placing and removing triggers ----

    private void PlaceTrigger(TriggerProxy t)
    {
        var (pos, rot) = t.Owner.WorldPose();
        t.Position = pos;
        t.Orientation = rot;
        t.RefreshBox();
        if (t.InTree) _triggerSlots[t.ListIndex].Box = t.WorldBoundingBox;
    }

    private void AddTrigger(TriggerProxy t)
    {
        if (!t.InTree)
        {
            t.InTree = true;
            t.ListIndex = _triggers.Count;
            _triggers.Add(t);
            if (_triggerSlots.Length < _triggers.Count) Array.Resize(ref _triggerSlots, _triggerSlots.Length * 2);
        }
        t.Moving = t.Owner.Entry?.Rb is not null;
        _triggerSlots[t.ListIndex] = new TriggerSlot { Box = t.WorldBoundingBox, Moving = t.Moving, Layer = (byte)t.Owner.SceneObject.Layer };
        if (!t.Moving || t.InStaticTree) StaticsChanged();
        if (t.Moving)
        {
            if (t.InStaticTree) { _staticTriggerTree.RemoveProxy(t); t.InStaticTree = false; }
        }
        else if (t.InStaticTree) _staticTriggerTree.Update(t);
        else
        {
            _staticTriggerTree.AddProxy(t, false);
            t.InStaticTree = true;
        }
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.Trigger is not { InTree: true } t) return;
        if (t.InStaticTree) { _staticTriggerTree.RemoveProxy(t); t.InStaticTree = false; StaticsChanged(); }
        t.InTree = false;
        int last = _triggers.Count - 1;
        var moved = _triggers[last];
        _triggers[t.ListIndex] = moved;
        _triggerSlots[t.ListIndex] = _triggerSlots[last];
        moved.ListIndex = t.ListIndex;
        _triggers.RemoveAt(last);
        t.ListIndex = -1;
    }

    /// <summary>Searches what each trigger overlaps (reads only, on Jitter's awake workers when
    /// there are many triggers); <see cref="TrackTriggers"/> then books the pairs in trigger order.</summary>
    private void FindTriggerOverlaps()
    {
        int n = _triggers.Count;
        if (n == 0) return;
        FileMovingTriggers();
        if (_staticGridVersion != _staticVersion) FileStatics();
        FileSolverSolids();
        // the pool exists once a step ran multithreaded; its workers are awake only inside such a step
        if (n >= ParallelFromTriggers && WorkersAwake)
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            _findBatch ??= FindBatch;
            Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Min(pool.ThreadCount, n / 16 + 1), _findBatch, true);
        }
        else FindBatch(new Jitter2.Parallelization.Parallel.Batch(0, n));
    }

    private int _pairRoom;

    private void TrackTriggers()
    {
        if (_triggers.Count > _pairRoom)
        {
            // room for about one pair per trigger, made once as the trigger count grows (a pool
            // warming up), so a swarm flying into targets does not grow the books step by step
            _pairRoom = Math.Max(_triggers.Count, _pairRoom * 2);
            _triggerPairs.EnsureCapacity(_pairRoom);
            _events.EnsureCapacity(_pairRoom);
            _endedPairs.EnsureCapacity(_pairRoom);
            if (_sortKeys.Length < _pairRoom)
            {
                _sortKeys = new ulong[_pairRoom];
                _sortOrder = new int[_pairRoom];
            }
        }
        var slots = _triggerSlots;
        for (int i = 0; i < _triggers.Count; i++)
        {
            if (!slots[i].Found) continue;
            slots[i].Found = false;
            var found = _triggers[i].Found;
            var owner = _triggers[i].Owner;
            for (int k = 0; k < found.Count; k++)
                if (Alive(found[k], found[k].RegisteredId))
                    Track(_triggerPairs, owner, found[k], trigger: true, 0, 0, Vector3.Zero, JVector.Zero, JVector.Zero);
            found.Clear();
        }
    }

    /// <summary>Files every moving trigger that another moving trigger may meet (the layer matrix
    /// allows their layers) under the cells its box covers; one covering many cells is checked
    /// against the others directly instead. Shots on a layer that ignores itself are not filed at
    /// all, so a volley flying together costs no pair search.</summary>
    private void FileMovingTriggers()
    {
        var slots = _triggerSlots;
        _movingTriggerCount = 0;
        uint layers = 0;
        for (int i = 0; i < _triggers.Count; i++)
        {
            ref var slot = ref slots[i];
            if (!slot.Moving) continue;
            _movingTriggerCount++;
            layers |= 1u << slot.Layer;
        }
        _movingTriggerLayers = layers;
        // room for every trigger straddling a few cells: the table then never grows in flight
        _movingTriggerGrid.Clear(_triggers.Count * 4);
        for (int i = 0; i < _triggers.Count; i++)
        {
            ref var slot = ref slots[i];
            slot.Filed = false;
            if (!slot.Moving || (_settings.LayerCollisionBits(slot.Layer) & layers) == 0) continue;
            slot.Filed = true;
            var cells = new CellGrid.Cells(slot.Box);
            slot.Oversize = cells.Count > MaxCellsPerItem;
            if (!slot.Oversize) _movingTriggerGrid.Add(cells, i);
        }
    }

    /// <summary>Files the solid colliders of bodies Jitter moves, where this step left them, for
    /// the moving triggers (a few hundred boxes filed beat thousands of tree queries).</summary>
    private void FileSolverSolids()
    {
        _solverSolidCount = 0;
        _oversizeSolverSolids.Clear();
        if (_movingSolverBodyCount == 0 || _movingTriggerCount == 0) return;
        _solverSolidGrid.Clear(_solverMovedBodies.Count * 4);
        for (int i = 0; i < _solverMovedBodies.Count; i++)
        {
            if (_solverMovedBodies[i].JitterBody is not { IsValid: true } body) continue;
            // a kinematic body that does not move by velocity is placed only by its transform,
            // which leaves its shapes' boxes exact (see MoveKinematic), as does Jitter for a body
            // that keeps still through its step: no need to work them out again (a capsule off
            // its body's centre costs a general shape's box walk)
            bool still = body.MotionType == MotionType.Kinematic && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                if (shape is not IColliderShape owned) continue;
                JBoundingBox box;
                if (still) box = shape.WorldBoundingBox;
                else shape.CalculateBoundingBox(body.Orientation, body.Position, out box);
                if (_solverSolidCount == _solverSolids.Length) Array.Resize(ref _solverSolids, _solverSolidCount * 2);
                int index = _solverSolidCount++;
                _solverSolids[index] = new SolverSolid { Owner = owned.Owner, Shape = shape, Body = body, Box = box };
                var cells = new CellGrid.Cells(box);
                if (cells.Count > MaxCellsPerItem) _oversizeSolverSolids.Add(index);
                else _solverSolidGrid.Add(cells, index);
            }
        }
    }

    /// <summary>Files static solids and static triggers; runs only after one of them changed.</summary>
    private void FileStatics()
    {
        _staticGridVersion = _staticVersion;
        _staticItemCount = 0;
        _oversizeStatics.Clear();
        foreach (var body in _world.RigidBodies)
        {
            if (body.MotionType != MotionType.Static || body.Tag is not BodyEntry { Rb: null }) continue;
            foreach (var shape in body.Shapes)
            {
                if (shape is not IColliderShape owned) continue;
                shape.CalculateBoundingBox(body.Orientation, body.Position, out JBoundingBox box);
                AddStatic(new StaticItem
                {
                    Owner = owned.Owner,
                    Shape = shape,
                    Box = box,
                    Placed = OverlapMath.DescribeSolid(owned.Owner, shape, body),
                    Orientation = body.Orientation,
                    Position = body.Position,
                });
            }
        }
        foreach (var t in _triggers)
            if (!t.Moving)
                AddStatic(new StaticItem
                {
                    Owner = t.Owner,
                    Trigger = t,
                    Shape = t.Shape,
                    Box = t.WorldBoundingBox,
                    Placed = t.Placed,
                    Orientation = t.Orientation,
                    Position = t.Position,
                });

        _staticGrid.Clear(_staticItemCount * 2);
        for (int i = 0; i < _staticItemCount; i++)
        {
            var cells = new CellGrid.Cells(_staticItems[i].Box);
            if (cells.Count > MaxCellsPerItem) _oversizeStatics.Add(i);
            else _staticGrid.Add(cells, i);
        }
    }

    private void AddStatic(in StaticItem item)
    {
        if (_staticItemCount == _staticItems.Length) Array.Resize(ref _staticItems, _staticItemCount * 2);
        _staticItems[_staticItemCount++] = item;
    }

    private void FindBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var candidates = t_candidates ??= new List<IDynamicTreeProxy>(32);
        for (int i = batch.Start; i < batch.End; i++)
        {
            if (_triggerSlots[i].Moving) FindForMoving(i);
            else FindForStatic(i, candidates);
        }
    }

    /// <summary>What a static trigger overlaps: solids that move, from Jitter's tree (other
    /// triggers find it from their side; two static things never report). Reads only.</summary>
    private void FindForStatic(int index, List<IDynamicTreeProxy> candidates)
    {
        if (_movingSolverBodyCount == 0) return;
        var t = _triggers[index];
        var tc = t.Owner;
        bool tListens = (ListensOf(tc) & PhysicsHooks.AnyTrigger) != 0;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        _world.DynamicTree.Query(ref sink, t.WorldBoundingBox);
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k] is not IColliderShape owned) continue;
            var oc = owned.Owner;
            if (oc.Entry is not { Rb: not null }) continue;
            var shape = (RigidBodyShape)owned;
            if (SolidMeets(t, tListens, oc, shape, shape.RigidBody)) { t.Found.Add(oc); _triggerSlots[index].Found = true; }
        }
        candidates.Clear();
    }

    /// <summary>Whether a trigger reports a solid collider (rules, then the exact test). Reads only.</summary>
    private bool SolidMeets(TriggerProxy t, bool tListens, Collider oc, RigidBodyShape shape, RigidBody body)
    {
        if (oc.Entry is not { } oe || oe == t.Owner.Entry) return false;
        if (!tListens && (ListensOf(oc) & PhysicsHooks.AnyTrigger) == 0) return false;
        if (!PairAllowed(t.Owner, oc)) return false;
        var placed = OverlapMath.DescribeSolid(oc, shape, body);
        return OverlapMath.Test(t.Placed, t.Shape, placed, shape, t.Orientation, body.Orientation, t.Position, body.Position);
    }

    /// <summary>What a moving trigger overlaps this step, into its own list. Reads the shared
    /// arrays only; the trigger's own objects are read once something is near.</summary>
    private void FindForMoving(int index)
    {
        ref var slot = ref _triggerSlots[index];
        var box = slot.Box;
        var near = new Near(this, index);
        var cells = new CellGrid.Cells(box);
        // one method per grid: each stays small enough for the JIT to inline its cell walk
        if (_solverSolidCount > 0) NearSolverSolids(ref near, box, cells);
        if (_staticItemCount > 0) NearStatics(ref near, box, cells);
        NearMovingTriggers(ref near, index, box, cells);
        if (near.Any) slot.Found = true;
    }

    /// <summary>Solids that move, filed for this step.</summary>
    private void NearSolverSolids(ref Near near, in JBoundingBox box, in CellGrid.Cells cells)
    {
        var solids = _solverSolids;
        foreach (int i in _oversizeSolverSolids)
            if (!JBoundingBox.Disjoint(box, solids[i].Box) && SolidMeets(near.Trigger, near.Listens, solids[i].Owner, solids[i].Shape, solids[i].Body))
                near.Add(solids[i].Owner);
        foreach (var hit in _solverSolidGrid.ItemsIn(cells))
        {
            ref var item = ref solids[hit.Item];
            if (JBoundingBox.Disjoint(box, item.Box) || !hit.OwnsPair(box, item.Box)) continue;
            if (SolidMeets(near.Trigger, near.Listens, item.Owner, item.Shape, item.Body)) near.Add(item.Owner);
        }
    }

    /// <summary>Static solids and static triggers.</summary>
    private void NearStatics(ref Near near, in JBoundingBox box, in CellGrid.Cells cells)
    {
        var statics = _staticItems;
        foreach (int i in _oversizeStatics)
            if (!JBoundingBox.Disjoint(box, statics[i].Box) && StaticMeets(ref near, in statics[i])) near.Add(statics[i].Owner);
        if (_staticGrid.Count == 0) return;
        foreach (var hit in _staticGrid.ItemsIn(cells))
        {
            ref var item = ref statics[hit.Item];
            if (JBoundingBox.Disjoint(box, item.Box) || !hit.OwnsPair(box, item.Box)) continue;
            if (StaticMeets(ref near, in item)) near.Add(item.Owner);
        }
    }

    /// <summary>Other moving triggers whose layers the matrix lets meet: each pair once, from the
    /// lower list index.</summary>
    private void NearMovingTriggers(ref Near near, int index, in JBoundingBox box, in CellGrid.Cells cells)
    {
        var slots = _triggerSlots;
        if (!slots[index].Filed) return;
        uint meets = _settings.LayerCollisionBits(slots[index].Layer);
        if (slots[index].Oversize)
        {
            for (int j = 0; j < _triggers.Count; j++)
            {
                if (j == index || !slots[j].Filed || (slots[j].Oversize && j < index) || (meets & (1u << slots[j].Layer)) == 0
                    || JBoundingBox.Disjoint(box, slots[j].Box)) continue;
                if (TriggersMeet(near.Trigger, _triggers[j], near.Listens)) near.Add(_triggers[j].Owner);
            }
            return;
        }
        foreach (var hit in _movingTriggerGrid.ItemsIn(cells))
        {
            int j = hit.Item;
            if (j <= index || (meets & (1u << slots[j].Layer)) == 0) continue;
            ref var ub = ref slots[j].Box;
            if (JBoundingBox.Disjoint(box, ub) || !hit.OwnsPair(box, ub)) continue;
            if (TriggersMeet(near.Trigger, _triggers[j], near.Listens)) near.Add(_triggers[j].Owner);
        }
    }

    /// <summary>The searching trigger, looked up on first need.</summary>
    private struct Near(PhysicsWorld world, int index)
    {
        private TriggerProxy? _trigger;
        private int _listens = -1;
        public bool Any;

        public TriggerProxy Trigger => _trigger ??= world._triggers[index];

        public bool Listens
        {
            get
            {
                if (_listens < 0) _listens = (world.ListensOf(Trigger.Owner) & PhysicsHooks.AnyTrigger) != 0 ? 1 : 0;
                return _listens == 1;
            }
        }

        public void Add(Collider c)
        {
            Trigger.Found.Add(c);
            Any = true;
        }
    }

    private bool StaticMeets(ref Near near, in StaticItem item)
    {
        var t = near.Trigger;
        if (item.Trigger is { } u) return TriggersMeet(t, u, near.Listens);
        var oc = item.Owner;
        if (oc.Entry is null) return false;
        if (!near.Listens && (ListensOf(oc) & PhysicsHooks.AnyTrigger) == 0) return false;
        if (!PairAllowed(t.Owner, oc)) return false;
        return OverlapMath.Test(t.Placed, t.Shape, item.Placed, item.Shape!, t.Orientation, item.Orientation, t.Position, item.Position);
    }

    /// <summary>Whether two triggers report a pair (rules, then the exact test). Reads only.</summary>
    private bool TriggersMeet(TriggerProxy t, TriggerProxy u, bool tListens)
    {
        var uc = u.Owner;
        if (uc.Entry is not { } ue || ue == t.Owner.Entry) return false;
        if (!tListens && (ListensOf(uc) & PhysicsHooks.AnyTrigger) == 0) return false;
        if (!PairAllowed(t.Owner, uc)) return false;
        return OverlapMath.Test(t.Placed, t.Shape, u.Placed, u.Shape, t.Orientation, u.Orientation, t.Position, u.Position);
    }
}
