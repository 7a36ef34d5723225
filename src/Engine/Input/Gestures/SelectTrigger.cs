namespace HoleDefence.Engine.Input.Gestures;

/// <summary>What selects a <see cref="FingerSelectable"/> through the pointer.</summary>
public enum SelectTrigger
{
    /// <summary>A finger going down on it (for dragging).</summary>
    FingerDown,
    /// <summary>A tap on it (short and still).</summary>
    FingerTap,
    /// <summary>Only code or content selects it (<see cref="FingerSelectable.Select"/>, self-selection).</summary>
    Manual,
}
