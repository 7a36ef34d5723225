namespace HoleDefence.Engine.Particles;

/// <summary>
/// A component that puffs particles on a rhythm while it is on, such as the trail behind a shot.
/// Its scene's <see cref="ParticleWorld"/> counts each one's wait down in one pass over a packed
/// array (<see cref="ParticleWorld.StartTrail{T}"/>), so thousands of them cost no per-frame hook
/// each; the component itself is asked only when a puff is due, and not even then while the world
/// is full: the puff is counted as dropped at the size and rhythm of the last one it made.
/// </summary>
public interface ITrailSource
{
    /// <summary>A puff is due: emit it into <paramref name="world"/> and return how many particles
    /// it asked for, with the seconds to the next one in <paramref name="step"/>. Nothing to emit
    /// returns 0, and the trail asks again next frame.</summary>
    int Puff(ParticleWorld world, out float step);
}
