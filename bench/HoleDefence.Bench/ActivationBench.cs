using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Game;

namespace HoleDefence.Bench;

/// <summary>
/// A pooled copy of the content's fireball switched on, a frame run (its trigger and body go into
/// the physics world), switched off and another frame run: the cost of one shot's round trip
/// through the pool apart from its flight. The bytes column is what each round trip allocates.
/// </summary>
[MemoryDiagnoser]
public class ActivationBench
{
    private HeadlessHost _host = null!;
    private Qor_ObjectPooler _pooler = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameContent.Register();
        _host = new HeadlessHost();
        var project = ContentProject.Load(ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), _host.Context);
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - template: templates/AudioRig.template.yaml
              - name: Pooler
                components:
                  - type: Qor_ObjectPooler
                    settings:
                      PoolerManagerCenter: assets/PoolerHub.asset.yaml
                      itemsToPool:
                        - {objectToPool: {template: templates/Fireball.template.yaml}, amountToPool: 4}
            """, project.Files, settings: project.Settings);
        _host.Step(2);
        _pooler = scene.RootObjects.First(o => o.Name == "Pooler").GetComponent<Qor_ObjectPooler>()!;
        _template = _pooler.itemsToPool[0].objectToPool!;
        for (int i = 0; i < 100; i++) RoundTrip();
    }

    [Benchmark]
    public void RoundTrip()
    {
        var copy = _pooler.GetPooledObject(_template)!;
        copy.SetActive(true);
        _host.Step();
        copy.SetActive(false);
        _host.Step();
    }
}
