using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Game;

namespace HoleDefence.Bench;

/// <summary>
/// A spawn as the holes make one, in the first arena (navigation, the hero, the holes stopped):
/// <see cref="Clone"/> copies the content's brawler template into the scene (its creation and
/// enable hooks run in it), <see cref="Destroy"/> takes a started copy down at the end of a frame,
/// <see cref="SpawnLife"/> is a copy's whole short life, clone, its first frame (start hooks, first
/// updates), destroy and the frame that does it, against <see cref="TwoFrames"/>, the same two
/// frames of the arena without it.
/// </summary>
[MemoryDiagnoser]
public class SpawnBench
{
    private const int Batch = 64;
    /// <summary>The most a level has out at once (its controller's cap): the destroy run takes them
    /// down in a mixed order, as fights end, with no more copies in the scene than play has.</summary>
    private const int Alive = 8;
    private static readonly int[] s_deathOrder = [3, 0, 6, 1, 7, 4, 2, 5];

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    private Transform _at = null!;
    private readonly List<SceneObject> _made = new(Batch);
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        GameContent.Register();
        _host = new HeadlessHost();
        ContentProject.Load(ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), _host.Context);
        if (!_host.Scenes.LoadScene("Arena01")) throw new InvalidOperationException("no Arena01");
        _host.Step();
        var scene = _host.Scenes.ActiveScene;
        SceneObject Find(string name) => scene.AllObjects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"Arena01 has no '{name}'");
        // the holes spawn nothing of their own: every copy here is the benchmark's
        Find("Holes").GetComponent<HoleCoverController>()!.SpawnEnemyFromHole = false;
        var spawner = Find("Hole 1").GetComponent<CharacterSpawner>()!;
        _template = spawner.Enemy ?? throw new InvalidOperationException("Hole 1 spawns nothing");
        _at = spawner.SpawnPoint ?? spawner.Transform;
        // warm: the type plans, the pools of scratch lists, the scene's lists at their room
        for (int i = 0; i < 2 * Batch; i++) SpawnLife();
        _host.Step(30);
    }

    private SceneObject Spawn() => SceneObject.Instantiate(_template, _at.Position, _at.Rotation);

    [IterationCleanup(Target = nameof(Clone))]
    public void DestroyMade()
    {
        foreach (var o in _made) SceneObject.Destroy(o);
        _made.Clear();
        _host.Step();
    }

    [Benchmark, InvocationCount(Batch)]
    public void Clone() => _made.Add(Spawn());

    [IterationSetup(Target = nameof(Destroy))]
    public void MakeStarted()
    {
        DestroyMade(); // what a shorter run (the first, jitting one) left
        for (int i = 0; i < Alive; i++) _made.Add(Spawn());
        _host.Step();
        _next = 0;
    }

    [Benchmark, InvocationCount(Alive)]
    public void Destroy()
    {
        var o = _made[s_deathOrder[_next++]];
        var scene = o.Scene!;
        SceneObject.Destroy(o);
        scene.RunDestroys();
    }

    [Benchmark]
    public void SpawnLife()
    {
        var o = Spawn();
        _host.Step();
        SceneObject.Destroy(o);
        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void TwoFrames() => _host.Step(2);
}
