/*
 * Plays lists of feedback effects on a FeedbackPlayer under a headless host and checks what they
 * leave behind in scale, colour, camera position, particles, haptics and log. Most tests build a
 * Rig, set the player's Effects, call PlayFeedbacks and then advance the host by frames of 0.25 s,
 * so a count of steps reads as quarter seconds after the play. The enemy flash test and the
 * content test set up their own host, the first to measure allocations and the second to load the
 * player from text.
 */
using System.Numerics;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Feedback;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Tests.Feedback;

public class FeedbackPlayerTests
{
    /// <summary>
    /// A scene with one renderer that carries the player, and a camera tagged as the main one at a
    /// known place. The material is gray and the scale is one, which are the rest values the tests
    /// compare with.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Host = new HeadlessHost(frameDelta: 0.25f);
            Scene = Host.NewScene();
            Cover = new SceneObject("cover");
            Renderer = Cover.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = new Material { Color = Color.Gray };
            Player = Cover.AddComponent<FeedbackPlayer>();
            Camera = new SceneObject("camera") { Tag = Tags.MainCamera };
            Camera.AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 10, -5);
            // One frame passes before a test starts, so the first Step of a test lies 0.25 s after
            // its PlayFeedbacks.
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public Scene Scene { get; }
        public SceneObject Cover { get; }
        public MeshRenderer Renderer { get; }
        public FeedbackPlayer Player { get; }
        public SceneObject Camera { get; }
        public Haptics Haptics => Host.Context.GetService<Haptics>();
        public int Particles => ParticleWorld.Of(Scene).Count;
    }

    [Fact]
    public void Each_effect_begins_after_its_delay_and_punches_and_shakes_come_back_to_rest()
    {
        var rig = new Rig();
        // A life of 5 s outlasts the 1.5 s of the test, so no particle dies before it is counted.
        var burst = new ParticleBurst { Count = 12, LifetimeMin = 5f, LifetimeMax = 5f };
        // Each delay counts from the play, not from the effect before it in the list: the shake
        // runs from 0.25 to 0.75 s, the punch from 0.5 to 1.5 s, and the burst comes at 1 s.
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.HapticPulse, Intensity = 0.8f, Duration = 0.2f },
            new FeedbackEffect { Kind = FeedbackKind.ScalePunch, Delay = 0.5f, Duration = 1f, Amount = new Vector3(0.5f), Vibrato = 2 },
            new FeedbackEffect { Kind = FeedbackKind.ParticleBurst, Delay = 1f, Burst = burst },
            new FeedbackEffect { Kind = FeedbackKind.CameraShake, Delay = 0.25f, Duration = 0.5f, Amount = new Vector3(0.3f) },
        ];
        rig.Player.PlayFeedbacks();
        // An effect without a delay fires inside PlayFeedbacks, before any frame has passed.
        Assert.Equal(1, rig.Haptics.PulseCount);
        Assert.Equal(new HapticPulse(0.8f, 0.2f), rig.Haptics.LastPulse);
        rig.Host.Step();                                   // 0.25 s after the play: the shake begins at rest
        Assert.Equal(Vector3.One, rig.Cover.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 10, -5), rig.Camera.Transform.LocalPosition);
        rig.Host.Step();                                   // 0.5 s: the camera shakes, the punch begins
        Assert.NotEqual(new Vector3(0, 10, -5), rig.Camera.Transform.LocalPosition);
        Assert.Equal(Vector3.One, rig.Cover.Transform.LocalScale);
        rig.Host.Step();                                   // 0.75 s: a quarter into the punch, the shake over
        // The bound is loose on purpose of the check: it shows that the punch of 0.5 has clearly
        // moved the scale without fixing the exact curve.
        Assert.True(rig.Cover.Transform.LocalScale.X > 1.1f);
        // Compared exactly, not within a tolerance: a finished shake has to put back the very
        // position it started from.
        Assert.Equal(new Vector3(0, 10, -5), rig.Camera.Transform.LocalPosition);
        Assert.Equal(0, rig.Particles);
        rig.Host.Step();                                   // 1 s: the burst
        Assert.Equal(12, rig.Particles);
        // The burst is out, but the punch runs on until 1.5 s, and the player counts as playing
        // until its last effect ends.
        Assert.True(rig.Player.IsPlaying);
        rig.Host.Step(2);                                  // 1.5 s: everything over
        Assert.Equal(Vector3.One, rig.Cover.Transform.LocalScale);
        Assert.False(rig.Player.IsPlaying);
    }

    [Fact]
    public void Playing_again_during_a_flash_or_punch_never_drifts_the_colour_or_scale()
    {
        var rig = new Rig();
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.ColorFlash, Duration = 1f, Color = Color.White },
            new FeedbackEffect { Kind = FeedbackKind.ScalePunch, Duration = 1f, Amount = new Vector3(1f), Vibrato = 1 },
        ];
        rig.Player.PlayFeedbacks();
        // The flash colour is on the material as soon as PlayFeedbacks returns.
        Assert.Equal(Color.White, rig.Renderer.DrawMaterial().Color);
        rig.Host.Step(2);
        Assert.NotEqual(Color.Gray, rig.Renderer.DrawMaterial().Color);
        // Played again at 0.5 s of 1 s, while colour and scale are away from rest. If the new run
        // took the current values as its rest, it would end on a paler gray or another scale.
        rig.Player.PlayFeedbacks();
        rig.Host.Step(2);
        rig.Player.PlayFeedbacks();
        // Five steps make 1.25 s, which is past the 1 s of the last play.
        rig.Host.Step(5);
        Assert.Equal(Color.Gray, rig.Renderer.DrawMaterial().Color);
        Assert.Equal(Vector3.One, rig.Cover.Transform.LocalScale);
    }

    [Fact]
    public void The_first_flash_of_fresh_enemies_allocates_nothing_and_leaves_the_shared_material_alone()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        var shared = new Material { Name = "Skin", Color = Color.Gray };
        var flash = new FeedbackBundle { Effects = [new FeedbackEffect { Kind = FeedbackKind.ColorFlash, Duration = 0.5f, Color = Color.White }] };
        (FeedbackPlayer Player, MeshRenderer Body) Enemy(string name)
        {
            // as content builds one: the settings are in before the object is switched on
            var o = new SceneObject(name);
            o.SetActive(false);
            var body = new SceneObject("Body");
            body.Transform.SetParent(o.Transform);
            var r = body.AddComponent<MeshRenderer>();
            // All enemies point to the same Material, so a flash that wrote its colour into it
            // would show on every one of them.
            r.SharedMaterial = shared;
            var p = o.AddComponent<FeedbackPlayer>();
            p.Bundle = flash;
            o.SetActive(true);
            return (p, r);
        }
        // the first of its kind warms the code paths and the scene's tweens
        var warm = Enemy("Warm");
        warm.Player.PlayFeedbacks();
        // Three steps are 0.75 s, longer than the flash of 0.5 s, so the warming run has ended
        // before anything is measured.
        host.Step(3);
        var (player, body) = Enemy("Fresh");
        var other = Enemy("Other");
        // a crowd flashing together for the first time: more flashes at once than the scene ran yet
        var crowd = Enumerable.Range(0, 20).Select(i => Enemy($"Crowd {i}").Player).ToList();
        // A frame passes here so that work done by the new objects in their first frame falls
        // outside the measurement.
        host.Step();

        // The counter covers the current thread, so tests running on other threads do not add to
        // it. Between the two readings lie 21 plays and a foreach over a List, whose enumerator is
        // a struct and allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        player.PlayFeedbacks();
        foreach (var p in crowd) p.PlayFeedbacks();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(Color.White, body.DrawMaterial().Color);
        Assert.All(crowd, p => Assert.Equal(Color.White, p.GetComponentInChildren<MeshRenderer>()!.DrawMaterial().Color));
        // While flashing, the body draws with a material of its own, which is how the shared one
        // can stay gray.
        Assert.NotSame(shared, body.DrawMaterial());
        Assert.Equal(Color.Gray, shared.Color);
        // This enemy shares both the material and the bundle but was not played, so it must look
        // untouched.
        Assert.Equal(Color.Gray, other.Body.DrawMaterial().Color);
        host.Step(3);
        Assert.Equal(Color.Gray, body.DrawMaterial().Color);
    }

    [Fact]
    public void Camera_shake_and_haptics_obey_their_switches()
    {
        var rig = new Rig();
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.CameraShake, Duration = 1f, Amount = new Vector3(0.5f) },
            new FeedbackEffect { Kind = FeedbackKind.HapticPulse },
        ];
        FeedbackSettings.CameraShakeEnabled = false;
        Haptics.HapticsEnabled = false;
        rig.Player.PlayFeedbacks();
        // Half of the 1 s shake has gone by, so a camera exactly at its start means that no shake
        // ran, not that one has finished.
        rig.Host.Step(2);
        Assert.Equal(new Vector3(0, 10, -5), rig.Camera.Transform.LocalPosition);
        Assert.Equal(0, rig.Haptics.PulseCount);
    }

    [Fact]
    public void A_burst_emits_evenly_over_its_emission_time_and_a_sound_plays_from_the_player()
    {
        var rig = new Rig();
        // 4410 zero samples at 44100 a second are 0.1 s of silence, shorter than one step, so
        // playing is checked before any step.
        var clip = AudioClip.FromSamples("crack", new float[4410], 44100);
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.ParticleBurst, EmitOver = 1f, Count = 40, Burst = new ParticleBurst { LifetimeMin = 9f, LifetimeMax = 9f } },
            new FeedbackEffect { Kind = FeedbackKind.Sound, Clip = clip },
        ];
        rig.Player.PlayFeedbacks();
        Assert.True(rig.Cover.GetComponent<AudioSource>()!.IsPlaying);
        // Nothing is out at the play itself. Spread over 1 s, 40 particles come at 10 a step: 20
        // after two steps and 40 after four.
        Assert.Equal(0, rig.Particles);
        rig.Host.Step(2);
        Assert.Equal(20, rig.Particles);
        rig.Host.Step(2);
        Assert.Equal(40, rig.Particles);
        // Two more steps show that emission stops at 40. With a life of 9 s none has died, so a
        // surplus could not be hidden.
        rig.Host.Step(2);
        Assert.Equal(40, rig.Particles);
    }

    [Fact]
    public void An_effect_missing_what_it_needs_is_skipped_with_one_message_and_the_rest_play()
    {
        var rig = new Rig();
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.ParticleBurst, Label = "dust" },
            new FeedbackEffect { Kind = FeedbackKind.HapticPulse },
        ];
        rig.Player.PlayFeedbacks();
        // The second play meets the same broken effect. The pulse behind it runs both times, while
        // the message may stand in the log once.
        rig.Player.PlayFeedbacks();
        Assert.Equal(2, rig.Haptics.PulseCount);
        // The message names the effect by its index in Effects and its Label, so both belong to
        // the text being checked.
        Assert.Single(rig.Host.LogLines, l => l.Contains("effect 0 (dust) is skipped: a particle burst needs a Burst asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_the_player_off_drops_what_waits_and_settles_what_runs()
    {
        var rig = new Rig();
        rig.Player.Effects =
        [
            new FeedbackEffect { Kind = FeedbackKind.ScalePunch, Duration = 2f, Amount = new Vector3(1f), Vibrato = 1 },
            new FeedbackEffect { Kind = FeedbackKind.HapticPulse, Delay = 1f },
        ];
        rig.Player.PlayFeedbacks();
        rig.Host.Step(2);
        // At 0.5 s the punch is a quarter through its 2 s and the pulse still waits for its 1 s,
        // so both cases are met at once.
        rig.Player.Enabled = false;
        // Read without a step in between: the scale has to be back by the time Enabled has been
        // set.
        Assert.Equal(Vector3.One, rig.Cover.Transform.LocalScale);
        // Eight steps reach 2.5 s, well past the moment the dropped pulse was due.
        rig.Host.Step(8);
        Assert.Equal(0, rig.Haptics.PulseCount);
    }

    [Fact]
    public void A_shared_bundle_and_a_burst_are_written_in_content_and_played_with_the_players_own_effects()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        var files = new MemoryContentFiles
        {
            ["assets/CoverCrack.asset.yaml"] = """
                type: FeedbackBundle
                settings:
                  Effects:
                    - {Kind: ScalePunch, Duration: 0.5, Amount: [0.1, 0.1, 0.1]}
                    - {Kind: ParticleBurst, Delay: 0.25, Burst: assets/Dust.asset.yaml, Count: 6}
                """,
            ["assets/Dust.asset.yaml"] = """
                type: ParticleBurst
                settings: {Count: 30, Shape: Sphere, StartColor: "#806040", LifetimeMin: 2, LifetimeMax: 3}
                """,
        };
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Cover
                components:
                  - type: FeedbackPlayer
                    settings:
                      Bundle: assets/CoverCrack.asset.yaml
                      Effects:
                        - {Kind: HapticPulse, Label: thud}
            """, files);
        host.Step();
        var player = scene.RootObjects[0].GetComponent<FeedbackPlayer>()!;
        // One call plays the shared bundle and the player's own list. The pulse comes from the own
        // list, the punch and the burst from the bundle.
        player.PlayFeedbacks();
        Assert.Equal(1, host.Context.GetService<Haptics>().PulseCount);
        host.Step(2);
        var live = ParticleWorld.Of(scene).Live;
        // The effect's Count of 6 wins over the 30 in the burst asset. The delay of 0.25 s has
        // passed at 0.5 s, and a life of at least 2 s keeps them all alive.
        Assert.Equal(6, live.Length);
        Assert.Equal(PrimitiveMesh.Sphere, live[0].Shape);
    }
}
