using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Combat;

/// <summary>The content's shots (fireballs and the spitters' globs, both on layer Bullet) fly
/// through each other under the project's layer matrix, and still hit what they are for.</summary>
public class ShotLayerTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    public ShotLayerTests() => GameContent.Register();

    /// <summary>Writes down every trigger it enters.</summary>
    private sealed class Met : Component
    {
        public readonly List<string> Names = [];
        protected override void OnTriggerEnter(Collider other) => Names.Add(other.SceneObject.Name);
    }

    [Theory]
    [InlineData("Bullet", false)]
    // the same shots moved to a layer that meets itself do meet: the rule is the project's, not the shots'
    [InlineData("Default", true)]
    public void A_volley_flying_together_never_meets_itself_and_each_fireball_still_hits_the_enemy(string layer, bool meet)
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(s_content, host.Context);
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - {name: Foe, tag: Enemy, layer: Enemy, position: [0, 1, 6], components: [{type: BoxCollider, settings: {size: [4, 2, 1]}}, {type: Qor_Health, settings: {Max: 1000, Diffuculty: assets/Difficulty.asset.yaml}}]}
              - {template: templates/Fireball.template.yaml, name: Shot A, position: [-0.1, 1, 0]}
              - {template: templates/Fireball.template.yaml, name: Shot B, position: [0.1, 1, 0]}
              - {template: templates/EnemyShot.template.yaml, name: Glob, position: [0, 1, 0.1]}
            """, project.Files, settings: project.Settings);
        int layerIndex = host.Context.GetService<PhysicsSettings>().NameToLayer(layer);
        Assert.True(layerIndex >= 0, layer);
        var hits = 0;
        scene.RootObjects.First(o => o.Name == "Foe").GetComponent<Qor_Health>()!.TakeDamage.AddListener(() => hits++);
        var met = new List<Met>();
        foreach (var name in new[] { "Shot A", "Shot B", "Glob" })
        {
            var shot = scene.RootObjects.First(o => o.Name == name);
            shot.Layer = layerIndex;
            met.Add(shot.AddComponent<Met>());
            shot.SetActive(true);
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        }
        host.StepSeconds(1f);

        foreach (var m in met)
        {
            var shots = m.Names.Where(n => n is "Shot A" or "Shot B" or "Glob").ToList();
            Assert.True(meet ? shots.Count == 2 : shots.Count == 0, $"{m.SceneObject.Name} met {string.Join(", ", m.Names)}");
        }
        // the fireballs hit the enemy and went back to their pool; the glob is the hero's business and flies on
        Assert.Equal(2, hits);
        Assert.False(met[0].SceneObject.ActiveSelf);
        Assert.False(met[1].SceneObject.ActiveSelf);
    }
}
