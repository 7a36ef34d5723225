using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Content;
using HoleDefence.Game;

namespace HoleDefence.Bench;

/// <summary>
/// One frame of 600 enemies animated by the sample enemy controller and clips from content (each
/// a figure of seven parts; the controller's clips bind nine properties of it). With
/// <see cref="Blending"/> every animator is in a cross-fade from idle to walk, so each frame
/// samples and blends two clips per character; without, each plays its walk alone. Steady state
/// must not allocate.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const string Figure = """
        objects:
          - name: Enemy
            components:
              - type: Animator
                settings: {Controller: assets/animation/enemy/EnemyController.asset.yaml}
            children:
              - name: Figure
                children:
                  - name: Body
                    components: [{type: MeshRenderer, settings: {Mesh: Capsule}}]
                  - name: Head
                  - name: Arm L
                  - name: Arm R
                  - name: Leg L
                  - name: Leg R
        """;

    private HeadlessHost _host = null!;

    [Params(600)]
    public int Animators;

    [Params(true, false)]
    public bool Blending;

    [GlobalSetup]
    public void Setup()
    {
        GameContent.Register();
        _host = new HeadlessHost();
        var folder = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the benchmark");
        var project = ContentProject.Load(folder, _host.Context);
        var scene = ContentLoader.LoadSceneText(Figure, project.Files, settings: project.Settings);
        var first = scene.RootObjects.Single(o => o.Name == "Enemy");
        var all = new List<Animator> { first.GetComponent<Animator>()! };
        for (int i = 1; i < Animators; i++)
        {
            var copy = SceneObject.Instantiate(first);
            copy.Transform.Position = new System.Numerics.Vector3(i % 25 * 2f, 0f, i / 25 * 2f);
            all.Add(copy.GetComponent<Animator>()!);
        }
        _host.Step();
        foreach (var a in all)
        {
            // a fade that outlasts the run keeps both clips in every frame
            if (Blending) a.CrossFadeInFixedTime("Walk", 1e6f);
            else a.Play("Walk");
        }
        _host.Step(60);
        if (all.Any(a => a.IsInTransition(0) != Blending)) throw new InvalidOperationException("the animators are not in the state the benchmark measures");
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
