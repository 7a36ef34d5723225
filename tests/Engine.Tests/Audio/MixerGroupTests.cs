/*
 * Checks the gain a voice ends up with, from its mixer group, the groups above it, the master
 * level and the shared headroom that keeps many loud voices under a ceiling. Rig wires one mixer
 * with two groups to three looping sources. The tests set exposed parameters in decibels, step the
 * host so the new level reaches the voices, and read their gain back from AudioWorld. Expected
 * gains come from 10^(dB / 20).
 */
using HoleDefence.Engine.Audio;

namespace HoleDefence.Engine.Tests.Audio;

public class MixerGroupTests
{
    /// <summary>
    /// Alternates between +level and -level, so the peak is exactly level and the sums in the
    /// headroom test can be done by hand. At 1000 samples a second, 0.5 s is 500 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, float level = 0.5f)
    {
        var s = new float[(int)(seconds * 1000)];
        for (int i = 0; i < s.Length; i++) s[i] = i % 2 == 0 ? level : -level;
        return AudioClip.FromSamples(name, s, 1000);
    }

    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly AudioMixer Mixer = new() { Name = "Main" };
        public readonly AudioMixerGroup Music, Effects;
        public AudioSource Song = null!, Shot = null!, Loose = null!;

        public Rig()
        {
            Music = new AudioMixerGroup { Name = "Music", AudioMixer = Mixer, VolumeParameter = "MusicVolume" };
            Effects = new AudioMixerGroup { Name = "Effects", AudioMixer = Mixer, VolumeParameter = "EffectsVolume", Ungrouped = true };
            // The groups and the mixer are built in code, so their load hooks are called by hand.
            // The first test then expects MusicVolume to be exposed at 0 dB.
            Music.OnLoaded();
            Effects.OnLoaded();
            Mixer.OnLoaded();
            Host.NewScene(_ =>
            {
                Song = Source("song", Music);
                Shot = Source("shot", Effects);
                Loose = Source("loose", null);
            });
        }

        private static AudioSource Source(string name, AudioMixerGroup? group)
        {
            var s = new SceneObject(name).AddComponent<AudioSource>();
            s.Clip = Tone(name, 10f, 0.2f); // together below the ceiling, so the headroom stays out of it
            s.Loop = true;
            s.OutputAudioMixerGroup = group;
            return s;
        }

