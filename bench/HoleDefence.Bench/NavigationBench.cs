using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Bench;

/// <summary>A 60 × 60 floor with 40 boxes of 2 × 3 (seeded), the arena every navigation benchmark uses.</summary>
internal static class NavArena
{
    public const float Size = 60f;
    public const int Obstacles = 40;

    public static List<SceneObject> Build()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Size, 1, Size);
        var rnd = new Random(11);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < Obstacles; i++)
        {
            var o = new SceneObject("obstacle " + i) { Layer = 8 };
            o.Transform.Position = new Vector3((float)(rnd.NextDouble() * 52 - 26), 1f, (float)(rnd.NextDouble() * 52 - 26));
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rnd.NextDouble() * Math.PI));
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 3);
            boxes.Add(o);
        }
        return boxes;
    }

    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Context.GetService<NavigationSettings>().WalkableLayers = 1; // the boxes are obstacles only
        return host;
    }
}

/// <summary>
/// Building the arena's mesh from scratch (every tile, then the assembly), and the rebuild after
/// one obstacle is switched on or off (the tiles it touches, as a placed barricade does).
/// </summary>
[MemoryDiagnoser]
public class NavigationBuildBench
{
    private HeadlessHost _host = null!;
    private NavigationWorld _world = null!;
    private List<SceneObject> _boxes = null!;
    private int _toggle;

    [GlobalSetup]
    public void Setup()
    {
        _host = NavArena.Host();
        var scene = _host.NewScene(_ => _boxes = NavArena.Build());
        _world = scene.GetModule<NavigationWorld>();
        _host.Step();
    }

    [Benchmark]
    public int FullBuild()
    {
        _world.MarkAllDirty();
        _world.RebuildNow();
        return _world.MeshVersion;
    }

    [Benchmark]
    public int ObstacleToggled()
    {
        var box = _boxes[_toggle++ % _boxes.Count];
        box.SetActive(!box.ActiveSelf);
        int tiles = _world.DirtyTileCount;
        _world.RebuildNow();
        return tiles;
    }
}

/// <summary>
/// Path queries over the arena's mesh between 1,000 seeded pairs of points far apart (corners
/// included), one query per operation; and the pair whose search expands the most polygons, which
/// bounds every percentile of the others.
/// </summary>
[MemoryDiagnoser]
public class NavigationPathBench
{
    private HeadlessHost _host = null!;
    private NavigationWorld _world = null!;
    private readonly NavMeshPath _path = new();
    private (Vector3 From, Vector3 To)[] _pairs = [];
    private (Vector3 From, Vector3 To) _worst;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = NavArena.Host();
        var scene = _host.NewScene(_ => NavArena.Build());
        _world = scene.GetModule<NavigationWorld>();
        _host.Step();
        var rnd = new Random(5);
        var pairs = new List<(Vector3, Vector3)>();
        while (pairs.Count < 1000)
        {
            var a = Random(rnd);
            var b = Random(rnd);
            if (Vector3.Distance(a, b) < NavArena.Size * 0.5f) continue;
            if (!_world.CalculatePath(a, b, NavMesh.AllAreas, _path) || _path.Status != NavMeshPathStatus.PathComplete) continue;
            pairs.Add((a, b));
        }
        _pairs = [.. pairs];
        // time each pair (after warm-up passes, so the code is fully compiled) for the percentile, and keep the slowest
        var times = new double[_pairs.Length];
        for (int pass = 0; pass < 10; pass++)
            for (int i = 0; i < _pairs.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                _world.CalculatePath(_pairs[i].From, _pairs[i].To, NavMesh.AllAreas, _path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        int slowest = Array.IndexOf(times, times.Max());
        _worst = _pairs[slowest];
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"// path queries: {_world.Data!.PolyCount} polygons; per query p50 {sorted[500]:F1} µs, p99 {sorted[989]:F1} µs, max {sorted[^1]:F1} µs (stopwatch, tenth pass)");
    }

    private static Vector3 Random(Random rnd) =>
        new((float)(rnd.NextDouble() * NavArena.Size - NavArena.Size / 2), 0, (float)(rnd.NextDouble() * NavArena.Size - NavArena.Size / 2));

    [Benchmark]
    public int Query()
    {
        var (a, b) = _pairs[_next++ % _pairs.Length];
        _world.CalculatePath(a, b, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }

    [Benchmark]
    public int SlowestPair()
    {
        _world.CalculatePath(_worst.From, _worst.To, NavMesh.AllAreas, _path);
        return _path.CornerCount;
    }
}

/// <summary>
/// 600 agents chasing one target that circles the arena: every agent sets the target's position
/// as its destination every frame (as the chase action does), and the world serves the searches
/// under its budget, steers, avoids and moves them all. One operation is one whole frame of the
/// headless host, started 10 s into the chase (the crowd packed round the target). Steady state
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class NavigationCrowdBench
{
    public const int Agents = 600;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = NavArena.Host();
        _host.NewScene(_ =>
        {
            NavArena.Build();
            var target = new SceneObject("target");
            target.AddComponent<Circler>();
            var rnd = new Random(3);
            for (int i = 0; i < Agents; i++)
            {
                var o = new SceneObject("agent " + i);
                o.Transform.Position = new Vector3((float)(rnd.NextDouble() * 56 - 28), 0, (float)(rnd.NextDouble() * 56 - 28));
                var agent = o.AddComponent<NavMeshAgent>();
                agent.Radius = 0.4f;
                agent.Speed = 3.5f;
                o.AddComponent<Chaser>().Target = target.Transform;
            }
        });
        _host.Step(600);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Moves round a circle of 20 m at 2 m/s.</summary>
    public sealed class Circler : Component
    {
        protected internal override void Update()
        {
            float a = Time.GameTime * 0.1f;
            Transform.Position = new Vector3(MathF.Cos(a) * 20f, 0, MathF.Sin(a) * 20f);
        }
    }

    public sealed class Chaser : Component
    {
        public Transform Target = null!;
        private NavMeshAgent _agent = null!;

        protected internal override void Awake() => _agent = GetComponent<NavMeshAgent>()!;

        protected internal override void Update()
        {
            if (_agent.IsOnNavMesh) _agent.SetDestination(Target.Position);
        }
    }
}
