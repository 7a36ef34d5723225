using HoleDefence.Engine;

namespace Qor_Tools.Audio;

/// <summary>The registry through which audio events (data assets, which cannot name a scene
/// component) find the level's sound-effect manager: the manager writes itself here on creation,
/// and the last one created wins.</summary>
[CreateAssetMenu("Qor/Audio/AudioManagerCenter")]
public class Qor_AudioManagerCenter : DataAsset
{
    /// <summary>Set at run time by the manager; empty until one is created.</summary>
    [NonSerialized] public Qor_AudioSFXManager? AudioManager;
}
