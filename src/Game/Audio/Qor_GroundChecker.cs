using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Bridge;

namespace Qor_Tools.Audio;

/// <summary>
/// Footsteps: a ray down from the object finds the ground, its tag picks the step clip (the clip
/// at the same place in <see cref="GroundAudioClip"/> as the tag in <see cref="GroundName"/>), and
/// the movement input sets the pitch, 1 standing to 2.8 at full push. Only a push forward starts a
/// step sound; an input of 0 stops it. Bind <see cref="CheckGroundSound"/> to something that
/// passes the movement axis every frame.
/// </summary>
public class Qor_GroundChecker : Component
{
    /// <summary>Kept for the designer; nothing reads it.</summary>
    public string layername = "";
    public LayerMask layers;
    public List<string> GroundName = [];
    public List<AudioClip> GroundAudioClip = [];
    public int _rayCastDistance;
    public AudioMixerGroup? MixerGroup;
    [Tooltip("Found on this object before the first frame")]
    public AudioSource? _AudioSource;
    public float PitchInput;
    public bool DisableComponent;
    /// <summary>Raised whenever a step clip is (re)started.</summary>
    public EventSlot Stepped = new();

    private bool _reportedNoSource, _reportedMissingClip;

    protected override void Start()
    {
        _AudioSource = GetComponent<AudioSource>();
        if (_AudioSource is not null) _AudioSource.OutputAudioMixerGroup = MixerGroup;
    }

    /// <summary>One footstep update for a movement axis value in −1..1.</summary>
    public void CheckGroundSound(float ControllerInput)
    {
        if (DisableComponent) return;
        var source = _AudioSource;
        if (!source.Alive())
        {
            if (!_reportedNoSource)
            {
                _reportedNoSource = true;
                Log.Write($"{nameof(Qor_GroundChecker)} on '{Name}': there is no AudioSource on this object, so no footstep plays");
            }
            return;
        }
        if (!Physics.Raycast(Transform.Position, -Transform.Up, out var hit, _rayCastDistance, layers)) return;

        if (ControllerInput > 0f) PitchInput = Qor_Math.Remap(ControllerInput, 0f, 1f, 1f, 2.8f);
        else if (ControllerInput < 0f) PitchInput = Qor_Math.Remap(ControllerInput, -1f, 0f, 2.8f, 1f);
        source!.Pitch = PitchInput;

        var ground = hit.GameObject;
        for (int i = 0; i < GroundName.Count; i++)
        {
            if (!ground.CompareTag(GroundName[i])) continue;
            var clip = i < GroundAudioClip.Count ? GroundAudioClip[i] : null;
            if (clip is null)
            {
                if (!_reportedMissingClip)
                {
                    _reportedMissingClip = true;
                    Log.Write($"{nameof(Qor_GroundChecker)} on '{Name}': ground tag '{GroundName[i]}' (entry {i}) has no clip in GroundAudioClip, so it is walked on in silence");
                }
                break;
            }
            if (source.Clip is not null && source.Clip.Name == clip.Name && source.IsPlaying) break;
            if (!(ControllerInput > 0f)) break;
            source.Clip = clip;
            Stepped.Invoke();
            source.Play();
            break;
        }
        if (ControllerInput == 0f) source.Stop();
    }

    public void DisableEnableAudio(bool Value) => DisableComponent = Value;
}
