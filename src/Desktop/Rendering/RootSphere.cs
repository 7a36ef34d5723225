using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// A sphere round an object's root transform that holds the object whatever the turns of the
/// transforms in between: each level adds its offset and multiplies by its largest scale, turns
/// change no lengths. Worked out from the local values alone, no matrices and no parent lookups,
/// so most of what lies out of view is skipped for a few multiplications.
/// </summary>
internal static class RootSphere
{
    /// <summary>The centre (the root's position) and radius of a sphere holding everything within
    /// <paramref name="localRadius"/> of <paramref name="t"/>'s origin in its own frame.</summary>
    public static float Of(Transform t, float localRadius, out Vector3 centre)
    {
        float r = localRadius;
        var parent = t.Parent;
        while (parent is not null)
        {
            r = t.LocalPosition.Length() + LargestScale(t.LocalScale) * r;
            t = parent;
            parent = t.Parent;
        }
        centre = t.LocalPosition;
        return LargestScale(t.LocalScale) * r;
    }

    /// <summary>A radius round a mesh's origin holding its world box under any matrix whose axes
    /// are at most unit long: the box's half diagonal is at most the sum of its half sides.</summary>
    public static float OfMesh(Vector3 localExtents) => localExtents.X + localExtents.Y + localExtents.Z;

    private static float LargestScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
