using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Bench;

/// <summary>Loading a generated scene of 2,000 objects with 3 components each from YAML text,
/// through the first frame (read, check, build, creation, enable and first-frame hooks).</summary>
[MemoryDiagnoser]
public class ContentLoadBench
{
    private HeadlessHost _host = null!;
    private string _yaml = "";
    private MemoryContentFiles _files = null!;

    [Params(2_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        ContentTypes.Register<Mover>();
        ContentTypes.Register<Relay>();
        ContentTypes.Register<Stat>();
        ContentTypes.Register<Shared>();
        _host = new HeadlessHost();
        _files = new MemoryContentFiles { ["assets/Shared.asset.yaml"] = "type: Shared\nsettings: {Value: 3}\n" };
        _yaml = Generate(Objects);
    }

    /// <summary>Each object: a mover with a number and a vector, a stat with a shared asset and a
    /// list, and a relay with a reference to the next object's mover and a slot bound to it.</summary>
    public static string Generate(int objects)
    {
        var sb = new StringBuilder("objects:\n");
        for (int i = 0; i < objects; i++)
        {
            int next = (i + 1) % objects;
            sb.Append(CultureInfo.InvariantCulture, $"""
                  - name: Unit {i}
                    position: [{i % 50}, 0, {i / 50}]
                    components:
                      - type: Mover
                        settings: {"{"}Speed: {1 + i % 7}.5, Direction: [0, 0, 1]{"}"}
                      - type: Stat
                        settings: {"{"}Shared: assets/Shared.asset.yaml, Levels: [1, 2, 3]{"}"}
                      - type: Relay
                        settings:
                          Next: Unit {next}
                          Moved: [{"{"}target: Unit {next}, component: Mover, call: Push{"}"}]

                """);
        }
        return sb.ToString();
    }

    [Benchmark]
    public int LoadAndStart()
    {
        var scene = ContentLoader.LoadSceneText(_yaml, _files, settings: new ContentSettings());
        _host.Step();
        return scene.ObjectCount;
    }

    public sealed class Mover : Component
    {
        public float Speed;
        public Vector3 Direction;
        public bool Active;
        public int Pushes;
        public void Push(float by) => Speed += by;
        public void Boost(int by) => Pushes += by;
        protected internal override void Start() => Pushes = 0;
    }

    public sealed class Stat : Component
    {
        public Shared? Shared;
        public List<int> Levels = [];
        public string Label = "";
        protected internal override void Awake() => Levels.Add(0);
    }

    public sealed class Relay : Component
    {
        public Mover? Next;
        public EventSlot<float> Moved = new();
        protected internal override void OnEnable() => Next?.Push(0);
    }

    public sealed class Shared : DataAsset
    {
        public int Value;
    }
}

/// <summary>
/// An event slot bound from content against a plain delegate to the same operation. The second
/// job turns profile-guided optimisation off: with it on, the JIT inlines the direct delegate's
/// target at the call site, which no call through a list of listeners can match.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WithAndWithoutPgo))]
public class BoundSlotBench
{
    private EventSlot<int> _dynamic = null!;
    private EventSlot<int> _fixed = null!;
    private readonly EventSlot<int> _code = new();
    private Action<int> _direct = null!;
    private Action _directFixed = null!;
    private Target _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        ContentTypes.Register<Target>();
        ContentTypes.Register<Source>();
        _ = new HeadlessHost();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: S
                components:
                  - type: Source
                    settings:
                      Dynamic: [{target: T, component: Target, call: Add}]
                      Fixed: [{target: T, component: Target, call: Add, arg: 3}]
              - name: T
                components: [{type: Target}]
            """, settings: new ContentSettings());
        var source = scene.RootObjects[0].GetComponent<Source>()!;
        _dynamic = source.Dynamic;
        _fixed = source.Fixed;
        _target = scene.RootObjects[1].GetComponent<Target>()!;
        _direct = _target.Add;
        _code.AddListener(_target.Add);
        var t = _target;
        _directFixed = () => t.Add(3);
    }

    // each benchmark makes 1,000 calls, so the figure per call is well above the timer's noise
    private const int Calls = 1000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
        var d = _direct;
        for (int i = 0; i < Calls; i++) d(1);
    }

    /// <summary>The same slot with the listener added by code: what the slot itself costs.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void SlotWithCodeListener()
    {
        var s = _code;
        for (int i = 0; i < Calls; i++) s.Invoke(1);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundSlotDynamic()
    {
        var s = _dynamic;
        for (int i = 0; i < Calls; i++) s.Invoke(1);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DirectClosureFixed()
    {
        var d = _directFixed;
        for (int i = 0; i < Calls; i++) d();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundSlotFixed()
    {
        var s = _fixed;
        for (int i = 0; i < Calls; i++) s.Invoke(1);
    }

    public sealed class Target : Component
    {
        public int Total;
        public void Add(int v) => Total += v;
    }

    public sealed class Source : Component
    {
        public EventSlot<int> Dynamic = new();
        public EventSlot<int> Fixed = new();
    }
}

/// <summary>The default job and the same job with tiered PGO off.</summary>
public sealed class WithAndWithoutPgo : ManualConfig
{
    public WithAndWithoutPgo()
    {
        AddJob(Job.Default.WithId("PGO"));
        AddJob(Job.Default.WithEnvironmentVariable("DOTNET_TieredPGO", "0").WithId("NoPGO"));
    }
}
