using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Bench;

/// <summary>
/// The tween world in a frame of an otherwise empty scene. <see cref="RunningFrame"/>: one frame
/// with 2,000 tweens running (1,000 endless yoyo moves, 500 scales, 500 floats through getter
/// and setter). <see cref="StartAndFinishTenSeconds"/>: ten seconds of 60 frames, starting
/// 1,000 one-second tweens a second (so about 1,000 live and 1,000 finishing a second), each with
/// a completion callback; after warm-up the pool serves every start, so it should allocate nothing.
/// <see cref="ParticleFrame"/>: one frame simulating 2,000 live particles (gravity, drag, size and
/// colour over life), topping the count back up to 2,000 as some die.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Running = 2000;
    private HeadlessHost _host = null!;
    private TweenWorld _world = null!;
    private Transform[] _objects = null!;
    private float[] _values = null!;
    private Func<float>[] _getters = null!;
    private Action<float>[] _setters = null!;
    private Action _onComplete = null!;
    private int _completed;
    private int _next;

    [GlobalSetup(Target = nameof(RunningFrame))]
    public void SetupRunning()
    {
        _host = new HeadlessHost();
        var scene = _host.NewScene();
        _world = TweenWorld.Of(scene);
        _values = new float[500];
        for (int i = 0; i < 1500; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            if (i < 1000) _world.Move(t, new Vector3(i, 5, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            else _world.Scale(t, 2f, 0.5f + i % 5 * 0.1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 500; i++)
        {
            int k = i;
            _world.Float(() => _values[k], v => _values[k] = v, 10f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
        }
        _host.Step(3);
        if (_world.ActiveCount != Running) throw new InvalidOperationException($"{_world.ActiveCount} tweens running");
    }

    [Benchmark]
    public void RunningFrame() => _host.Step();

    [GlobalSetup(Target = nameof(StartAndFinishTenSeconds))]
    public void SetupStarts()
    {
        _host = new HeadlessHost();
        var scene = _host.NewScene();
        _world = TweenWorld.Of(scene);
        _objects = new Transform[1100];
        for (int i = 0; i < _objects.Length; i++) _objects[i] = new SceneObject("o" + i).Transform;
        _values = new float[64];
        _getters = new Func<float>[64];
        _setters = new Action<float>[64];
        for (int i = 0; i < 64; i++)
        {
            int k = i;
            _getters[i] = () => _values[k];
            _setters[i] = v => _values[k] = v;
        }
        _onComplete = () => _completed++;
        StartAndFinishTenSeconds();
    }

    /// <summary>600 frames of 1/60 s; 1,000 starts a second (16 or 17 a frame).</summary>
    [Benchmark]
    public int StartAndFinishTenSeconds()
    {
        int started = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            int due = (frame + 1) * 1000 / 60 - frame * 1000 / 60;
            for (int i = 0; i < due; i++)
            {
                int n = _next++;
                if (n % 4 == 0)
                    _world.Float(_getters[n % 64], _setters[n % 64], 1f, 1f).OnComplete(_onComplete);
                else
                    _world.Move(_objects[n % _objects.Length], new Vector3(n % 13, 0, n % 7), 1f).SetEase(Ease.OutCubic).OnComplete(_onComplete);
                started++;
            }
            _host.Step();
        }
        return started;
    }

    private ParticleWorld _particles = null!;
    private ParticleBurst _burst = null!;

    [GlobalSetup(Target = nameof(ParticleFrame))]
    public void SetupParticles()
    {
        _host = new HeadlessHost();
        var scene = _host.NewScene();
        _particles = ParticleWorld.Of(scene);
        _burst = new ParticleBurst { Count = 2000, Spread = 80f, SpeedMin = 2f, SpeedMax = 6f, Drag = 0.2f, LifetimeMin = 1f, LifetimeMax = 3f };
        _burst.Emit(scene, Vector3.Zero, 2000);
        for (int i = 0; i < 240; i++) ParticleFrame();
    }

    [Benchmark]
    public int ParticleFrame()
    {
        int missing = 2000 - _particles.Count;
        if (missing > 0) _burst.Emit(_host.ActiveScene, new Vector3(0, 1, 0), missing);
        _host.Step();
        return _particles.Count;
    }
}
