using System.Numerics;

namespace HoleDefence.Engine.Input.Gestures;

/// <summary>
/// When a finger counts as a tap or a swipe. Distances and speeds are shares of the screen's
/// shorter side, so a tap on a phone and on a large window take the same thumb movement; times
/// are real seconds, so gestures work while the game clock is paused or slowed.
/// </summary>
public sealed class GestureSettings
{
    /// <summary>Longest time a finger may be down and still tap (real seconds).</summary>
    public float TapTime = 0.25f;
    /// <summary>Farthest a tapping finger may wander from where it went down, as a share of the
    /// screen's shorter side.</summary>
    public float TapDistance = 0.025f;
    /// <summary>Speed, in shorter sides per second over the last <see cref="SwipeWindow"/>, at or
    /// above which a lifted finger swipes.</summary>
    public float SwipeSpeed = 1.5f;
    /// <summary>How far back (real seconds) a lifted finger's speed is measured.</summary>
    public float SwipeWindow = 0.1f;
    /// <summary>Layers the pointer picks world objects on.</summary>
    public int SelectionLayers = Physics.Physics.DefaultRaycastLayers;

    /// <summary>The pixel length one share of the screen stands for (its shorter side, at least 1).</summary>
    public static float Scale(Vector2 screen) => MathF.Max(1f, MathF.Min(screen.X, screen.Y));

    public float TapPixels(Vector2 screen) => TapDistance * Scale(screen);

    public float SwipePixelsPerSecond(Vector2 screen) => SwipeSpeed * Scale(screen);
}
