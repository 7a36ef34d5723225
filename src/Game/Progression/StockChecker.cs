using HoleDefence.Engine;

/// <summary>Marks one slot object of a <see cref="Stocker"/>'s pile; the pile keeps the mark.</summary>
public class StockChecker : Component
{
    /// <summary>The slot is taken.</summary>
    public bool StockActive;
}
