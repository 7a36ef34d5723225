/*
 * Plays the effect assets from the real content folder inside small scenes written as text. Cover
 * bundles run through a FeedbackPlayer and are checked for sound, haptics, particle count and a
 * full return to rest. Bursts are bound to an OnDisableEvent slot and checked for where their
 * particles appear. Particles are read from the scene's ParticleWorld, so the counts cover the
 * whole scene and not one emitter.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Feedback;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Game.Tests.Motion;

/// <summary>The project's effect assets (content/assets/effects), as a cover, a hit or a death
/// would name them.</summary>
public class EffectAssetTests
{
    /// <summary>
    /// Found once for the class. Without a content folder the type fails to initialize, so every
    /// case fails with this message as the inner cause, instead of with missing assets.
    /// </summary>
    private static readonly string Folder = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder above the test binaries");

    public EffectAssetTests() => GameContent.Register();

    [Theory]
    [InlineData("assets/effects/CoverCrackStage2.asset.yaml", 14)]
    [InlineData("assets/effects/CoverCrackStage3.asset.yaml", 24)]
    [InlineData("assets/effects/CoverBurstOpen.asset.yaml", 48)]
    public void Each_cover_bundle_plays_its_particles_and_sound_and_leaves_the_cover_at_rest(string bundle, int particles)
    {
        // The two dollar signs in the scene text make double braces the interpolation, so YAML's
        // single braces can stay as they are. RootObjects follows the order in the text: camera 0,
        // cover 1.
        var host = new HeadlessHost(frameDelta: 1f / 30f);
        var scene = ContentLoader.LoadSceneText($$"""
            objects:
              - name: Main Camera
                tag: MainCamera
                position: [0, 10, -6]
                components: [{type: Camera}]
              - name: Cover
                components:
                  - type: MeshRenderer
                  - type: FeedbackPlayer
                    settings: {Bundle: {{bundle}}}
            """, new FolderContentFiles(Folder));
        host.Step();
        var cover = scene.RootObjects[1];
        var camera = scene.RootObjects[0].Transform;
        // Taken before playing, as the resting colour to compare with once the effects are over.
        var colour = cover.GetComponent<MeshRenderer>()!.DrawMaterial().Color;
        cover.GetComponent<FeedbackPlayer>()!.PlayFeedbacks();
        // The scene text gives the cover no AudioSource, so one must have been added for it by
        // now.
        Assert.True(cover.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1, host.Context.GetService<Haptics>().PulseCount);
        // At 0.3 s the expected particles are all still alive; at 3.3 s none may be left. Scale,
        // position, camera and colour must then match their starting values exactly, so an effect
        // that leaves a small offset fails.
        host.StepSeconds(0.3f);
        Assert.Equal(particles, ParticleWorld.Of(scene).Count);
        host.StepSeconds(3f);
        Assert.Equal(0, ParticleWorld.Of(scene).Count);
        Assert.Equal(System.Numerics.Vector3.One, cover.Transform.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, cover.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0, 10, -6), camera.LocalPosition);
        Assert.Equal(colour, cover.GetComponent<MeshRenderer>()!.DrawMaterial().Color);
    }

    [Theory]
    [InlineData("assets/effects/HitSpark.asset.yaml")]
    [InlineData("assets/effects/EnemyDeath.asset.yaml")]
    [InlineData("assets/effects/WoodBreak.asset.yaml")]
    public void Each_burst_can_be_bound_to_an_objects_event(string burst)
    {
        var host = new HeadlessHost();
        var scene = ContentLoader.LoadSceneText($$"""
            objects:
              - name: Enemy
                position: [3, 0, 2]
                components:
                  - type: OnDisableEvent
                    settings:
                      OnDisableEvents:
                        - {target: {asset: {{burst}}}, call: EmitAt, arg: Enemy}
            """, new FolderContentFiles(Folder));
        host.Step();
        // Disabling the enemy raises the slot at once. No step follows, so the particles are seen
        // where they were emitted, before any drift.
        scene.RootObjects[0].SetActive(false);
        var live = ParticleWorld.Of(scene).Live;
        // Needed because the loop below would pass on an empty set. The distance ignores height
        // and allows half a unit around the enemy's X and Z.
        Assert.True(live.Length > 0);
        foreach (var p in live)
            Assert.True(System.Numerics.Vector2.Distance(new(p.Position.X, p.Position.Z), new(3, 2)) <= 0.5f, $"{p.Position}");
    }
}
