/*
 * Measures the engine's basic costs one at a time: per-frame hooks, timers, routine starts, event
 * slots, cloning and particle trails. Each class builds its workload in Setup, which
 * BenchmarkDotNet runs before measuring and again for each parameter value; most also step a
 * HeadlessHost there, so creation and first-use work stay out of the figures. The measured methods
 * then work on that same host or slot, so state carries over between invocations. The nested
 * components do almost nothing themselves, which leaves the engine's overhead as the main cost.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;

namespace HoleDefence.Bench;

/// <summary>A frame of many components that each have a per-frame hook.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene(_ =>
        {
            // Ten spinners go on each object, so 10,000 components means 1,000 objects. The
            // division rounds down: a count that is not a multiple of ten would build fewer
            // spinners than the cost per component is divided by.
            for (int i = 0; i < Components / 10; i++)
            {
                var o = new SceneObject("o" + i);
                for (int k = 0; k < 10; k++) o.AddComponent<Spinner>();
            }
        });
        _host.Step(3);
    }

    /// <summary>Divide by <see cref="Components"/> for the cost per component.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
    }
}

/// <summary>Steady-state frames with many repeating scheduled calls and waiting routines: must not allocate.</summary>
[MemoryDiagnoser]
public class TimersBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        for (int i = 0; i < 1000; i++)
        {
            var t = new SceneObject("t" + i).AddComponent<Timed>();
            // The delays run from 0 to 0.29 s, so the calls are spread over different frames
            // instead of all falling due together. The routine waits on the next line vary for the
            // same reason, from 0.05 to 0.099 s.
            t.ScheduleRepeating(nameof(Timed.Tick), 0.01f * (i % 30), 0.1f);
            t.StartRoutine(t.Loop(0.05f + 0.001f * (i % 50)));
        }
        _host.Step(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Timed : Component
    {
        public int Ticks, Loops;
        public void Tick() => Ticks++;
        /// <summary>
        /// The iterator object is made once, when Loop is called, and its endless loop reuses it
        /// for each wait. Ending and restarting it would allocate again and spoil the steady state.
        /// </summary>
        public IEnumerator<Wait> Loop(float every)
        {
            while (true)
            {
                yield return Wait.Seconds(every);
                Loops++;
            }
        }
    }
}

/// <summary>Starting a routine that waits one frame, then that frame: an iterator method costs
/// the object C# makes for each call of it and nothing else, a kept reusable body nothing.</summary>
[MemoryDiagnoser]
public class RoutineStartBench
{
    private HeadlessHost _host = null!;
    private Starter _starter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        _starter = new SceneObject("starter").AddComponent<Starter>();
        // Warms up both kinds of start. Each pass steps the host, so the run of Kept from one pass
        // can end before the next pass starts the same object again.
        for (int i = 0; i < 100; i++) { _starter.StartRoutine(_starter.OneFrame()); _starter.StartRoutine(_starter.Kept); _host.Step(); }
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => _host.Step();

    [Benchmark]
    public void IteratorThenFrame()
    {
        _starter.StartRoutine(_starter.OneFrame());
        _host.Step();
    }

    [Benchmark]
    public void ReusableThenFrame()
    {
        _starter.StartRoutine(_starter.Kept);
        _host.Step();
    }

    public sealed class Starter : Component
    {
        public readonly OneFrameWait Kept = new();
        public int Ends;
        public IEnumerator<Wait> OneFrame()
        {
            yield return Wait.NextFrame;
            Ends++;
        }
    }

    public sealed class OneFrameWait : ReusableRoutine
    {
        /// <summary>
        /// Step 0 returns true with a one-frame wait and step 1 returns false to end the run, which
        /// matches the one yield in OneFrame. The body keeps no fields, so nothing needs resetting
        /// before it is started again.
        /// </summary>
        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.NextFrame;
            return step == 0;
        }
    }
}

/// <summary>An event slot with four listeners against four plain delegate calls.</summary>
[MemoryDiagnoser]
public class EventSlotBench
{
    private readonly EventSlot<int> _slot = new();
    private Action<int> _a = null!, _b = null!, _c = null!, _d = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        // The bodies differ but share _sum, so each call has a visible effect. With v = 1 and _sum
        // = 0 the sum goes 1, 0, -1, 1. The slot is given these same delegate objects, so both
        // benchmarks run identical work.
        _a = v => _sum += v; _b = v => _sum ^= v; _c = v => _sum -= 1; _d = v => _sum += 2;
        _slot.AddListener(_a); _slot.AddListener(_b); _slot.AddListener(_c); _slot.AddListener(_d);
    }

    [Benchmark(Baseline = true)]
    public void FourDelegates() { _a(1); _b(1); _c(1); _d(1); }

    [Benchmark]
    public void SlotWithFourListeners() => _slot.Invoke(1);
}

/// <summary>Cloning a template of 20 objects with a few components each.</summary>
[MemoryDiagnoser]
public class CloneBench
{
    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        _template = SceneObject.CreateTemplate("Enemy");
        var parent = _template.Transform;
        for (int i = 1; i < 20; i++)
        {
            var o = SceneObject.CreateTemplate("part" + i);
            // Every fourth part hangs from the root and the others from the part before, which
            // gives chains 1-3, 4-7, 8-11, 12-15 and 16-19. With the root that makes 20 objects,
            // at most four levels below it.
            o.Transform.SetParent(i % 4 == 0 ? _template.Transform : parent, false);
            var link = o.AddComponent<Link>();
            link.Root = _template;
            link.Speed = i;
            parent = o.Transform;
        }
        // The root gets a Link too, so all 20 objects carry a reference into the tree and a list
        // of their own for the clone to deal with.
        _template.AddComponent<Link>().Root = _template;
    }

    [Benchmark]
    public SceneObject Clone()
    {
        var c = SceneObject.Instantiate(_template);
        // At 20 objects a clone, up to 10,000 gather before the scene is replaced. The cost of
        // replacing it is part of the figure, spread over 500 calls.
        if (++_n % 500 == 0) _host.NewScene(); // keep the scene from growing without end
        return c;
    }

    public sealed class Link : Component
    {
        public SceneObject? Root;
        public float Speed;
        public List<int> Values = [1, 2, 3];
    }
}

/// <summary>A frame of 5,000 trails (a puff every 25 ms, as the fireball's) in a particle world
/// kept full, as in the stress arena: counted down by the world against a per-frame hook each.</summary>
[MemoryDiagnoser]
public class TrailBench
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool AsHooks;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // One burst is shared by all trails. A 0.2 s life at a puff every 0.025 s asks for about 8
        // live particles per trail, or 40,000 for 5,000 trails, and this demand is what keeps the
        // world full.
        var burst = new ParticleBurst { Count = 1, LifetimeMin = 0.2f, LifetimeMax = 0.2f };
        _host.NewScene(_ =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var o = new SceneObject("t" + i);
                if (AsHooks) o.AddComponent<HookTrail>().Burst = burst;
                else o.AddComponent<WorldTrail>().Burst = burst;
            }
        });
        _host.Step(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class WorldTrail : Component, ITrailSource
    {
        public ParticleBurst? Burst;
        private ParticleWorld? _world;
        /// <summary>
        /// The handle from StartTrail, which OnDisable gives back. It is replaced on each enable;
        /// before the first one _world is null, so OnDisable does nothing.
        /// </summary>
        private int _trail = -1;

        protected internal override void OnEnable()
        {
            _world = ParticleWorld.Of(SceneObject.Scene!);
            _trail = _world.StartTrail(this);
        }

        protected internal override void OnDisable() => _world?.StopTrail(_trail);

        int ITrailSource.Puff(ParticleWorld world, out float step)
        {
            step = 0.025f;
            if (Burst is null) return 0;
            // With the world full, the position is not read and zero is passed instead, but Emit
            // is still called, so the request itself stays in the measured cost.
            world.Emit(Burst, world.Full ? Vector3.Zero : Transform.Position, 1);
            return 1;
        }
    }

    /// <summary>The same trail as a per-frame hook of its own, as trails were run before.</summary>
    public sealed class HookTrail : Component
    {
        public ParticleBurst? Burst;
        private float _wait;

        protected internal override void OnEnable() => _wait = 0f;

        protected internal override void Update()
        {
            if (Burst is null || SceneObject.Scene is not { } scene) return;
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            // Adding the interval, not resetting to it, carries the overshoot forward and keeps
            // the average at 25 ms. With 16 ms frames, _wait goes from 0 to -0.016, puffs and
            // becomes 0.009; the next frame takes it to -0.007 and puffs again.
            _wait += 0.025f;
            // Drops the debt left by a frame longer than the interval, so there is at most one
            // puff a frame and no run of catch-up puffs after it.
            if (_wait < 0f) _wait = 0f;
            Burst.Emit(scene, Transform.Position, 1);
        }
    }
}
