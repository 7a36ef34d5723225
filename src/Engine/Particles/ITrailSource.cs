namespace HoleDefence.Engine.Particles;

/// <summary>
/// A component that puffs particles on a rhythm while it is on, such as the trail behind a shot.
/// Its scene's <see cref="ParticleWorld"/> counts each one's wait down in one pass over a packed
/// array (<see cref="ParticleWorld.StartTrail{T}"/>), so thousands of them cost no per-frame hook
/// each; the component itself is asked only when a puff is due.
/// </summary>
public interface ITrailSource
{
    /// <summary>The wait has run out (it is 0 or less): emit into <paramref name="world"/> and add
    /// the time to the next puff to <paramref name="wait"/>.</summary>
    void Puff(ParticleWorld world, ref float wait);
}
