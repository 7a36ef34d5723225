namespace HoleDefence.Engine.Tweening;

/// <summary>What a tween changes (one pooled state type serves every kind).</summary>
internal enum TweenKind : byte
{
    Float,
    Position,
    LocalPosition,
    /// <summary>World Euler angles.</summary>
    Rotation,
    LocalRotation,
    /// <summary>World rotation, spherically interpolated.</summary>
    Quaternion,
    Scale,
    Color,
    PunchScale,
    PunchPosition,
    ShakePosition,
    /// <summary>Changes nothing: a delay followed by its callbacks.</summary>
    Callback,
    Sequence,
}
