using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;

namespace Qor_Tools.Bridge;

/// <summary>
/// Small geometric and random helpers shared by the toolkit. Every random draw comes from the
/// engine's global generator (<see cref="Rng"/>), in the order each helper documents, so a seeded
/// run gives the same points every time. Angles are degrees.
/// </summary>
public static class Qor_Math
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>The last object <see cref="GetClosestFromList"/> found; never reset.</summary>
    public static SceneObject? _Closest;

    /// <summary>An offset whose length is uniform in [minRad, maxRad], in a random direction.
    /// Draws: points inside the unit ball until one is not zero, then one float in [0, 1].</summary>
    public static Vector3 RandomBetweenRadius3D(float minRad, float maxRad)
    {
        var v = Vector3.Zero;
        while (v.LengthSquared() < 9.9999994e-11f) v = Rng.InsideUnitSphere;
        float length = v.Length();
        var direction = length > 1e-5f ? v / length : Vector3.Zero;
        float distance = minRad + (maxRad - minRad) * Rng.Value;
        return direction * distance;
    }

    /// <summary>An offset in the XY plane at a distance in [minRad, maxRad] and a whole-degree angle
    /// (0 along +Y). Draws: the distance, then the angle in 0..359.</summary>
    public static Vector3 RandomBetweenRadius2D(float minRad, float maxRad)
    {
        float r = Rng.Range(minRad, maxRad);
        float theta = Rng.Range(0, 360) * Deg2Rad;
        return new Vector3(r * MathF.Sin(theta), r * MathF.Cos(theta), 0f);
    }

    /// <summary>A point in the horizontal disc of <paramref name="radius"/> at the centre's height
    /// (denser towards the middle). Draws: one point inside the unit ball.</summary>
    public static Vector3 GetPositionAroundObject(Transform center, float radius)
    {
        var u = Rng.InsideUnitSphere;
        var c = center.Position;
        return new Vector3(c.X + u.X * radius, c.Y, c.Z + u.Z * radius);
    }

    /// <summary>The point of the navigation mesh (area 1 only) nearest to a random point within
    /// <paramref name="radius"/> of <paramref name="Center"/>, searched within <paramref name="radius"/>;
    /// the zero vector when none is found, or when no navigation mesh is registered.
    /// Draws: one point inside the unit ball.</summary>
    public static Vector3 RandomNavmeshLocation(float radius, Vector3 Center)
    {
        var candidate = Center + Rng.InsideUnitSphere * radius;
        return NavMesh.SamplePosition(candidate, out var hit, radius, 1) ? hit.Position : Vector3.Zero;
    }

    /// <summary>Linear, unclamped map of <paramref name="from"/> from one range onto another;
    /// reversed ranges invert. An empty source range gives an infinity or NaN.</summary>
    public static float Remap(this float from, float fromMin, float fromMax, float toMin, float toMax) =>
        (from - fromMin) / (fromMax - fromMin) * (toMax - toMin) + toMin;

    /// <summary>The first object named exactly <paramref name="withName"/> among the object itself
    /// and its descendants, inactive ones included, depth-first in sibling order.</summary>
    public static SceneObject? GetChildGameObject(SceneObject fromGameObject, string withName)
    {
        if (string.Equals(fromGameObject.Name, withName, StringComparison.Ordinal)) return fromGameObject;
        var children = fromGameObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = GetChildGameObject(children[i].SceneObject, withName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The element nearest to <paramref name="FromThisPosition"/> (ties keep the earlier);
    /// with an empty array, whatever the previous call found.</summary>
    public static SceneObject? GetClosestFromList(SceneObject[] Listeler, Transform FromThisPosition)
    {
        float best = float.PositiveInfinity;
        var from = FromThisPosition.Position;
        foreach (var candidate in Listeler)
        {
            float d = Vector3.Distance(from, candidate.Transform.Position);
            if (d < best)
            {
                best = d;
                _Closest = candidate;
            }
        }
        return _Closest;
    }

    /// <summary>A point on the arc from <paramref name="start"/> to <paramref name="end"/> peaking
    /// at <paramref name="height"/> when t = 0.5. Only the straight part clamps t to [0, 1]: beyond
    /// the ends the point stays put horizontally while the arc keeps falling.</summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float height, float t)
    {
        float f = 4f * height * t - 4f * height * t * t;
        var mid = Vector3.Lerp(start, end, Math.Clamp(t, 0f, 1f));
        return new Vector3(mid.X, f + mid.Y, mid.Z);
    }

    /// <summary>The two-dimensional form of <see cref="Parabola(Vector3, Vector3, float, float)"/>.</summary>
    public static Vector2 Parabola(Vector2 start, Vector2 end, float height, float t)
    {
        float f = 4f * height * t - 4f * height * t * t;
        var mid = Vector2.Lerp(start, end, Math.Clamp(t, 0f, 1f));
        return new Vector2(mid.X, f + mid.Y);
    }

    /// <summary>A point on the circle of <paramref name="radius"/> in the transform's right/forward
    /// plane, at an angle in [MinAngle, MaxAngle] from straight ahead (90 = right).
    /// Draws: one float for the angle.</summary>
    public static Vector3 RandomPointInCircle(Transform trans, float radius, float MinAngle, float MaxAngle)
    {
        float a = Rng.Range(MinAngle, MaxAngle) * Deg2Rad;
        return trans.Position + (MathF.Sin(a) * trans.Right + MathF.Cos(a) * trans.Forward) * radius;
    }

    /// <summary>As <see cref="RandomPointInCircle"/> but measured from straight behind; positive
    /// angles still lean to the right.</summary>
    public static Vector3 RandomBackPointInCircle(Transform trans, float radius, float MinAngle, float MaxAngle)
    {
        float a = Rng.Range(MinAngle, MaxAngle) * Deg2Rad;
        return trans.Position + (MathF.Sin(a) * trans.Right - MathF.Cos(a) * trans.Forward) * radius;
    }

    /// <summary>Permutes the array in place and returns it: for each index in turn, swaps it with an
    /// index drawn from the whole array.</summary>
    public static SceneObject[] ShuffleArray(SceneObject[] _Array)
    {
        int n = _Array.Length;
        for (int i = 0; i < n; i++)
        {
            int j = Rng.Range(0, n);
            (_Array[i], _Array[j]) = (_Array[j], _Array[i]);
        }
        return _Array;
    }
}
