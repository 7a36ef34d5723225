/*
 * Builds a scene with one Qor_AudioSFXManager for sound-effect tests, and makes events that carry
 * the same Center registry as that manager, so that playing them reaches its pool.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

/// <summary>A scene with a sound-effect manager registered in its registry, and helpers to make
/// clips and events.</summary>
internal sealed class AudioRig
{
    public readonly HeadlessHost Host = new();
    public readonly Qor_AudioManagerCenter Center = new() { Name = "AudioCenter" };
    public readonly Qor_AudioSFXManager Manager;
    public readonly Scene Scene;

    public AudioRig(bool expand = false, int sources = 20, Action<Scene>? more = null)
    {
        Qor_AudioSFXManager? m = null;
        // The callback has run by the time NewScene returns, so m is set when Manager takes it.
        Scene = Host.NewScene(s =>
        {
            m = new SceneObject("Sfx").AddComponent<Qor_AudioSFXManager>();
            m.CreateAudioSource = sources;
            m.PoolExpend = expand;
            m.AudioCenter = Center;
            more?.Invoke(s);
        });
        Manager = m!;
    }

    /// <summary>
    /// Makes a silent clip at 1000 samples a second: 0.25 s gives 250 samples, and a length under 1
    /// ms, zero included, still gives one.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples(name, new float[Math.Max(1, (int)(seconds * 1000))], 1000);

    /// <summary>
    /// Both ends of the volume and pitch ranges are equal, which leaves nothing to chance in
    /// playback.
    /// </summary>
    public SimpleAudioEvent Event(string name, float seconds, bool attach = true) => new()
    {
        Name = name,
        AudioManagerCenter = Center,
        clips = [Clip(name, seconds)],
        volume = new Vector2(0.8f, 0.8f),
        pitch = new Vector2(1f, 1f),
        AttachObject = attach,
    };

    /// <summary>
    /// A source counts as busy until it has both stopped and been switched off.
    /// </summary>
    public int Busy => Manager.AudioSource.Count(s => s.SceneObject.ActiveInHierarchy || s.IsPlaying);
}
