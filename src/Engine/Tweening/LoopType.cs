namespace HoleDefence.Engine.Tweening;

/// <summary>How a tween with several loops repeats.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Loops go back and forth: odd loops run from the end back to the start.</summary>
    Yoyo,
    /// <summary>Every loop starts where the previous one ended and goes as far again.</summary>
    Incremental,
}
