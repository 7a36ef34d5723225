namespace HoleDefence.Engine.Input.Gestures;

/// <summary>Where <see cref="FingerDrag"/> moves its object.</summary>
public enum DragMode
{
    /// <summary>Over a plane (<see cref="FingerDrag.PlaneNormal"/>, <see cref="FingerDrag.PlaneDistance"/>).</summary>
    Plane,
    /// <summary>At a fixed distance in front of the camera (<see cref="FingerDrag.Distance"/>).</summary>
    CameraDistance,
}
