using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;

namespace HoleDefence.Bench;

/// <summary>
/// Requests for one template in a pool of 20 templates × 500 copies: the pooler's name index
/// against a plain walk of every copy in creation order (first free copy with a matching name).
/// <see cref="InUse"/> copies of the requested template are active, so both have to pass them.
/// </summary>
[MemoryDiagnoser]
public class PoolerBench
{
    private const int Templates = 20;
    private const int CopiesEach = 500;

    private HeadlessHost _host = null!;
    private Qor_ObjectPooler _pooler = null!;
    private SceneObject _wanted = null!;

    [Params(0, 250)]
    public int InUse;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var hub = new Qor_PoolerManagerCenter();
        var templates = new SceneObject[Templates];
        for (int t = 0; t < Templates; t++) templates[t] = SceneObject.CreateTemplate("Template " + t);
        _host.NewScene(_ =>
        {
            _pooler = new SceneObject("Pooler").AddComponent<Qor_ObjectPooler>();
            _pooler.PoolerManagerCenter = hub;
            foreach (var t in templates)
                _pooler.itemsToPool.Add(new ObjectPoolItem { objectToPool = t, amountToPool = CopiesEach });
        });
        _host.Step(2);
        // The middle template: half of all copies lie before its own in creation order.
        _wanted = templates[Templates / 2];
        for (int i = 0; i < InUse; i++) _pooler.GetPooledObject(_wanted)!.SetActive(true);
        if (!ReferenceEquals(Indexed(), PlainWalk())) throw new InvalidOperationException("the two walks disagree");
    }

    [Benchmark]
    public SceneObject? Indexed() => _pooler.GetPooledObject(_wanted);

    [Benchmark(Baseline = true)]
    public SceneObject? PlainWalk()
    {
        var pool = _pooler.pooledObjects;
        string name = _wanted.Name;
        for (int i = 0; i < pool.Count; i++)
        {
            var copy = pool[i];
            if (!copy.IsDestroyed && !copy.ActiveInHierarchy && copy.Name == name) return copy;
        }
        return null;
    }
}
