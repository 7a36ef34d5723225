using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;

namespace HoleDefence.Bench;

/// <summary>
/// One frame of 600 kinematic capsules walking a floor by their transforms, as character motors
/// move enemies: each writes its position (a few centimetres), with <see cref="QueryBetween"/> after
/// an overlap query for walls first (which brings every earlier write into the Jitter world), then
/// the frame runs (its physics step). What it measures is what a transform write costs the world.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 64)]
public class PhysicsKinematicMoveBench
{
    public const int Walkers = 600;
    private const float Side = 147f; // 36 m² each, as in the stress arena
    private const float StepLength = 3.4f / 60f;
    private const int WallLayer = 9, EnemyLayer = 8;

    [Params(true, false)]
    public bool QueryBetween;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private Transform[] _walkers = null!;
    private Vector3[] _headings = null!;
    private readonly Collider[] _buffer = new Collider[16];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _walkers = new Transform[Walkers];
        _headings = new Vector3[Walkers];
        var rnd = new Random(7);
        var scene = _host.NewScene(_ =>
        {
            var floor = new SceneObject("floor") { Layer = WallLayer };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(Side + 2, 1, Side + 2);
            for (int i = 0; i < Walkers; i++)
            {
                var o = new SceneObject("w" + i) { Layer = EnemyLayer };
                o.Transform.Position = new Vector3(((float)rnd.NextDouble() - 0.5f) * Side, 0, ((float)rnd.NextDouble() - 0.5f) * Side);
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                var c = o.AddComponent<CapsuleCollider>();
                c.Center = new Vector3(0, 1, 0);
                c.Radius = 0.5f;
                c.Height = 2f;
                float a = (float)rnd.NextDouble() * MathF.Tau;
                _headings[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * StepLength;
                _walkers[i] = o.Transform;
            }
        });
        _world = PhysicsWorld.Of(scene)!;
        for (int f = 0; f < 120; f++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        const float half = Side / 2f;
        for (int i = 0; i < _walkers.Length; i++)
        {
            var t = _walkers[i];
            var p = t.Position;
            if (QueryBetween)
                _world.OverlapCapsuleNonAlloc(p + new Vector3(0, 0.5f, 0), p + new Vector3(0, 1.5f, 0), 0.5f, _buffer, 1 << WallLayer);
            var next = p + _headings[i];
            if (MathF.Abs(next.X) > half || MathF.Abs(next.Z) > half)
            {
                _headings[i] = -_headings[i];
                next = p + _headings[i];
            }
            t.Position = next;
        }
        _host.Step();
    }
}
