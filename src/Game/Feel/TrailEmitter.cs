using HoleDefence.Engine;
using HoleDefence.Engine.Particles;

namespace HoleDefence.Game.Feel;

/// <summary>
/// A short trail behind something that flies (a fireball): while the object is active, one
/// particle of <see cref="Burst"/> every <see cref="Interval"/> seconds of game time at where it
/// is now. The trail's length is the burst's lifetime; the particles live in the scene's particle
/// world, so a fireball switched off leaves its last puffs to fade.
/// </summary>
public class TrailEmitter : Component
{
    public ParticleBurst? Burst;
    public float Interval = 0.025f;
    [Tooltip("Particles per puff")]
    public int PerPuff = 1;

    private float _wait;

    protected override void OnEnable() => _wait = 0f;

    protected override void Update()
    {
        if (Burst is null || SceneObject.Scene is not { } scene) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        float step = Interval > 0.005f && float.IsFinite(Interval) ? Interval : 0.025f;
        _wait += step;
        if (_wait < 0f) _wait = 0f;
        Burst.Emit(scene, Transform.Position, Math.Max(PerPuff, 1));
    }
}
