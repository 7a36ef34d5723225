/*
 * Plays sounds in a headless host and checks which voices are sounding, when they end and how loud
 * they are; the last tests parse sound recipes and WAV bytes and need no host. A test that watches
 * the device puts a RecordingBackend into AudioOutput before it builds the scene, so that starts
 * made while the scene comes up are logged too. Sources are created inside the NewScene callback,
 * time moves only through Step and StepSeconds, and the results are read from the source, from the
 * scene's AudioWorld or from the logged calls.
 */
using System.Numerics;
using HoleDefence.Engine.Audio;

namespace HoleDefence.Engine.Tests.Presentation;

public class AudioTests
{
    /// <summary>
    /// Starts and stops are logged with the clip's name, pauses and resumes without it. Update and
    /// EndFrame log nothing, so frames that pass do not push the calls of interest out of the list.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        public void Start(AudioVoice v) => Calls.Add("start " + v.Clip.Name);
        public void Stop(AudioVoice v) => Calls.Add("stop " + v.Clip.Name);
        public void Pause(AudioVoice v) => Calls.Add("pause");
        public void Resume(AudioVoice v) => Calls.Add("resume");
        public void Update(AudioVoice v) { }
        public void EndFrame() { }
    }

    /// <summary>
    /// A silent clip at 1000 samples a second, so 0.5f gives 500 samples and half a second. The
    /// cast drops any fraction of a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void A_source_plays_for_its_clip_length_in_real_time_and_loops_when_asked()
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Context.GetService<AudioOutput>().Backend = backend;
        AudioSource once = null!, looped = null!;
        // Neither source is told to play. Both are playing once NewScene returns, so a clip
        // assigned inside the callback is in time for the automatic start.
        host.NewScene(_ =>
        {
            once = new SceneObject("a").AddComponent<AudioSource>();
            once.Clip = Clip("blip", 0.5f);
            looped = new SceneObject("b").AddComponent<AudioSource>();
            looped.Clip = Clip("tune", 0.5f);
            looped.Loop = true;
        });
        Time.TimeScale = 0f; // sound does not follow the game clock
        Assert.True(once.IsPlaying && looped.IsPlaying);
        // 0.45 s is still inside the 0.5 s clips; the next 0.1 s brings the total to 0.55 s and
        // crosses their end.
        host.StepSeconds(0.45f);
        Assert.True(once.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Contains("stop blip", backend.Calls);
        // A loop reaches the backend as a fresh start: one when the scene came up, one at the wrap
        // after 0.5 s.
        Assert.Equal(2, backend.Calls.Count(c => c == "start tune"));

        looped.Pause();
        Assert.False(looped.IsPlaying);
        looped.UnPause();
        looped.Stop();
        Assert.False(looped.IsPlaying);
        // The blip has already stopped, so the looped source alone can have caused these calls,
        // one for each of Pause, UnPause and Stop.
        Assert.Equal(["pause", "resume", "stop tune"], backend.Calls.TakeLast(3));
    }

    [Fact]
    public void A_pause_of_the_game_clock_holds_what_sounds_and_lets_music_and_new_clicks_play()
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Context.GetService<AudioOutput>().Backend = backend;
        AudioSource steps = null!, music = null!, click = null!;
        host.NewScene(_ =>
        {
            steps = new SceneObject("steps").AddComponent<AudioSource>();
            steps.Clip = Clip("steps", 1f);
            music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = Clip("tune", 1f);
            music.IgnoreListenerPause = true;
            click = new SceneObject("ui").AddComponent<AudioSource>();
            // This source has no clip of its own and sounds only through PlayOneShot.
            click.PlayOnAwake = false;
        });
        host.StepSeconds(0.2f);
        // The position just before the pause, against which both the hold and the later resume are
        // measured.
        float stepsAt = steps.Time;
        Time.Paused = true;
        // One frame passes with the clock paused before the click starts, so the click is a new
        // sound begun during the pause, not one the pause caught.
        host.Step();
        click.PlayOneShot(Clip("click", 0.1f));
        host.StepSeconds(0.5f);
        Assert.False(steps.IsPlaying);
        Assert.Equal(stepsAt, steps.Time, 0.02f);
        // Music went on through the pause: 0.2 s before it and 0.5 s within it make about 0.7 s.
        Assert.True(music.Time > 0.6f);
        Assert.Contains("stop click", backend.Calls); // played out in full during the pause

        Time.Paused = false;
        host.Step();
        Assert.True(steps.IsPlaying);
        host.StepSeconds(0.2f);
        // The voice must go on from where it was held. Had it started again it would be near 0.2
        // s, short of the 0.35 s or so asked for here.
        Assert.True(steps.Time > stepsAt + 0.15f);

        // a source paused by its owner stays paused when the clock's pause ends
        Time.Paused = true;
        host.Step();
        // The owner's pause and the clock's pause are separate holds. This one is set while the
        // other is in force, and lifting the clock's must not lift it.
        steps.Pause();
        Time.Paused = false;
        host.Step();
        Assert.False(steps.IsPlaying);
    }

    [Fact]
    public void One_shots_layer_as_separate_voices_and_inactive_sources_stay_silent()
    {
        var host = new HeadlessHost();
        AudioSource s = null!;
        host.NewScene(_ => s = new SceneObject("sfx").AddComponent<AudioSource>());
        var hit = Clip("hit", 0.2f);
        s.PlayOneShot(hit);
        s.PlayOneShot(hit);
        s.PlayOneShot(hit, 0.5f);
        var world = s.SceneObject.Scene!.GetModule<AudioWorld>();
        // The same clip played three times gives three voices; a later one-shot does not restart
        // or replace an earlier one.
        Assert.Equal(3, world.Voices.Count);
        Assert.True(s.IsPlaying);
        host.StepSeconds(0.25f);
        Assert.Empty(world.Voices);

        // The object is switched off before Play is called, so this covers a start that is
        // refused, not a voice that is cut.
        s.SceneObject.SetActive(false);
        s.Clip = hit;
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Voices_ending_out_of_order_and_a_stopped_source_leave_every_other_voice_sounding_once()
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Context.GetService<AudioOutput>().Backend = backend;
        var sources = new List<AudioSource>();
        host.NewScene(_ =>
        {
            for (int i = 0; i < 4; i++) sources.Add(new SceneObject($"s{i}").AddComponent<AudioSource>());
        });
        // source i plays a short and a long one-shot, started in turn, so they end interleaved
        for (int i = 0; i < 4; i++)
        {
            // The short clips last 0.1, 0.15, 0.2 and 0.25 s and sit between long ones in starting
            // order, so voices leave from among others that must stay.
            sources[i].PlayOneShot(Clip($"short{i}", 0.1f + 0.05f * i));
            sources[i].PlayOneShot(Clip($"long{i}", 1f));
        }
        var world = sources[0].SceneObject.Scene!.GetModule<AudioWorld>();
        sources[1].Stop();
        // Stop ends both one-shots of source 1, which leaves 8 - 2 = 6.
        Assert.Equal(6, world.Voices.Count);
        Assert.DoesNotContain(world.Voices, v => v.Source == sources[1]);
        Assert.False(sources[1].IsPlaying);

        host.StepSeconds(0.4f);                 // every short one is over, in the order it began
        Assert.Equal(["long0", "long2", "long3"], world.Voices.Select(v => v.Clip.Name).Order());
        // A voice listed twice after a removal would make the distinct count smaller than the
        // list.
        Assert.Equal(world.Voices.Count, world.Voices.Distinct().Count());
        sources[2].SceneObject.SetActive(false);
        Assert.Equal(["long0", "long3"], world.Voices.Select(v => v.Clip.Name).Order());
        host.StepSeconds(1f);
        Assert.Empty(world.Voices);
        Assert.All(sources, s => Assert.False(s.IsPlaying));
        // One stop for each of the eight voices: two from Stop on source 1, three short ones that
        // ran out, long2 when its object was switched off, and long0 and long3 at their end.
        Assert.Equal(8, backend.Calls.Count(c => c.StartsWith("stop ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Run with no one-shots and with two, so the source is switched off both with a main voice
    /// alone and with others layered on it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Switching_off_a_source_ends_its_main_voice_and_its_one_shots_and_nothing_else(int oneShots)
    {
        var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Context.GetService<AudioOutput>().Backend = backend;
        var sources = new List<AudioSource>();
        host.NewScene(_ =>
        {
            for (int i = 0; i < 5; i++)
            {
                var s = new SceneObject($"s{i}").AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                // Two seconds outlast the few frames stepped here, so a logged stop can only come
                // from the switching off.
                s.Clip = Clip($"main{i}", 2f);
                sources.Add(s);
            }
        });
        foreach (var s in sources) s.Play();
        for (int k = 0; k < oneShots; k++) sources[2].PlayOneShot(Clip($"extra{k}", 2f));
        // A one-shot on another source, which must survive when source 2 goes silent.
        sources[0].PlayOneShot(Clip("other", 2f));
        var world = sources[0].SceneObject.Scene!.GetModule<AudioWorld>();
        host.Step();

        sources[2].SceneObject.SetActive(false);
        Assert.False(sources[2].IsPlaying);
        Assert.DoesNotContain(world.Voices, v => v.Source == sources[2]);
        Assert.Equal(["main0", "main1", "main3", "main4", "other"], world.Voices.Select(v => v.Clip.Name).Order());
        // The main voice plus the one-shots: 1 stop in the first case, 3 in the second.
        Assert.Equal(1 + oneShots, backend.Calls.Count(c => c.StartsWith("stop ", StringComparison.Ordinal)));
        host.Step();
        Assert.Equal(5, world.Voices.Distinct().Count());
    }

    /// <summary>
    /// With a minimum of 1 and a maximum of 10, distance 4 gives 1/4 = 0.25 on the logarithmic
    /// curve and 1 - (4 - 1)/(10 - 1), about 0.667, on the linear one. Nearer than the minimum the
    /// gain stays 1, and with a blend of 0 distance has no effect.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 4f, 1f - 3f / 9f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 4f, 1f)]
    public void Spatial_blend_fades_with_distance_by_the_roll_off(AudioRolloffMode mode, float blend, float distance, float expected)
    {
        var host = new HeadlessHost();
        AudioSource s = null!;
        host.NewScene(_ => s = new SceneObject("s").AddComponent<AudioSource>());
        s.RolloffMode = mode;
        s.MinDistance = 1f;
        s.MaxDistance = 10f;
        s.SpatialBlend = blend;
        s.Transform.Position = new Vector3(distance, 0, 0);
        var (gain, pan) = s.Spatial(Vector3.Zero, Vector3.UnitX);
        Assert.Equal(expected, gain, 4);
        // The source lies along the right-hand axis, so the pan is the full 1 scaled by the blend,
        // and 0 for a sound that is not spatial.
        Assert.Equal(blend, pan, 4); // straight to the right
    }

    [Fact]
    public void Muting_the_mixer_silences_sources_without_an_output_group()
    {
        var host = new HeadlessHost();
        // The mixer is handed to neither the host nor the source, yet its global volume has to
        // reach the voice.
        var mixer = new AudioMixer();
        AudioSource s = null!;
        host.NewScene(_ => { s = new SceneObject("s").AddComponent<AudioSource>(); s.Clip = Clip("c", 5f); s.Volume = 0.5f; });
        var voice = s.SceneObject.Scene!.GetModule<AudioWorld>().Voices.Single();
        // The voice's gain is worked out during a frame, so a step comes between a change of
        // volume and its check.
        host.Step();
        Assert.Equal(0.5f, voice.Gain, 4);
        mixer.SetFloat("GlobalVolume", -80f);
        host.Step();
        // -80 dB must give exactly 0. The plain decibel formula would leave 0.5 * 0.0001, and this
        // check has no tolerance.
        Assert.Equal(0f, voice.Gain);
        mixer.SetFloat("GlobalVolume", -6f);
        host.Step();
        // -6 dB is a factor of about 0.501, so the source's 0.5 comes out near 0.251.
        Assert.Equal(0.5f * MathF.Pow(10, -6f / 20f), voice.Gain, 4);
    }

    [Fact]
    public void Recipes_render_deterministic_clips_of_the_asked_length_and_wav_headers_read_back()
    {
        // The trailing note after # has to be ignored: the second recipe lacks it and must render
        // the same bytes.
        var recipe = SoundRecipe.Parse("kind: sweep\nwave: square\nfrom: 880\nto: 220\nseconds: 0.3\nvolume: 0.5 # half");
        var a = recipe.Render("zap");
        var b = SoundRecipe.Parse("kind: sweep\nwave: square\nfrom: 880\nto: 220\nseconds: 0.3\nvolume: 0.5").Render("zap");
        Assert.Equal(0.3f, a.Length, 3);
        Assert.Equal(a.Data, b.Data);
        // Data is a whole WAV image with its header, so it can go straight back through FromWav.
        var back = AudioClip.FromWav("zap", a.Data);
        Assert.Equal(a.Length, back.Length, 4);
        Assert.Equal(44100, back.Frequency);

        var tune = SoundRecipe.Parse("kind: tune\ntempo: 120\nnotes: C4 E4 G4:2 -").Render("tune");
        // At tempo 120 a beat is 0.5 s. C4 and E4 take one beat each, G4:2 takes two and the dash
        // one, so five beats make 2.5 s.
        Assert.Equal(2.5f, tune.Length, 2);
    }

    /// <summary>
    /// The message must begin with the file name and the number of the faulty line. A missing key
    /// has no line to point to, so there the name stands alone.
    /// </summary>
    [Theory]
    [InlineData("kind: chirp", "x.sound:1", "not a kind")]
    [InlineData("kind: tone\nseconds: 900", "x.sound:2", "between")]
    [InlineData("kind: tone\nvolume loud", "x.sound:2", "key: value")]
    [InlineData("kind: tune\nnotes: C4 H4", "x.sound:2", "not a note name")]
    [InlineData("kind: tune", "x.sound", "needs 'notes'")]
    [InlineData("colour: red", "x.sound:1", "unknown key")]
    public void Broken_recipes_name_the_file_line_and_fault(string text, string where, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundRecipe.Parse(text, "x.sound"));
        Assert.StartsWith(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_wav_is_refused_with_a_reason()
    {
        // Twelve bytes are as long as a RIFF/WAVE header but carry neither tag. The name given as
        // where must turn up in the message.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], where: "bad.wav"));
        Assert.Contains("bad.wav", e.Message, StringComparison.Ordinal);
    }
}
