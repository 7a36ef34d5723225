/*
 * Plays a scene of sixteen brawlers around a circling hero and measures how many bytes each frame
 * allocates on the test's thread. The scene is written as YAML, loaded through the content project
 * and driven by a local Play function that moves the hero, hurts a foe now and then and steps the
 * host. A long warm-up comes first, then the measured frames. The closing checks also demand blows
 * and certain AI states, so that a scene in which nothing happens cannot pass.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.AI;

/// <summary>Enemies of the content folder at work (wandering, chasing, swinging, shooting and
/// being hurt) allocate nothing per frame once warm, apart from the spitters' globs, which are
/// plain clones by design.</summary>
public class EnemyAllocationTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// xUnit creates a new instance for each test, so registration runs before the test loads any
    /// content.
    /// </summary>
    public EnemyAllocationTests() => GameContent.Register();

    [Fact]
    public void Brawlers_at_work_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(s_content, host.Context);
        var yaml = """
            objects:
              - name: Floor
                layer: Ground
                position: [0, -0.5, 0]
                components: [{type: BoxCollider, settings: {size: [60, 1, 60]}}]
              - name: Wall
                tag: Wall
                layer: Wall
                position: [0, 1, 6]
                components: [{type: BoxCollider, settings: {size: [10, 2, 1]}}]
              - name: Hero
                tag: Player
                layer: Player
                components:
                  - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                  - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                  - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}
            """;
        for (int i = 0; i < 16; i++)
        {
            // Sixteen foes stand 22.5 degrees apart on a circle of radius 12: foe 0 at (12, 0, 0),
            // foe 4 at (0, 0, 12).
            float a = i * MathF.Tau / 16f;
            yaml += $"\n  - {{template: templates/Enemy.template.yaml, name: Foe {i}, position: [{MathF.Cos(a) * 12f:0.##}, 0, {MathF.Sin(a) * 12f:0.##}]}}";
        }
        var scene = ContentLoader.LoadSceneText(yaml, project.Files, settings: project.Settings);
        var hero = scene.RootObjects.Single(o => o.Name == "Hero");
        var heroHealth = hero.GetComponent<Qor_Health>()!;
        heroHealth._Health = heroHealth.Max;
        var foes = scene.RootObjects.Where(o => o.Name.StartsWith("Foe", StringComparison.Ordinal)).Select(o => o.GetComponent<StateController>()!).ToList();
        // With health this high, the hits dealt in Play make a foe flinch but cannot kill it, so
        // the number of foes stays constant through the run.
        foreach (var f in foes) f.Health!.Max = f.Health._Health = 1_000_000_000;
        int blows = 0;
        heroHealth.TakeDamage.AddListener(() => blows++);

        int frame = 0;
        void Play()
        {
            // the hero walks a slow circle, so the brawlers chase, catch up and swing
            float a = frame * (MathF.Tau / 1200f);
            hero.Transform.Position = new Vector3(MathF.Cos(a) * 4f, 0f, MathF.Sin(a) * 4f);
            // now and then one of them is hit and flinches
            if (frame % 37 == 0) foes[frame / 37 % foes.Count].Health!.HealthDecrease(1);
            host.Step();
            frame++;
        }
        // Fifteen seconds of play let buffers and caches reach their working size, so that
        // one-time allocations fall outside the measurement.
        for (int i = 0; i < 900; i++) Play();

        const int frames = 600;
        // The result array and the state set are created before measuring starts, and states are
        // recorded after the second reading, so the test's own bookkeeping is not counted.
        var bytes = new long[frames];
        var states = new HashSet<string>();
        int blowsBefore = blows;
        for (int i = 0; i < frames; i++)
        {
            // This counter covers the current thread alone, and it grows with each allocation
            // whether or not a collection runs in between.
            long start = GC.GetAllocatedBytesForCurrentThread();
            Play();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            foreach (var f in foes) states.Add(f.currentstate!.Name);
        }
        var over = Enumerable.Range(0, frames).Where(i => bytes[i] > 0).ToList();
        Assert.True(over.Count == 0, $"{over.Count} of {frames} frames allocated: " + string.Join(", ", over.Take(10).Select(i => $"frame {i}: {bytes[i]} bytes")));
        Assert.True(blows - blowsBefore >= 10, $"{blows - blowsBefore} blows landed");
        // The first argument is the required subset: further states, such as Wander, are allowed
        // in the second.
        Assert.Superset(new HashSet<string> { "Chase", "Attack", "Hurt" }, states);
    }
}
