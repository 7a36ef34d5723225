namespace HoleDefence.Engine.Tweening;

/// <summary>How a rotation tween given in Euler degrees turns.</summary>
public enum RotateMode
{
    /// <summary>Each angle takes the shorter way round (never more than 180° per axis).</summary>
    Fast,
    /// <summary>The angles are interpolated as written, so 0 to 360 is a whole turn.</summary>
    FastBeyond360,
}
