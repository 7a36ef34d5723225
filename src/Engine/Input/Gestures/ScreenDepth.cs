using System.Numerics;

namespace HoleDefence.Engine.Input.Gestures;

/// <summary>
/// Turns a finger's screen point into a world point through the main camera (or the camera on
/// the reference object): at a fixed distance in front of it, on a horizontal plane, or where a
/// ray first hits something, skipping the colliders of the transform it is told to ignore (the
/// object being placed must not be hit by its own ray).
/// </summary>
[Serializable]
public class ScreenDepth
{
    public ScreenDepthMode Conversion = ScreenDepthMode.FixedDistance;
    [Tooltip("Distance from the camera (FixedDistance), plane height (HeightPlane), or the ray's length (PhysicsRaycast, 0: the far plane)")]
    public float Distance = 10f;
    [Tooltip("Layers the ray hits (PhysicsRaycast)")]
    public LayerMask Layers = new(Physics.Physics.DefaultRaycastLayers);

    private const int MaxSkips = 8;

    /// <summary>The world point under <paramref name="screen"/>; false without a camera, or when
    /// the plane or ray meets nothing.</summary>
    public bool Convert(Vector2 screen, SceneObject? reference, Transform? ignore, out Vector3 world)
    {
        world = default;
        var cam = reference.Alive() ? reference!.GetComponent<Camera>() ?? Camera.Main : Camera.Main;
        if (cam is null) return false;
        switch (Conversion)
        {
            case ScreenDepthMode.FixedDistance:
                world = cam.ScreenToWorldPoint(new Vector3(screen, Distance));
                return true;
            case ScreenDepthMode.HeightPlane:
                return cam.ScreenPointToRay(screen).IntersectHorizontalPlane(Distance, out world);
            default:
                return RaycastSkipping(cam.ScreenPointToRay(screen), Distance > 0 ? Distance : cam.FarClipPlane, ignore, out world);
        }
    }

    private bool RaycastSkipping(Ray ray, float length, Transform? ignore, out Vector3 world)
    {
        world = default;
        var origin = ray.Origin;
        float left = length;
        for (int i = 0; i < MaxSkips && left > 0; i++)
        {
            if (!Physics.Physics.Raycast(origin, ray.Direction, out var hit, left, Layers, QueryTriggerInteraction.Ignore)) return false;
            if (ignore is null || !hit.Collider.Transform.IsChildOf(ignore))
            {
                world = hit.Point;
                return true;
            }
            // our own collider: go on from just past it
            float step = hit.Distance + 1e-3f;
            origin += ray.Direction * step;
            left -= step;
        }
        return false;
    }

    /// <summary>Where a ray meets the plane dot(n, p) = d in front of its origin.</summary>
    public static bool OnPlane(Ray ray, Vector3 normal, float d, out Vector3 point)
    {
        point = default;
        float len = normal.Length();
        if (len < 1e-6f) return false;
        var n = normal / len;
        float denom = Vector3.Dot(n, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = (d - Vector3.Dot(n, ray.Origin)) / denom;
        if (t < 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
