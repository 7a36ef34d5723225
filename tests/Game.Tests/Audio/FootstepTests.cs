/*
 * Checks how footsteps follow the player's push. Rig sets a Qor_GroundChecker above a tagged
 * floor; a test calls CheckGroundSound with an input, as a frame would, and reads the clip, pitch
 * and playing state of the AudioSource beside it. Steps counts the Stepped event, which marks a
 * clip being started and not each call. The last test covers FootstepInput, which turns a
 * joystick's push into the input value.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Game.Tests.Physics;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

public class FootstepTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Qor_GroundChecker Checker;
        public readonly AudioSource Source;
        public readonly AudioClip Grass = Clip("grass"), Wood = Clip("wood");
        public readonly AudioMixerGroup Effects = new() { Name = "Effects" };
        public int Steps;

        /// <summary>
        /// The floor is 1 thick and centred at -0.5, so its top lies at 0 and the height is the
        /// distance down to it. The ray reaches 2: the default of 0.5 finds the floor, a height of
        /// 5 does not.
        /// </summary>
        public Rig(string groundTag = "Ground", float height = 0.5f)
        {
            Qor_GroundChecker? c = null;
            AudioSource? s = null;
            Host.NewScene(_ =>
            {
                PhysicsRig.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), tag: groundTag, layer: 9);
                var feet = new SceneObject("Feet");
                feet.Transform.Position = new Vector3(0, height, 0);
                s = feet.AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                s.Loop = true;
                c = feet.AddComponent<Qor_GroundChecker>();
                // The mask has to hold bit 9, the layer the floor was put on, or the ray would
                // pass it by.
                c.layers = 1 << 9;
                c._rayCastDistance = 2;
                // The two lists belong together by index: Ground plays Grass and Planks plays
                // Wood.
                c.GroundName = ["Ground", "Planks"];
                c.GroundAudioClip = [Grass, Wood];
                c.MixerGroup = Effects;
            });
            Checker = c!;
            Source = s!;
            Checker.Stepped.AddListener(() => Steps++);
            Host.Step(2);
        }

        private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[1000], 1000);
    }

    /// <summary>
    /// The pitch is 1 + 1.8 times the size of the input: 0.5 gives 1.9, 1 gives 2.8, and -0.5 gives
    /// 1.9 again. Only a positive input starts the clip, and an input of 0 stops it.
    /// </summary>
    [Fact]
    public void A_push_starts_the_step_clip_of_the_ground_at_a_pitch_that_follows_the_input()
    {
        var rig = new Rig();
        Assert.Same(rig.Effects, rig.Source.OutputAudioMixerGroup);
        rig.Checker.CheckGroundSound(0.5f);
        Assert.Equal(1.9f, rig.Source.Pitch, 4);
        Assert.Same(rig.Grass, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(1, rig.Steps);
        for (int i = 0; i < 5; i++)
        {
            rig.Host.Step();
            rig.Checker.CheckGroundSound(0.5f);
        }
        Assert.Equal(1, rig.Steps);                    // the same clip playing goes on
        rig.Checker.CheckGroundSound(1f);
        Assert.Equal(2.8f, rig.Source.Pitch, 4);
        rig.Checker.CheckGroundSound(0f);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(2.8f, rig.Source.Pitch, 4);        // an input of 0 keeps the last pitch
        rig.Checker.CheckGroundSound(-0.5f);            // backwards changes the pitch, starts nothing
        Assert.Equal(1.9f, rig.Source.Pitch, 4);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(1, rig.Steps);
    }

    /// <summary>
    /// Planks is entry 1 of the names and so gets entry 1 of the clips. Untagged is in no entry, so
    /// nothing starts, yet the pitch becomes 1 + 1.8 * 0.3 = 1.54.
    /// </summary>
    [Fact]
    public void The_ground_tag_chooses_the_clip_by_its_place_in_the_list()
    {
        var rig = new Rig(groundTag: "Planks");
        rig.Checker.CheckGroundSound(0.3f);
        Assert.Same(rig.Wood, rig.Source.Clip);
        var other = new Rig(groundTag: "Untagged");
        other.Checker.CheckGroundSound(0.3f);
        Assert.False(other.Source.IsPlaying);
        Assert.Equal(1.54f, other.Source.Pitch, 4);     // the ground was hit: the pitch still follows
    }

    [Fact]
    public void No_ground_within_the_ray_changes_nothing_not_even_the_pitch()
    {
        var rig = new Rig(height: 5f);
        rig.Checker.CheckGroundSound(0.8f);
        Assert.Equal(1f, rig.Source.Pitch);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Steps);
    }

    /// <summary>
    /// The argument of DisableEnableAudio says whether to disable: true switches the sound off,
    /// false on again. Cutting the clip list to one entry leaves Planks, entry 1, without a clip;
    /// two calls then give one log line.
    /// </summary>
    [Fact]
    public void Switched_off_it_does_nothing_and_a_tag_without_a_clip_is_reported_once()
    {
        var rig = new Rig(groundTag: "Planks");
        rig.Checker.DisableEnableAudio(true);
        rig.Checker.CheckGroundSound(0.5f);
        Assert.False(rig.Source.IsPlaying);
        rig.Checker.DisableEnableAudio(false);
        rig.Checker.GroundAudioClip = [rig.Grass];
        rig.Checker.CheckGroundSound(0.5f);
        rig.Checker.CheckGroundSound(0.5f);
        Assert.False(rig.Source.IsPlaying);
        Assert.Single(rig.Host.LogLines, l => l.Contains("ground tag 'Planks' (entry 1) has no clip", StringComparison.Ordinal));
    }

    /// <summary>
    /// The input is the length of the stick's vector, so 0.6 and 0.8 give a push of 1. Two frames
    /// bring two pushes, with no controller set yet.
    /// </summary>
    [Fact]
    public void The_joystick_push_is_passed_on_every_frame_and_is_nothing_while_the_controls_are_off()
    {
        var host = new HeadlessHost();
        FootstepInput relay = null!;
        VirtualJoystick stick = null!;
        host.NewScene(_ =>
        {
            stick = new SceneObject("Joystick").AddComponent<VirtualJoystick>();
            relay = new SceneObject("Feet").AddComponent<FootstepInput>();
            relay.Joystick = stick;
        });
        var pushes = new List<float>();
        relay.Input.AddListener(pushes.Add);
        stick.Feed(JoystickFeed.FromStick(0.6f, 0.8f));
        host.Step(2);
        Assert.Equal(2, pushes.Count);
        Assert.Equal(1f, pushes[^1], 3);
        stick.Feed(JoystickFeed.FromStick(0.5f, 0f));
        host.Step();
        // This range is only a rough bound; the exact value is compared with the axes the joystick
        // itself reports.
        Assert.InRange(pushes[^1], 0.05f, 0.6f);
        Assert.Equal(new Vector2(stick.Horizontal, stick.Vertical).Length(), pushes[^1], 3);
        var controller = new SceneObject("Hero").AddComponent<PlayerInputController>();
        controller.Enabled = false; // only its controls flag is read here; it has no motor to drive
        relay._Controller = controller;
        // The stick is still held at its last push, so the 0 comes from the controller's flag and
        // not from the joystick.
        host.Step();
        Assert.Equal(0f, pushes[^1]);
    }
}
