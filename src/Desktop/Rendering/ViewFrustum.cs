using System.Numerics;

namespace HoleDefence.Desktop.Rendering;

/// <summary>The six planes of what a camera sees, in the engine's space, for skipping objects
/// wholly outside it before anything is sent to the rasteriser.</summary>
internal struct ViewFrustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From the camera's pose, vertical field of view (degrees) or orthographic half
    /// height, aspect ratio and clip distances.</summary>
    public static ViewFrustum Of(Vector3 position, Vector3 forward, Vector3 up, bool orthographic, float fovOrHalfHeight, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var v = new ViewFrustum
        {
            _near = Facing(f, position + f * near),
            _far = Facing(-f, position + f * far),
        };
        if (orthographic)
        {
            float hh = fovOrHalfHeight, hw = hh * aspect;
            v._left = Facing(r, position - r * hw);
            v._right = Facing(-r, position + r * hw);
            v._bottom = Facing(u, position - u * hh);
            v._top = Facing(-u, position + u * hh);
        }
        else
        {
            float t = MathF.Tan(fovOrHalfHeight * 0.5f * MathF.PI / 180f);
            float tw = t * aspect;
            // each side plane holds the eye; its normal points inwards
            v._left = Facing(Vector3.Normalize(r + f * tw), position);
            v._right = Facing(Vector3.Normalize(-r + f * tw), position);
            v._bottom = Facing(Vector3.Normalize(u + f * t), position);
            v._top = Facing(Vector3.Normalize(-u + f * t), position);
        }
        return v;
    }

    private static Plane Facing(Vector3 inward, Vector3 through) => new(inward, -Vector3.Dot(inward, through));

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public readonly bool Sees(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius) &&
        Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    private static bool Inside(in Plane p, Vector3 c, float radius) => Vector3.Dot(p.Normal, c) + p.D >= -radius;
}
