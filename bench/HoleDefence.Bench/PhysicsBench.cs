using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace HoleDefence.Bench;

/// <summary>
/// One physics step of 1,000 dynamic spheres piled on a ground box, with 200 trigger zones
/// listening over the pile, against a bare Jitter2 world holding the same ground and spheres.
/// The ratio of the two is our overhead (pose write-back, contact bookkeeping, trigger tree,
/// notifications). Every iteration starts both from the same fresh pile, 30 steps in, and times
/// the next 64 steps, so the two measure the same stretch of the same simulation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 64)]
public class PhysicsStepBench
{
    public const int Bodies = 1000;
    public const int Triggers = 200;
    private const float Dt = 0.02f;
    private const int LeadIn = 30;

    private HeadlessHost _host = null!;
    private PhysicsWorld _ours = null!;
    private World? _bare;

    private static Vector3 Spot(int i, Random rnd)
    {
        int cols = (int)MathF.Ceiling(MathF.Sqrt(Bodies / 4f));
        int layer = i / (cols * cols), idx = i % (cols * cols);
        return new Vector3((idx % cols - cols / 2f) * 1.1f + (float)rnd.NextDouble() * 0.2f, 0.5f + layer * 1.05f,
            (idx / cols - cols / 2f) * 1.1f + (float)rnd.NextDouble() * 0.2f);
    }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [IterationSetup(Target = nameof(OurStepWithTriggers))]
    public void BuildOurs()
    {
        var scene = _host.NewScene(_ =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
            var rnd = new Random(7);
            for (int i = 0; i < Bodies; i++)
            {
                var o = new SceneObject("b" + i);
                o.Transform.Position = Spot(i, rnd);
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                o.AddComponent<Rigidbody>().AngularDrag = 0;
            }
            for (int i = 0; i < Triggers; i++)
            {
                var z = new SceneObject("z" + i);
                z.Transform.Position = new Vector3(i % 20 * 1.7f - 17, 1, i / 20 * 1.7f - 8.5f);
                var c = z.AddComponent<BoxCollider>();
                c.Size = new Vector3(1, 2, 1);
                c.IsTrigger = true;
                z.AddComponent<Counter>();
            }
        });
        _ours = PhysicsWorld.Of(scene)!;
        for (int i = 0; i < LeadIn; i++) _ours.PhysicsStep(Dt);
    }

    [IterationSetup(Target = nameof(BareJitterStep))]
    public void BuildBare()
    {
        _bare?.Dispose();
        _bare = new World { SolveMode = SolveMode.Deterministic };
        var g = _bare.CreateRigidBody();
        g.AddShape(new BoxShape(300, 1, 300));
        g.Position = new JVector(0, -0.5f, 0);
        g.MotionType = MotionType.Static;
        var r = new Random(7);
        for (int i = 0; i < Bodies; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = Spot(i, r);
            b.SetMassInertia(1f); // as a Rigidbody of mass 1 without drag
            b.Damping = (0, 0);
        }
        for (int i = 0; i < LeadIn; i++) BareJitterStep();
    }

    [GlobalCleanup]
    public void Cleanup() => _bare?.Dispose();

    // the same threading rule as ours: Jitter's workers from ParallelFromBodies awake bodies
    [Benchmark(Baseline = true)]
    public void BareJitterStep() => _bare!.Step(Dt, _bare.RigidBodies.ActiveCount >= 150);

    [Benchmark]
    public void OurStepWithTriggers() => _ours.PhysicsStep(Dt);

    public sealed class Counter : Component
    {
        public int Entered, Inside;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
        protected internal override void OnTriggerStay(Collider other) => Inside++;
    }
}

/// <summary>Queries in a scene of 2,000 colliders (boxes, spheres and capsules on a grid).</summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly Collider[] _buffer = new Collider[64];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var scene = _host.NewScene(_ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = new SceneObject("c" + i) { Layer = i % 4 };
                o.Transform.Position = new Vector3(i % 50 * 2f - 50, 0, i / 50 * 2f - 40);
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>(); break;
                    case 1: o.AddComponent<SphereCollider>(); break;
                    default: o.AddComponent<CapsuleCollider>(); break;
                }
            }
        });
        _world = PhysicsWorld.Of(scene)!;
        _world.Flush();
        _host.Step(3);
    }

    /// <summary>A ray across the whole grid to a collider near its far end, masked to one layer in four.</summary>
    [Benchmark]
    public bool Raycast() => _world.Raycast(new Vector3(-51, 0, -40.2f), new Vector3(1, 0, 0.01f), out _, 200f, 1 << 3);

    [Benchmark]
    public int OverlapSphereNonAlloc() => _world.OverlapSphereNonAlloc(new Vector3(1, 0, 1), 3f, _buffer, Physics.AllLayers);

    [Benchmark]
    public int OverlapSphere() => _world.OverlapSphere(new Vector3(1, 0, 1), 3f, Physics.AllLayers).Length;
}

