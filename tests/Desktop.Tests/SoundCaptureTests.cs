using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HoleDefence.Desktop.Platform;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Audio;
using Xunit.Abstractions;

namespace HoleDefence.Desktop.Tests;

/// <summary>
/// The first level heard for real: played in the window through Raylib into a private sound server,
/// recorded, and the recording measured. The level runs at the pace of the wall clock (each frame
/// steps the host by the time the last one took), since the sound device plays in real time.
/// </summary>
[Collection(WindowCollection.Name)]
public class SoundCaptureTests(WindowFixture fx, ITestOutputHelper output)
{
    /// <summary>What the game asked the device to play, and when (seconds of the wall clock).</summary>
    private sealed class Log(IAudioBackend inner, Stopwatch clock) : IAudioBackend
    {
        public readonly List<(double At, string Clip, float Gain, double Seconds)> Starts = [];

        public void Start(AudioVoice v)
        {
            Starts.Add((clock.Elapsed.TotalSeconds, v.Clip.Name, v.Gain, v.Clip.Length / Math.Max(0.01f, v.Pitch)));
            inner.Start(v);
        }

        public void Stop(AudioVoice v) => inner.Stop(v);
        public void Pause(AudioVoice v) => inner.Pause(v);
        public void Resume(AudioVoice v) => inner.Resume(v);
        public void Update(AudioVoice v) => inner.Update(v);
        public void EndFrame() => inner.EndFrame();
    }

    /// <summary>When things happen, in seconds after the effects part (at least two shots and two
    /// hits, and at least <see cref="EffectsAtLeast"/> seconds) has ended.</summary>
    private const double EffectsAtLeast = 2.0, EffectsAtMost = 20.0, MusicOnly = 0.9, Both = 1.9, Settings = 2.7, Mute = 3.1, End = 4.5;

