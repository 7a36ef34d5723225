namespace HoleDefence.Engine.Tweening;

/// <summary>A handle to a tween or a sequence; the settings in <see cref="TweenOptions"/> work on
/// either and return the same handle, so they chain.</summary>
public interface ITweenHandle
{
    /// <summary>The tween this handle still reaches, or null once it was killed.</summary>
    internal TweenState? Live { get; }
}