/// <summary>
/// 2,000 projectiles in flight through a field of 100 static targets, one physics step: trigger
/// projectiles (a trigger sphere on a rigid body, moved by the world's own integration, never in
/// the solver) against the same projectiles as solid solver bodies. <see cref="Spacing"/> 2 is a
/// spread-out swarm, 0.5 a dense block whose widened tree boxes all overlap.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 32)]
public class PhysicsProjectileBench
{
    private const int Shots = 2000;
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;

    [Params(true, false)]
    public bool TriggerShots;

    [Params(2f, 0.5f)]
    public float Spacing = 2f;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [IterationSetup]
    public void Build()
    {
        var scene = _host.NewScene(_ =>
        {
            for (int i = 0; i < 100; i++)
            {
                var t = new SceneObject("target" + i) { Tag = "Enemy" };
                t.Transform.Position = new Vector3(i % 10 * 6f + 20, 1, i / 10 * 6f * Spacing - 30);
                t.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            }
            for (int i = 0; i < Shots; i++)
            {
                var s = new SceneObject("shot" + i);
                s.Transform.Position = new Vector3(i % 40 * Spacing - 40 * Spacing, 1, i / 40 * Spacing * 2.4f - 30);
                var c = s.AddComponent<SphereCollider>();
                c.Radius = 0.2f;
                c.IsTrigger = TriggerShots;
                var rb = s.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                rb.Velocity = new Vector3(10, 0, 0);
                s.AddComponent<Hits>();
            }
        });
        _world = PhysicsWorld.Of(scene)!;
        _world.PhysicsStep(0.02f);
    }

    [Benchmark]
    public void Step() => _world.PhysicsStep(0.02f);

    public sealed class Hits : Component
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }
}

/// <summary>
/// 2,000 projectiles flying through a field of 200 enemies, one physics step, so that hundreds
/// of pairs begin, stay and end every step: trigger projectiles against the same projectiles as
/// solid solver bodies. The enemies are solid boxes without a rigid body, solid capsules on
/// kinematic rigid bodies, or trigger volumes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 32)]
public class PhysicsProjectileHitBench
{
    public enum TargetKind { Solid, Kinematic, Trigger }

    private const int Shots = 2000;
    private const int Targets = 200;
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;

    [Params(true, false)]
    public bool TriggerShots;

    [Params(TargetKind.Solid, TargetKind.Kinematic, TargetKind.Trigger)]
    public TargetKind Enemies;

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost();

    [IterationSetup]
    public void Build()
    {
        var scene = _host.NewScene(_ =>
        {
            for (int i = 0; i < Targets; i++)
            {
                var t = new SceneObject("enemy" + i) { Tag = "Enemy" };
                t.Transform.Position = new Vector3(i % 20 * 2f - 20, 1, i / 20 * 6f - 30);
                if (Enemies == TargetKind.Kinematic)
                {
                    var cap = t.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.8f;
                    cap.Height = 2f;
                    t.AddComponent<Rigidbody>().IsKinematic = true;
                }
                else
                {
                    var box = t.AddComponent<BoxCollider>();
                    box.Size = new Vector3(1, 2, 3);
                    box.IsTrigger = Enemies == TargetKind.Trigger;
                }
                t.AddComponent<PhysicsProjectileBench.Hits>();
            }
            for (int i = 0; i < Shots; i++)
            {
                var s = new SceneObject("shot" + i);
                s.Transform.Position = new Vector3(i % 40 - 40f, 1, i / 40 * 1.2f - 30);
                var c = s.AddComponent<SphereCollider>();
                c.Radius = 0.2f;
                c.IsTrigger = TriggerShots;
                var rb = s.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                rb.Velocity = new Vector3(10, 0, 0);
                s.AddComponent<PhysicsProjectileBench.Hits>();
            }
        });
        _world = PhysicsWorld.Of(scene)!;
        _world.PhysicsStep(0.02f);
    }

    [Benchmark]
    public void Step() => _world.PhysicsStep(0.02f);
}
