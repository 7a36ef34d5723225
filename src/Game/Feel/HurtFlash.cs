using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Feel;

/// <summary>
/// The hero's hurt, felt: bind its health's <c>TakeDamage</c> to <see cref="Hurt"/>. The red
/// screen edges (<see cref="Edges"/>, images laid along the borders) show at
/// <see cref="EdgeAlpha"/> and fade over <see cref="FadeTime"/>, and the main camera shakes for
/// <see cref="ShakeTime"/> unless the player switched camera shake off in the settings
/// ("Settings.CameraShake"). A hurt during a shake finishes that one first, so the camera always
/// comes back to where it was.
/// </summary>
public class HurtFlash : Component
{
    public Image[] Edges = [];
    public float EdgeAlpha = 0.55f;
    public float FadeTime = 0.45f;
    public float ShakeStrength = 0.35f;
    public float ShakeTime = 0.25f;
    public int ShakeVibrato = 12;

    private float _fade;
    private Tween _shake;

    /// <summary>The edges' strength now, 0..1.</summary>
    public float Strength => _fade;

    /// <summary>Whether the last hurt shook the camera.</summary>
    [NonSerialized] public bool Shook;

    protected override void Start() => Apply(0f);

    public void Hurt()
    {
        _fade = 1f;
        Apply(_fade);
        Shook = false;
        if (!ShellPreferences.CameraShake || !(ShakeTime > 0f) || !(ShakeStrength > 0f)) return;
        var camera = SceneObject.Scene?.GetModule<RenderWorld>().MainCamera;
        if (camera is null) return;
        _shake.Kill(complete: true);
        _shake = TweenWorld.Of(this).ShakePosition(camera.Transform, new Vector3(ShakeStrength, ShakeStrength, 0f), ShakeTime, ShakeVibrato);
        Shook = true;
    }

    protected override void Update()
    {
        if (_fade <= 0f) return;
        float span = FadeTime > 0f && float.IsFinite(FadeTime) ? FadeTime : 0.45f;
        _fade = MathF.Max(0f, _fade - Time.DeltaTime / span);
        Apply(_fade);
    }

    protected override void OnDisable()
    {
        _shake.Kill(complete: true);
        _fade = 0f;
        Apply(0f);
    }

    private void Apply(float strength)
    {
        for (int i = 0; i < Edges.Length; i++)
        {
            var e = Edges[i];
            if (!e.Alive()) continue;
            e.Color = new Color(e.Color.R, e.Color.G, e.Color.B, EdgeAlpha * strength);
        }
    }
}
