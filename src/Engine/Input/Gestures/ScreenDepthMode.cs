namespace HoleDefence.Engine.Input.Gestures;

/// <summary>How <see cref="ScreenDepth"/> finds the world point under a screen point.</summary>
public enum ScreenDepthMode
{
    /// <summary><see cref="ScreenDepth.Distance"/> units in front of the camera.</summary>
    FixedDistance,
    /// <summary>On the horizontal plane at height <see cref="ScreenDepth.Distance"/>.</summary>
    HeightPlane,
    /// <summary>Where the ray through the point first hits a collider on <see cref="ScreenDepth.Layers"/>.</summary>
    PhysicsRaycast,
}
