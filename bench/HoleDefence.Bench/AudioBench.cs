using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Audio;

namespace HoleDefence.Bench;

/// <summary>
/// Sound effects in steady play, a whole headless frame each. <see cref="PlayEffectFrame"/>: one
/// effect played (attached to a moving object, with a fade-in) and a frame run, so sources are
/// taken, faded, released after their clip and handed back as play goes on.
/// <see cref="BusyFrame"/>: ten effects a frame on a pool that grows to what the fight needs, with
/// 40 and more voices mixed and the headroom at work. After warm-up both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private HeadlessHost _host = null!;
    private SimpleAudioEvent _shot = null!, _burst = null!;
    private Transform _enemy = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var center = new Qor_AudioManagerCenter { Name = "AudioCenter" };
        var mixer = new AudioMixer { Name = "Mixer" };
        var effects = new AudioMixerGroup { Name = "Effects", AudioMixer = mixer, VolumeParameter = "EffectsVolume" };
        _host.NewScene(_ =>
        {
            var sfx = new SceneObject("Sfx").AddComponent<Qor_AudioSFXManager>();
            sfx.AudioCenter = center;
            sfx.PoolExpend = true;
            _enemy = new SceneObject("Enemy").Transform;
            var cam = new SceneObject("Listener");
            cam.AddComponent<AudioListener>();
        });
        _shot = Event("shot", 0.2f, center, effects, fade: true);
        _burst = Event("burst", 0.6f, center, effects, fade: false);
        for (int i = 0; i < 600; i++) { PlayEffectFrame(); BusyFrame(); }
    }

    private static SimpleAudioEvent Event(string name, float seconds, Qor_AudioManagerCenter center, AudioMixerGroup group, bool fade)
    {
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        return new SimpleAudioEvent
        {
            Name = name,
            AudioManagerCenter = center,
            MixerGroup = group,
            clips = [AudioClip.FromSamples(name, samples)],
            _3DAudios = true,
            FadeIn = fade,
            FadeTime = 0.05f,
        };
    }

    [Benchmark]
    public void PlayEffectFrame()
    {
        _frame++;
        _enemy.Position = new Vector3(_frame % 20, 0, _frame % 13);
        _shot.Play(_enemy);
        _host.Step();
    }

    [Benchmark]
    public void BusyFrame()
    {
        _frame++;
        for (int i = 0; i < 10; i++) _burst.Play(i % 2 == 0 ? _enemy : null);
        _host.Step();
    }
}