    [SoundFact]
    public void The_first_level_sounds_at_its_shots_and_hits_and_is_silent_after_the_mute_button()
    {
        Assert.Null(fx.Problem);
        var wav = Path.Combine(Path.GetTempPath(), $"hd-sound-capture-{Environment.ProcessId}.wav");
        using var server = new SoundServer();
        var audio = RaylibAudio.TryOpen(output.WriteLine);
        Assert.True(audio is not null, "the game found no sound device in the private sound server");
        var host = fx.Host;
        var audioOutput = host.Context.GetService<AudioOutput>();
        try
        {
            host.MakeCurrent();
            fx.Window!.InputHook = null;
            HoleDefence.Game.GameContent.Register();
            ContentProject.Load(GameRunner.FindContent(null)!, host.Context);
            Assert.True(host.Scenes.LoadScene("Arena01"));
            host.FrameDelta = 1f / 60f;
            host.Step();
            var scene = host.Scenes.ActiveScene;
            var hero = scene.RootObjects.Single(o => o.Name == "Level").Transform.Find("Hero")!.SceneObject;
            // the hero stands still and must outlast the recording
            var health = hero.GetComponent<Qor_Health>()!;
            health.Max = 1_000_000;
            health._Health = health.Max;
            int fired = 0;
            hero.Transform.Find("Launcher")!.SceneObject.GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
            // silent until the first enemy is close enough to be shot at
            Assert.True(host.StepUntil(() => fired > 0, 60 * 60), "no shot within a minute of the level");

            var mixer = scene.AllObjects.Select(o => o.GetComponent<MenuController>()).Single(m => m is not null)!.Mixer!;
            mixer.SetFloat("MusicVolume", AudioMixer.SilentDecibels);
            var clock = Stopwatch.StartNew();
            var log = new Log(audio!, clock);
            server.Record(wav);
            audioOutput.Backend = log;
            // the level's track began before there was a device to play it: start it again
            scene.AllObjects.Select(o => o.GetComponent<QorMusicManager>()).Single(m => m is not null)!.PlayMusic(1);
            double mutedAt = -1, burstsAt = -1;
            var sound = scene.AllObjects.Single(o => o.Name == "Sound Button" && o.GetComponent<Button>() is not null).GetComponent<Button>()!;
            sound.OnClick.AddListener(() => mutedAt = clock.Elapsed.TotalSeconds);
            var pointer = (Vector2?)null;
            bool held = false, esc = false;
            fx.Window.InputHook = s =>
            {
                if (pointer is { } at) s.SetPointer(at);
                s.SetMouseButton(0, held);
                s.SetKey(KeyCode.Escape, esc);
            };

            double last = 0, t0 = double.PositiveInfinity;
            var stage = 0;
            while (clock.Elapsed.TotalSeconds < t0 + End + 0.4)
            {
                double now = clock.Elapsed.TotalSeconds, t = now - t0;
                if (stage == 0 && now >= EffectsAtLeast && (Count(log, "shot") >= 2 && Count(log, "hit") >= 2 || now >= EffectsAtMost))
                {
                    t0 = burstsAt = now;
                    Bursts(scene, 40);
                    stage++;
                }
                if (stage == 1 && t >= MusicOnly) { mixer.SetFloat("MusicVolume", 0f); mixer.SetFloat("EffectsVolume", AudioMixer.SilentDecibels); stage++; }
                if (stage == 2 && t >= Both) { mixer.SetFloat("EffectsVolume", 0f); stage++; }
                // the pointer onto the gear (it pauses), a press, the same on the pause menu's
                // SETTINGS and on the sound button of the settings screen; then Esc twice (back,
                // resume) and the level plays on
                if (stage == 3 && t >= Settings) { pointer = Centre(scene, "SettingsButton"); stage++; }
                if (stage == 4 && t >= Settings + 0.05) { held = true; stage++; }
                if (stage == 5 && t >= Settings + 0.1) { held = false; stage++; }
                if (stage == 6 && t >= Settings + 0.15) { pointer = Centre(scene, "Settings", under: "Pause Panel"); stage++; }
                if (stage == 7 && t >= Settings + 0.2) { held = true; stage++; }
                if (stage == 8 && t >= Settings + 0.25) { held = false; stage++; }
                if (stage == 9 && t >= Mute) { pointer = sound.ScreenPosition; stage++; }
                if (stage == 10 && t >= Mute + 0.1) { held = true; stage++; }
                if (stage == 11 && t >= Mute + 0.2) { held = false; stage++; }
                if (stage == 12 && t >= Mute + 0.3) { esc = true; stage++; }
                if (stage == 13 && t >= Mute + 0.35) { esc = false; stage++; }
                if (stage == 14 && t >= Mute + 0.4) { esc = true; stage++; }
                if (stage == 15 && t >= Mute + 0.45) { esc = false; stage++; }
                host.FrameDelta = (float)Math.Clamp(now - last, 1.0 / 500, 1.0 / 20);
                last = now;
                host.Step();
            }
            server.StopRecording();
            audioOutput.Backend = null;
            fx.Window.InputHook = null;

            var settingsButton = scene.AllObjects.Single(o => o.Name == "SettingsButton" && o.GetComponent<Button>() is not null).GetComponent<Button>()!;
            Assert.True(mutedAt > 0, $"the sound button was never pressed (settings at {settingsButton.ScreenPosition} {settingsButton.ScreenRect} active {settingsButton.IsActiveAndEnabled}, sound at {sound.ScreenPosition} active {sound.IsActiveAndEnabled}, screen {Camera.ScreenSize})");
            Check(new Recording(wav), log.Starts, burstsAt, mutedAt, wav);
        }
        finally
        {
            // kept for a person to listen to when asked for
            if (Environment.GetEnvironmentVariable("HD_KEEP_RECORDING") is not { Length: > 0 }) File.Delete(wav);
            audioOutput.Backend = null;
            fx.Window!.InputHook = null;
            audio?.Dispose();
            host.NewScene();
        }
    }

    private static int Count(Log log, string clip) => log.Starts.Count(s => s.Clip == clip && s.Gain > 0.05f);

    private static Vector2 Centre(Scene scene, string name, string? under = null) =>
        scene.AllObjects.Single(o => o.Name == name && o.GetComponent<Button>() is not null && (under is null || o.Transform.Parent?.SceneObject.Name == under)).GetComponent<Button>()!.ScreenPosition;

    /// <summary>Forty cover bursts at once (the loudest effect) through the level's own pool.</summary>
    private static void Bursts(Scene scene, int count)
    {
        var click = (SimpleAudioEvent)scene.AllObjects.Select(o => o.GetComponent<ButtonSounds>()).Single(b => b is not null)!.Click!;
        var content = GameRunner.FindContent(null)!;
        var burst = new SimpleAudioEvent
        {
            Name = "Bursts",
            AudioManagerCenter = click.AudioManagerCenter,
            MixerGroup = click.MixerGroup,
            clips = [AudioClip.Load(Path.Combine(content, "audio", "burst.sound"), "audio/burst.sound")],
            volume = new Vector2(1f, 1f),
            pitch = new Vector2(0.95f, 1.05f),
        };
        for (int i = 0; i < count; i++) burst.Play(null);
    }

