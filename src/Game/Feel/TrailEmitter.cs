using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;

namespace HoleDefence.Game.Feel;

/// <summary>
/// A short trail behind something that flies (a fireball): while the object is active, one
/// particle of <see cref="Burst"/> every <see cref="Interval"/> seconds of game time at where it
/// is now. The trail's length is the burst's lifetime; the particles live in the scene's particle
/// world, so a fireball switched off leaves its last puffs to fade. The world counts the wait down
/// (<see cref="ITrailSource"/>): a crowd of shots costs no per-frame hook each.
/// </summary>
public class TrailEmitter : Component, ITrailSource
{
    public ParticleBurst? Burst;
    public float Interval = 0.025f;
    [Tooltip("Particles per puff")]
    public int PerPuff = 1;

    private ParticleWorld? _world;
    private int _trail = -1;

    protected override void OnEnable()
    {
        if (SceneObject.Scene is not { } scene) return;
        _world = ParticleWorld.Of(scene);
        _trail = _world.StartTrail(this);
    }

    protected override void OnDisable()
    {
        _world?.StopTrail(_trail);
        _world = null;
        _trail = -1;
    }

    int ITrailSource.Puff(ParticleWorld world, out float step)
    {
        step = Interval > 0.005f && float.IsFinite(Interval) ? Interval : 0.025f;
        if (Burst is null) return 0;
        int count = Math.Max(PerPuff, 1);
        // a full world only counts the drop: no need to work out where the object is
        world.Emit(Burst, world.Full ? Vector3.Zero : Transform.Position, count);
        return count;
    }
}
