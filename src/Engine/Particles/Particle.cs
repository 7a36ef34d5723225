using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Particles;

/// <summary>One live particle: where it is, how it moves, how far through its life it is, and
/// the size and colour it has now (what the window draws).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Current size (world units across).</summary>
    public float Size;
    /// <summary>Current colour.</summary>
    public Color Color;
    public PrimitiveMesh Shape;

    internal float StartSize, EndSize;
    internal Color StartColor, EndColor;
    internal float Gravity, Drag;
}
