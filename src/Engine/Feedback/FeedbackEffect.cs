using System.Numerics;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Feedback;

/// <summary>
/// One effect of a feedback bundle: its kind, when it begins after the bundle is played
/// (<see cref="Delay"/>) and how long it lasts (<see cref="Duration"/>), and the settings its kind
/// reads. A sound lasts its clip; a particle burst lasts as long as its particles live, and emits
/// them all at once or evenly over <see cref="EmitOver"/> seconds.
/// </summary>
[Serializable]
public class FeedbackEffect
{
    public FeedbackKind Kind;
    [Tooltip("A note for designers")]
    public string Label = "";
    public float Delay;
    public float Duration = 0.3f;
    [Tooltip("Punch: how far the scale swings out; shakes: the strength on each axis")]
    public Vector3 Amount = new(0.2f, 0.2f, 0.2f);
    [Tooltip("Half-swings of a punch, jolts of a shake")]
    public int Vibrato = 10;
    [Tooltip("Colour flash: the colour shown at once, easing back to the material's own")]
    public Color Color = Color.White;
    public string ColorProperty = Material.ColorProperty;
    public ParticleBurst? Burst;
    [Tooltip("Particles of the burst; 0 means the burst's own count")]
    public int Count;
    [Tooltip("Seconds over which the burst's particles come out; 0 means all at once")]
    public float EmitOver;
    public AudioClip? Clip;
    public float Volume = 1f;
    [Tooltip("Haptic pulse strength, 0..1")]
    public float Intensity = 0.5f;
    [Tooltip("Only in a scene's own effects: acts on this instead of the player's target")]
    public Transform? Target;
    [Tooltip("Only in a scene's own effects: the renderer a colour flash changes")]
    public Renderer? Renderer;
}
