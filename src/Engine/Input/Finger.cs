using System.Numerics;

namespace HoleDefence.Engine.Input;

/// <summary>
/// One finger on the screen. The mouse is finger 0 while its primary button is held; real touches
/// are fingers 1 and up. Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class Finger
{
    public int Index { get; internal set; }
    public bool IsMouse => Index == 0;
    /// <summary>Touching the screen this frame.</summary>
    public bool Set { get; internal set; }
    /// <summary>Went down this frame.</summary>
    public bool Down { get; internal set; }
    /// <summary>Went up this frame (the finger is reported one last time, then dropped).</summary>
    public bool Up { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    /// <summary>Real seconds since the finger went down.</summary>
    public float Age { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    /// <summary>Pixels travelled since the finger went down (straight line).</summary>
    public float SwipeLength => Vector2.Distance(StartScreenPosition, ScreenPosition);
}
