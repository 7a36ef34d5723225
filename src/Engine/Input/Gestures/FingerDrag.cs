using System.Numerics;

namespace HoleDefence.Engine.Input.Gestures;

/// <summary>
/// Moves its object with the finger that selected it (the <see cref="FingerSelectable"/> on the
/// same object), every frame the finger moves: by the world distance between where the finger
/// was and where it is, on a plane or at a fixed distance from the main camera, so the point
/// that was grabbed stays under the finger.
/// </summary>
public class FingerDrag : Component
{
    public DragMode Mode = DragMode.Plane;
    [Tooltip("Normal of the drag plane (Plane)")]
    public Vector3 PlaneNormal = Vector3.UnitY;
    [Tooltip("Distance of the drag plane from the origin along its normal (Plane)")]
    public float PlaneDistance;
    [Tooltip("Distance in front of the camera (CameraDistance)")]
    public float Distance = 10f;

    private FingerSelectable? _selectable;

    protected internal override void Awake() => _selectable = GetComponent<FingerSelectable>();

    protected internal override void Update()
    {
        var s = _selectable;
        if (s is null || !s.IsSelected || s.SelectingFinger is not { Set: true } f) return;
        if (f.ScreenPosition == f.LastScreenPosition) return;
        var cam = Camera.Main;
        if (cam is null) return;
        if (!ToWorld(cam, f.ScreenPosition, out var now) || !ToWorld(cam, f.LastScreenPosition, out var before)) return;
        Transform.Position += now - before;
    }

    /// <summary>The world point under a screen point, as this drag sees it; false when the plane
    /// is not in sight there.</summary>
    public bool ToWorld(Camera cam, Vector2 screen, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(cam);
        if (Mode == DragMode.CameraDistance)
        {
            world = cam.ScreenToWorldPoint(new Vector3(screen, Distance));
            return true;
        }
        return ScreenDepth.OnPlane(cam.ScreenPointToRay(screen), PlaneNormal, PlaneDistance, out world);
    }
}
