using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Particles;

/// <summary>
/// An authored burst of particles (a data asset, so a cover bursting, a hit, an enemy's death
/// or breaking wood can each name one file): how many, which shape, which way and how fast they
/// fly, how gravity and drag pull them, how long they live and how their size and colour change
/// over their life. Bind an event to <see cref="EmitAt"/> (an object) or
/// <see cref="EmitAtPosition"/> (a point), or play it from a feedback player.
/// </summary>
[CreateAssetMenu("Effects/ParticleBurst")]
public class ParticleBurst : DataAsset
{
    public int Count = 24;
    public PrimitiveMesh Shape = PrimitiveMesh.Box;
    [Tooltip("World direction the particles fly around")]
    public Vector3 Direction = Vector3.UnitY;
    [Tooltip("Half-angle of the cone they fly in, degrees: 0 a straight jet, 180 every way")]
    public float Spread = 45f;
    public float SpeedMin = 2f;
    public float SpeedMax = 5f;
    [Tooltip("Downward pull, units per second per second")]
    public float Gravity = 9.81f;
    [Tooltip("Share of the speed lost per second")]
    public float Drag;
    public float LifetimeMin = 0.5f;
    public float LifetimeMax = 1f;
    public float StartSize = 0.2f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.Gray;
    [Tooltip("Particles start up to this far from the point, along their direction")]
    public float Radius;
    [Tooltip("Added to the point they are emitted at")]
    public Vector3 Offset;

    /// <summary>Emits <see cref="Count"/> particles at <paramref name="position"/> in the active
    /// scene; returns how many fitted under its cap.</summary>
    public int EmitAtPosition(Vector3 position) => Emit(EngineContext.Current.Scenes.ActiveScene, position, Count);

    /// <summary>Emits at <paramref name="target"/>'s world position (nothing when it is unassigned
    /// or destroyed).</summary>
    public int EmitAt(SceneObject? target)
    {
        if (!target.Alive() || target!.Scene is not { } scene) return 0;
        return Emit(scene, target.Transform.Position, Count);
    }

    /// <summary>Emits <paramref name="count"/> particles into <paramref name="scene"/>.</summary>
    public int Emit(Scene scene, Vector3 position, int count) => ParticleWorld.Of(scene).Emit(this, position, count);

    protected internal override void OnLoaded()
    {
        if (Problem() is { } problem) Log.Write($"ParticleBurst '{Name}': {problem}");
    }

    /// <summary>Null when the settings make sense; otherwise what is wrong (particles are still
    /// emitted: a bad number is read as the nearest sensible one).</summary>
    public string? Problem()
    {
        if (Count < 0) return $"Count is {Count}; nothing is emitted below 0";
        if (!(LifetimeMin > 0f) || !(LifetimeMax > 0f)) return $"LifetimeMin and LifetimeMax must be above 0 (are {LifetimeMin} and {LifetimeMax}); particles then last a moment";
        if (!float.IsFinite(SpeedMin) || !float.IsFinite(SpeedMax) || !float.IsFinite(Gravity) || !float.IsFinite(Spread))
            return "SpeedMin, SpeedMax, Gravity and Spread must be numbers";
        if (!(StartSize >= 0f) || !(EndSize >= 0f)) return $"StartSize and EndSize must be 0 or more (are {StartSize} and {EndSize})";
        if (Direction.LengthSquared() < 1e-12f) return "Direction is zero; particles fly up";
        return null;
    }
}
