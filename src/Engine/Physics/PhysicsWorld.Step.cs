using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool _postStepDone;
    private float _materialDt = 0.02f;
    private float _stepDt;
    private int _solverBodiesWithTriggers;
    private Action<Jitter2.Parallelization.Parallel.Batch>? _integrateSelfMovedBatch, _placeSolverBodyTriggersBatch;

    /// <summary>
    /// Frame step 3, once per fixed step, after the components' physics-step hooks: gathered
    /// changes and forces go in and the Jitter world steps; inside its post-step (while Jitter's
    /// workers are awake) poses are written back, trigger-only bodies move, triggers are placed
    /// and each searches what it overlaps; then joints are checked and notifications delivered.
    /// </summary>
    protected internal override void PhysicsStep(float fixedDeltaTime)
    {
        Flush();
        if (fixedDeltaTime != _materialDt)
        {
            // drag is a fraction per step: follow a changed step length
            _materialDt = fixedDeltaTime;
            foreach (var e in _rigidbodyEntries) if (e.Rb is { } rb) ApplyMaterial(rb);
        }
        FollowSettings();
        ApplyPendingForces(fixedDeltaTime);
        if (_collisionListeners.Count > 0) NoteVelocities();

        _stepDt = fixedDeltaTime;
        _postStepDone = false;
        // with no body in the Jitter world that moves there is nothing for it to do
        LastStepOnWorkers = false;
        if (_solverMovedBodies.Count > 0)
        {
            // counted by the last step's write-back, and by this step's flush for bodies woken since
            LastStepOnWorkers = _settings.UseWorkerThreads && CountAwakeDynamic() >= ParallelFromBodies;
            _world.Step(fixedDeltaTime, multiThread: LastStepOnWorkers);
        }
        if (!_postStepDone) AfterSolve();

        CheckJoints(fixedDeltaTime);
        _events.Clear();
        _contacts.Clear();
        CollectContacts();
        TrackTriggers();
        FindEnded(_contactPairs, trigger: false);
        FindEnded(_triggerPairs, trigger: true);
        if (_events.Count > 0) Deliver();
    }

    /// <summary>Velocities before the solve, for the impact speed a collision reports.</summary>
    private void NoteVelocities()
    {
        for (int i = 0; i < _solverMovedBodies.Count; i++)
        {
            var e = _solverMovedBodies[i];
            e.PreVelocity = e.JitterBody is { IsValid: true } j ? j.Velocity : Vector3.Zero;
        }
    }

    /// <summary>Triggers from which the trigger passes wake Jitter's workers when the solver step
    /// did not: waking and pausing them (and their spinning) costs more than it saves for a few
    /// thousand projectiles, which take well under a millisecond on one thread.</summary>
    public int WakeWorkersFromTriggers { get; set; } = 10000;

    /// <summary>Jitter's post-step: runs on the stepping thread before Step returns. The passes
    /// over trigger-only bodies and triggers touch one object each and run on Jitter's workers
    /// when there are many (waking them when the step itself ran on one thread).</summary>
    private void AfterSolve()
    {
        _postStepDone = true;
        _stamp++;
        _writingPoses = true;
        var pool = _settings.UseWorkerThreads && _triggers.Count >= WakeWorkersFromTriggers && !WorkersAwake ? Jitter2.Parallelization.ThreadPool.Instance : null;
        try
        {
            WriteBackPoses();
            pool?.ResumeWorkers();
            _integrateSelfMovedBatch ??= IntegrateSelfMovedBatch;
            _placeSolverBodyTriggersBatch ??= PlaceSolverBodyTriggersBatch;
            RunBatches(_selfMovedBodies.Count, _integrateSelfMovedBatch, ParallelFromTriggers);
            if (_solverBodiesWithTriggers > 0) RunBatches(_solverMovedBodies.Count, _placeSolverBodyTriggersBatch, ParallelFromTriggers);
            FindTriggerOverlaps();
        }
        finally
        {
            pool?.PauseWorkers();
            _writingPoses = false;
        }
    }

    /// <summary>Runs <paramref name="batch"/> over [0, n), on the awake workers from <paramref name="parallelFrom"/> items.</summary>
    private static void RunBatches(int n, Action<Jitter2.Parallelization.Parallel.Batch> batch, int parallelFrom)
    {
        if (n == 0) return;
        if (n >= parallelFrom && WorkersAwake)
            Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, n / 16 + 1), batch, true);
        else batch(new Jitter2.Parallelization.Parallel.Batch(0, n));
    }

    /// <summary>Places the triggers of bodies that Jitter moved. One body per item.</summary>
    private void PlaceSolverBodyTriggersBatch(Jitter2.Parallelization.Parallel.Batch b)
    {
        var bodies = _solverMovedBodies;
        for (int i = b.Start; i < b.End; i++)
            if (bodies[i].HasTriggers) PlaceTriggersOf(bodies[i]);
    }

    private void PlaceTriggersOf(BodyEntry e)
    {
        var colliders = e.Colliders;
        for (int k = 0; k < colliders.Count; k++)
            if (colliders[k].Trigger is { Moving: true, InTree: true } t) PlaceTrigger(t);
    }

    /// <summary>Awake dynamic bodies in the Jitter world: the solver's work. Stops counting at
    /// <see cref="ParallelFromBodies"/>.</summary>
    private int CountAwakeDynamic()
    {
        int n = 0, enough = ParallelFromBodies;
        var bodies = _solverMovedBodies;
        for (int i = 0; i < bodies.Count && n < enough; i++)
            if (bodies[i].JitterBody is { IsValid: true } j && j.MotionType == MotionType.Dynamic && j.IsActive) n++;
        return n;
    }

    private void FollowSettings()
    {
        if (_world.Gravity != (JVector)_settings.Gravity) _world.Gravity = _settings.Gravity;
        if (_matrixVersion == _settings.MatrixVersion) return;
        _matrixVersion = _settings.MatrixVersion;
        // existing contacts outlive a new filter rule; drop them so the matrix acts at once
        foreach (var e in _solverMovedBodies)
            if (e.JitterBody is { IsValid: true } j && j.MotionType != MotionType.Static) j.ClearContactCache();
    }

    private void ApplyPendingForces(float dt)
    {
        for (int i = 0; i < _forcedBodies.Count; i++)
        {
            var rb = _forcedBodies[i];
            if (rb.Entry is not { } e || rb.World != this) { Clear(rb); continue; }
            if (e.JitterBody is not { IsValid: true } j) continue; // trigger-only bodies integrate their own
            if (j.MotionType == MotionType.Dynamic)
            {
                if (rb.PendingForce != Vector3.Zero)
                {
                    JVector impulse = rb.PendingForce * dt;
                    j.ApplyImpulse(impulse, true);
                }
                if (rb.PendingTorque != Vector3.Zero)
                    j.AngularVelocity += (JVector)rb.Mask(ApplyInverseInertia(rb, rb.PendingTorque * dt), linear: false);
            }
            else if (j.MotionType == MotionType.Kinematic)
            {
                if (rb.MoveTarget is { } target) j.Velocity = (target - (Vector3)j.Position) / dt;
                if (rb.RotateTarget is { } q) j.AngularVelocity = AngularVelocityTowards(j.Orientation, q, dt);
                j.SetActivationState(true);
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        }
    }

    private static void Clear(Rigidbody rb)
    {
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.MoveTarget = null;
        rb.RotateTarget = null;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    private void WriteBackPoses()
    {
        int movers = 0, withTriggers = 0;
        for (int i = 0; i < _solverMovedBodies.Count; i++)
        {
            var e = _solverMovedBodies[i];
            if (e.HasTriggers) withTriggers++;
            if (e.JitterBody is not { IsValid: true } j || j.MotionType == MotionType.Static) continue;
            movers++;
            var rb = e.Rb!;
            if (j.MotionType == MotionType.Kinematic && (rb.MoveTarget is not null || rb.RotateTarget is not null))
            {
                // land exactly where asked and stop: kinematic moves are per step
                if (rb.MoveTarget is { } p) j.Position = p;
                if (rb.RotateTarget is { } q) j.Orientation = q;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                rb.MoveTarget = null;
                rb.RotateTarget = null;
            }
            else if (!j.IsActive) continue;
            else if (j.MotionType == MotionType.Kinematic && (Vector3)j.Position == e.Tr.Position && (Quaternion)j.Orientation == e.Tr.Rotation)
                continue; // moved by its transform, not by the step: nothing to write back or announce
            e.Tr.SetWorldPose(j.Position, j.Orientation);
        }
        _movingSolverBodyCount = movers;
        _solverBodiesWithTriggers = withTriggers;
        foreach (var rb in _forcedBodies) rb.Forced = false;
        _forcedBodies.Clear();
    }

    private static bool WorkersAwake =>
        Jitter2.Parallelization.ThreadPool.InstanceInitialized && !Jitter2.Parallelization.ThreadPool.Instance.IsPaused;

    // ---- inertia helpers for torques ----

    internal Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 angularImpulse)
    {
        if (rb.Entry?.JitterBody is not { IsValid: true } j) return angularImpulse / rb.Mass;
        var m = j.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * angularImpulse.X + m.M12 * angularImpulse.Y + m.M13 * angularImpulse.Z,
            m.M12 * angularImpulse.X + m.M22 * angularImpulse.Y + m.M23 * angularImpulse.Z,
            m.M13 * angularImpulse.X + m.M23 * angularImpulse.Y + m.M33 * angularImpulse.Z);
    }

    /// <summary>Torque that gives the angular acceleration <paramref name="angularAcceleration"/>.</summary>
    internal Vector3 ScaleByInertia(Rigidbody rb, Vector3 angularAcceleration)
    {
        if (rb.Entry?.JitterBody is not { IsValid: true } j) return angularAcceleration * rb.Mass;
        var m = j.Data.InverseInertiaWorld;
        var inv = new Matrix4x4(m.M11, m.M12, m.M13, 0, m.M12, m.M22, m.M23, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(inv, out var inertia)) return angularAcceleration * rb.Mass;
        return Vector3.TransformNormal(angularAcceleration, inertia);
    }
}