    private void Check(Recording rec, List<(double At, string Clip, float Gain, double Seconds)> starts, double burstsAt, double mutedAt, string wav)
    {
        // line the game's clock up with the file's: the first sound asked for is the first heard
        var first = starts.First(s => s.Gain > 0.05f && s.Clip != "steps");
        double onset = rec.FirstAbove(0.003f);
        Assert.True(onset >= 0, "the recording is silent throughout");
        double offset = onset - first.At;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"recording {wav}: {rec.Seconds:0.00} s; the first sound ({first.Clip}) asked for at {first.At:0.000} s is heard at {onset:0.000} s of the file"));

        // every shot and hit before the bursts is heard where it was asked for
        foreach (var clip in new[] { "shot", "hit" })
        {
            var moments = starts.Where(s => s.Clip == clip && s.Gain > 0.05f && s.At < burstsAt - 0.3).ToList();
            Assert.True(moments.Count >= 2, $"{moments.Count} {clip}(s) in the first {burstsAt - 0.3:0.0} s");
            foreach (var m in moments)
            {
                float rms = rec.Rms(m.At + offset - 0.01, 0.1);
                Assert.True(rms > 0.004f, string.Create(CultureInfo.InvariantCulture, $"{clip} asked for at {m.At:0.000} s: {Recording.Db(rms)} in the file at {m.At + offset:0.000} s"));
            }
            output.WriteLine($"{moments.Count} {clip}(s) heard where they were asked for");
        }
        // and between sounds there is silence, so hearing them is not a given
        var quiet = Gaps(starts, 0.05, burstsAt - 0.3, 0.12);
        Assert.True(quiet.Count > 0, "no stretch of the effects part is free of sounds");
        foreach (var (from, to) in quiet)
            Assert.True(rec.Peak(from + offset + 0.03, to - from - 0.06) < 0.003f, string.Create(CultureInfo.InvariantCulture, $"sound between {from:0.000} and {to:0.000} s, where nothing played"));

        var effects = Level(rec, 0.05 + offset, burstsAt - 0.35);
        var bursts = Level(rec, burstsAt + offset, 0.85);
        var music = Level(rec, burstsAt + MusicOnly + 0.3 + offset, Both - MusicOnly - 0.4);
        var both = Level(rec, burstsAt + Both + 0.2 + offset, Settings - Both - 0.3);
        var muted = Level(rec, mutedAt + offset + 0.25, burstsAt + End - mutedAt - 0.4);
        output.WriteLine($"effects alone: peak {effects.peak:0.000} ({Recording.Db(effects.peak)}), RMS {effects.rms:0.000} ({Recording.Db(effects.rms)})");
        output.WriteLine($"40 bursts at once: peak {bursts.peak:0.000} ({Recording.Db(bursts.peak)}), RMS {bursts.rms:0.000} ({Recording.Db(bursts.rms)})");
        output.WriteLine($"music alone: peak {music.peak:0.000} ({Recording.Db(music.peak)}), RMS {music.rms:0.000} ({Recording.Db(music.rms)})");
        output.WriteLine($"music and effects: peak {both.peak:0.000} ({Recording.Db(both.peak)}), RMS {both.rms:0.000} ({Recording.Db(both.rms)})");
        output.WriteLine($"after the mute button: peak {muted.peak:0.000} ({Recording.Db(muted.peak)}), RMS {muted.rms:0.0000}");

        Assert.InRange(bursts.peak, 0.05f, 0.97f);                   // heard, and below full scale
        Assert.True(music.rms > 0.003f, "the music is not heard");
        Assert.True(both.rms > music.rms * 0.8f, "music and effects together");
        Assert.True(starts.Any(s => s.At > mutedAt + 0.3 && s.Clip is "shot" or "hit"), "the level went on after the mute");
        Assert.True(muted.peak < 0.002f, $"after the mute button the recording still peaks at {Recording.Db(muted.peak)}");
    }

    private static (float peak, float rms) Level(Recording rec, double from, double seconds) => (rec.Peak(from, seconds), rec.Rms(from, seconds));

    /// <summary>Stretches of at least <paramref name="least"/> seconds in which no asked-for sound was playing.</summary>
    private static List<(double, double)> Gaps(List<(double At, string Clip, float Gain, double Seconds)> starts, double from, double to, double least)
    {
        var busy = starts.Where(s => s.Gain > 0.001f && s.At < to).Select(s => (s.At, End: s.At + s.Seconds + 0.05)).OrderBy(s => s.At).ToList();
        var gaps = new List<(double, double)>();
        double free = from;
        foreach (var (at, end) in busy)
        {
            if (at - free >= least && at > from) gaps.Add((free, Math.Min(at, to)));
            free = Math.Max(free, end);
        }
        if (to - free >= least) gaps.Add((free, to));
        return gaps;
    }
}
