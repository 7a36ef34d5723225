using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Particles;

/// <summary>
/// A scene's particles: small shapes with a velocity, gravity, drag, lifetime and size and colour
/// over life, emitted in bursts (<see cref="ParticleBurst"/>) and drawn instanced by the window.
/// They live in one array that only grows, up to <see cref="Capacity"/>; a burst that would pass
/// the cap emits what fits and counts the rest in <see cref="Dropped"/>. Simulated in frame step
/// 5 on game time, after tweens (so a burst emitted by a tween callback moves from the next frame).
/// Particles have their own random numbers, so effects never change the game's random draws.
/// </summary>
public sealed partial class ParticleWorld : SceneModule
{
    /// <summary>Live particles at most, unless the scene sets another cap.</summary>
    public const int DefaultCapacity = 4096;

    private Particle[] _particles = new Particle[256];
    private int _count;
    private int _capacity = DefaultCapacity;
    private readonly RandomSource _random = new(0x5EED);

    public override int Order => ModuleOrder.Tweens + 10;

    /// <summary>The particle world of <paramref name="scene"/> (made on first use).</summary>
    public static ParticleWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetModule<ParticleWorld>();
    }

    /// <summary>The cap on live particles (at least 1). Lowering it below the live count lets the
    /// extra ones finish their lives; new ones wait for room.</summary>
    public int Capacity
    {
        get => _capacity;
        set => _capacity = Math.Max(1, value);
    }

    public int Count => _count;

    /// <summary>True when no particle fits under the cap: an emit now only counts its drop.</summary>
    public bool Full => _count >= _capacity;

    /// <summary>Particles a burst could not emit because the cap was reached.</summary>
    public long Dropped { get; private set; }

    /// <summary>The live particles, in no particular order (a dead one's place is taken by the last).</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Emits <paramref name="count"/> particles of <paramref name="burst"/> around
    /// <paramref name="position"/>; returns how many fitted under the cap.</summary>
    public int Emit(ParticleBurst burst, Vector3 position, int count)
    {
        ArgumentNullException.ThrowIfNull(burst);
        if (count <= 0) return 0;
        int room = _capacity - _count;
        int n = Math.Min(count, Math.Max(room, 0));
        if (n < count) Dropped += count - n;
        if (n == 0) return 0;
        EnsureSize(_count + n);
        var axis = SafeDirection(burst.Direction);
        float cosSpread = MathF.Cos(Math.Clamp(Finite(burst.Spread, 0f), 0f, 180f) * MathF.PI / 180f);
        Basis(axis, out var side, out var up);
        float radius = Math.Max(Finite(burst.Radius, 0f), 0f);
        var origin = position + Finite(burst.Offset);
        for (int i = 0; i < n; i++)
        {
            // a direction uniform over the cap of the cone about the burst's axis
            float cos = 1f - _random.NextUnit() * (1f - cosSpread);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = _random.NextUnit() * 2f * MathF.PI;
            var dir = axis * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin;
            float speed = Between(burst.SpeedMin, burst.SpeedMax);
            ref var p = ref _particles[_count++];
            p.Position = radius > 0f ? origin + dir * (radius * _random.NextUnit()) : origin;
            p.Velocity = dir * speed;
            p.Age = 0f;
            p.Lifetime = Math.Max(Between(burst.LifetimeMin, burst.LifetimeMax), 1e-3f);
            p.StartSize = Math.Max(Finite(burst.StartSize, 0.1f), 0f);
            p.EndSize = Math.Max(Finite(burst.EndSize, p.StartSize), 0f);
            p.StartColor = burst.StartColor;
            p.EndColor = burst.EndColor;
            p.Gravity = Finite(burst.Gravity, 0f);
            p.Drag = Math.Max(Finite(burst.Drag, 0f), 0f);
            p.Shape = burst.Shape;
            p.Size = p.StartSize;
            p.Color = p.StartColor;
        }
        return n;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    // frame step 5
    protected internal override void FrameUpdate() => Simulate(Scene.Context.TimeState.DeltaTime);

    internal void Simulate(float dt)
    {
        if (_count == 0 || !(dt > 0f)) return;
        var particles = _particles;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            if (p.Drag > 0f) p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize + (p.EndSize - p.StartSize) * t;
            p.Color = new Color(
                p.StartColor.R + (p.EndColor.R - p.StartColor.R) * t,
                p.StartColor.G + (p.EndColor.G - p.StartColor.G) * t,
                p.StartColor.B + (p.EndColor.B - p.StartColor.B) * t,
                p.StartColor.A + (p.EndColor.A - p.StartColor.A) * t);
            i++;
        }
    }

    protected internal override void OnUnload()
    {
        _count = 0;
        ClearTrails();
    }

    private void EnsureSize(int needed)
    {
        if (needed <= _particles.Length) return;
        int size = _particles.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _particles, Math.Min(size, Math.Max(_capacity, needed)));
    }

    private float Between(float a, float b)
    {
        a = Finite(a, 0f);
        b = Finite(b, a);
        return a + (b - a) * _random.NextUnit();
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    private static Vector3 SafeDirection(Vector3 d)
    {
        d = Finite(d);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.UnitY;
    }

    private static void Basis(Vector3 axis, out Vector3 side, out Vector3 up)
    {
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        side = Vector3.Normalize(Vector3.Cross(helper, axis));
        up = Vector3.Cross(axis, side);
    }
}
