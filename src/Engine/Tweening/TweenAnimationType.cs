namespace HoleDefence.Engine.Tweening;

/// <summary>What an authored <see cref="TweenAnimation"/> changes.</summary>
public enum TweenAnimationType
{
    /// <summary>World position to <see cref="TweenAnimation.EndValue"/>.</summary>
    Move,
    LocalMove,
    /// <summary>World Euler angles to <see cref="TweenAnimation.EndValue"/> (degrees).</summary>
    Rotate,
    LocalRotate,
    /// <summary>Local scale to <see cref="TweenAnimation.EndValue"/>.</summary>
    Scale,
    /// <summary>A colour property of the renderer's own material to <see cref="TweenAnimation.EndColor"/>.</summary>
    Color,
    /// <summary>Scale swung out by <see cref="TweenAnimation.EndValue"/> and back.</summary>
    PunchScale,
    PunchPosition,
    /// <summary>Local position jolted up to <see cref="TweenAnimation.EndValue"/> per axis.</summary>
    ShakePosition,
}