        /// <summary>
        /// Single throws unless the source has exactly one voice, so a source that did not start,
        /// or started twice, fails the test here.
        /// </summary>
        public float Gain(AudioSource s) => s.SceneObject.Scene!.GetModule<AudioWorld>().Voices.Single(v => v.Source == s).Gain;
    }

    [Fact]
    public void Each_group_has_its_own_exposed_level_under_the_master()
    {
        var rig = new Rig();
        Assert.True(rig.Mixer.GetFloat("MusicVolume", out var music) && music == 0f, "a group's level is exposed at 0 dB from the start");
        rig.Host.Step();
        Assert.Equal(1f, rig.Gain(rig.Song), 4);

        rig.Mixer.SetFloat("MusicVolume", -6f);
        rig.Host.Step();
        // 10^(-0.3) is about 0.501. Shot stays at 1, which shows that one group's level does not
        // reach the other.
        Assert.Equal(MathF.Pow(10, -6f / 20f), rig.Gain(rig.Song), 4);
        Assert.Equal(1f, rig.Gain(rig.Shot), 4);

        rig.Mixer.SetFloat("EffectsVolume", -80f);
        rig.Host.Step();
        // Exactly 0 is expected. The formula alone would give 0.0001 at -80 dB, so this level has
        // to count as silence.
        Assert.Equal(0f, rig.Gain(rig.Shot));
        Assert.Equal(0f, rig.Gain(rig.Loose));              // a source with no group goes through the ungrouped one
        Assert.True(rig.Gain(rig.Song) > 0.4f);

        rig.Mixer.SetFloat("EffectsVolume", 0f);
        rig.Mixer.SetFloat(AudioMixer.MasterParameter, -80f);  // the mute button
        rig.Host.Step();
        Assert.Equal([0f, 0f, 0f], new[] { rig.Gain(rig.Song), rig.Gain(rig.Shot), rig.Gain(rig.Loose) });
    }

    [Fact]
    public void Nested_groups_multiply_and_a_loop_of_parents_is_reported_and_cut_off()
    {
        var host = new HeadlessHost();
        var mixer = new AudioMixer();
        var sfx = new AudioMixerGroup { Name = "Sfx", AudioMixer = mixer, VolumeParameter = "Sfx" };
        var steps = new AudioMixerGroup { Name = "Steps", Parent = sfx, VolumeParameter = "Steps" };
        // Steps has no mixer of its own and finds one through Parent. It is loaded before that
        // parent, so the lookup can't depend on the parent having been loaded first.
        steps.OnLoaded();
        sfx.OnLoaded();
        mixer.SetFloat("Sfx", -6f);
        mixer.SetFloat("Steps", -6f);
        mixer.SetFloat(AudioMixer.MasterParameter, -6f);
        Assert.Same(mixer, steps.Mixer);
        // Decibels add where gains multiply: three times -6 dB is -18 dB, a gain of about 0.126.
        Assert.Equal(MathF.Pow(10, -18f / 20f), steps.Gain(), 4);

        var a = new AudioMixerGroup { Name = "A", AudioMixer = mixer };
        var b = new AudioMixerGroup { Name = "B", Parent = a };
        // Closes the loop from A to B and back to A, which is possible only once both exist.
        // Neither group names a volume parameter, so after the walk is cut off just the master's
        // gain is left.
        a.Parent = b;
        a.OnLoaded();
        Assert.Contains(host.LogLines, l => l.Contains("'A'", StringComparison.Ordinal) && l.Contains("comes back to itself", StringComparison.Ordinal));
        Assert.Equal(mixer.MasterGain, a.Gain(), 4);       // still answers, without walking forever
    }

    [Fact]
    public void Voices_of_different_groups_in_any_order_each_get_their_own_groups_level_every_frame()
    {
        var rig = new Rig();
        rig.Mixer.SetFloat("MusicVolume", -6f);
        rig.Mixer.SetFloat("EffectsVolume", -12f);
        var more = new List<AudioSource>();
        // groups in a run and interleaved, and sources with none, so a level worked out for one
        // voice can't pass to the next voice of another group
        AudioMixerGroup?[] order = [rig.Music, rig.Music, rig.Effects, null, rig.Music, null, null, rig.Effects];
        foreach (var g in order)
        {
            var s = new SceneObject("more").AddComponent<AudioSource>();
            // Very quiet, so the eight extra voices and the rig's three add up to 8 × 0.01 + 3 ×
            // 0.2 = 0.68 and the headroom leaves them alone.
            s.Clip = Tone("more", 10f, 0.01f);
            s.Loop = true;
            s.OutputAudioMixerGroup = g;
            s.Play();
            more.Add(s);
        }
        float music = MathF.Pow(10, -6f / 20f), effects = MathF.Pow(10, -12f / 20f);
        // The music level changes between the two frames, from about 0.501 to 0.708, so a level
        // remembered from the first frame would fail in the second.
        for (int frame = 0; frame < 2; frame++)
        {
            rig.Host.Step();
            // A null group expects the effects level too, because the rig marks Effects as
            // Ungrouped.
            for (int i = 0; i < more.Count; i++)
                Assert.Equal(order[i] == rig.Music ? music : effects, rig.Gain(more[i]), 4);
            Assert.Equal(music, rig.Gain(rig.Song), 4);
            Assert.Equal(effects, rig.Gain(rig.Loose), 4);
            rig.Mixer.SetFloat("MusicVolume", -3f);
            music = MathF.Pow(10, -3f / 20f);
        }
    }

    [Fact]
    public void Forty_loud_voices_at_once_are_turned_down_together_below_the_ceiling_and_come_back_after()
    {
        var host = new HeadlessHost();
        var output = host.Context.GetService<AudioOutput>();
        var clip = Tone("bang", 0.5f, 0.9f);
        var quiet = Tone("hum", 10f, 0.2f);
        AudioSource hum = null!;
        var sources = new List<AudioSource>();
        host.NewScene(_ =>
        {
            hum = new SceneObject("hum").AddComponent<AudioSource>();
            hum.Clip = quiet;
            hum.Loop = true;
            for (int i = 0; i < 40; i++)
            {
                var s = new SceneObject($"s{i}").AddComponent<AudioSource>();
                // Keeps the forty sources silent at first, so the hum is the only voice and the
                // headroom starts at 1.
                s.PlayOnAwake = false;
                sources.Add(s);
            }
        });
        host.Step();
        var world = hum.SceneObject.Scene!.GetModule<AudioWorld>();
        Assert.Equal(1f, output.Headroom);

        // Unchecked, the peaks would add up to 40 × 0.9 + 0.2 = 36.2. Bringing that down to 0.89
        // takes a factor of about 0.025.
        foreach (var s in sources) s.PlayOneShot(clip);
        // turned down as they start, before the frame ends
        Assert.True(SumOfPeaks(world) <= output.Ceiling + 1e-4f, $"{SumOfPeaks(world)}");
        host.Step();
        Assert.True(SumOfPeaks(world) <= output.Ceiling + 1e-4f);
        float down = output.Headroom;
        Assert.InRange(down, 0.02f, 0.05f);                 // 0.89 over 40 × 0.9 + 0.2
        var humVoice = world.Voices.Single(v => v.Source == hum);
        // The hum is turned down by the same factor as the bangs, which keeps the balance between
        // the voices.
        Assert.Equal(humVoice.RawGain * down, humVoice.Gain, 4);

        host.StepSeconds(0.55f);                           // the bangs are over
        Assert.Single(world.Voices);
        // Gives the headroom time to climb back. It must land on exactly 1 and not merely near it.
        host.StepSeconds(0.3f);
        Assert.Equal(1f, output.Headroom);
        Assert.Equal(1f, humVoice.Gain, 4);
    }

    /// <summary>
    /// Adds the peaks as if all voices struck them at the same moment. That is the worst case, so a
    /// sum below the ceiling covers whatever the real mix does.
    /// </summary>
    private static float SumOfPeaks(AudioWorld world)
    {
        float sum = 0;
        foreach (var v in world.Voices) sum += v.Gain * v.Clip.Peak;
        return sum;
    }
}
