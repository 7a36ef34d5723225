using System.Numerics;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Between the engine's space (x right, y up, z forward, left-handed) and Raylib's right-handed
/// one: the renderer mirrors z. Objects are drawn with the mirror on both sides of their matrix
/// (S·M·S), which keeps triangle winding, so symmetric shapes look the same and culling still works.
/// </summary>
internal static class RlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine object matrix (row vectors) as the matrix Raylib draws a mesh with.</summary>
    public static Matrix4x4 MeshMatrix(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Mirror * engineLocalToWorld * Mirror);

    public static Rl.Color ToRl(HoleDefence.Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public static Vector3 Rgb(HoleDefence.Engine.Color c) => new(c.R, c.G, c.B);
}
