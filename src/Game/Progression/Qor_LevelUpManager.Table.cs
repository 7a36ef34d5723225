using HoleDefence.Engine;
using Qor_Tools.Bridge;

public partial class Qor_LevelUpManager
{
    private string? _lastWarning;

    /// <summary>The level of <paramref name="XP"/>: the index before the first threshold above it.
    /// Below the first threshold, or at or above the last (the ceiling), the last level found stays.</summary>
    public int ReturnLevelFromCurrentValue(int XP, string LevelUpName)
    {
        var t = LevelUpSystem;
        for (int i = 0; i < t.Count; i++)
        {
            if (t[i] <= XP) continue;
            if (i >= 1) _CurrentLevelFinder = i - 1;
            break;
        }
        return _CurrentLevelFinder;
    }

    /// <summary>Lower bound of level <paramref name="Level"/>: 0 for level 0, else its threshold.</summary>
    public int ReturnLevelMin(string Value, int Level) => Level == 0 ? 0 : Threshold(Level);

    /// <summary>Upper bound of level <paramref name="Level"/>: the first threshold for level 0,
    /// else the next level's threshold.</summary>
    public int ReturnLevelMax(string Value, int Level) => Threshold(Level == 0 ? 0 : Level + 1);

    /// <summary>Progress within the current level, not clamped; level 0 runs from 0 to the second threshold.</summary>
    public float BarFill()
    {
        int low = ReturnLevelMin(CurrentSaveName, CurrentLevel);
        int top = CurrentLevel >= 1 ? ReturnLevelMax(CurrentSaveName, CurrentLevel) : Threshold(1);
        return ((float)_CurrentValue).Remap(low, top, 0f, 1f);
    }

    /// <summary>The price of <paramref name="level"/> in the price manager's table.</summary>
    public bool TryPrice(int level, out int price)
    {
        price = 0;
        if (!_PriceOfValue.Alive())
        {
            Warn("Money is assigned but _PriceOfValue is not; money is not compared");
            return false;
        }
        var prices = _PriceOfValue!.LevelUpSystem;
        if ((uint)level >= (uint)prices.Count)
        {
            Warn($"_PriceOfValue '{_PriceOfValue.Name}' has no price for level {level} ({prices.Count} prices)");
            return false;
        }
        price = prices[level];
        return true;
    }

    // A table too short for the level asked: the nearest threshold it has (0 for none), said once.
    private int Threshold(int index)
    {
        var t = LevelUpSystem;
        if ((uint)index < (uint)t.Count) return t[index];
        Warn($"LevelUpSystem has {t.Count} thresholds, none for index {index}");
        return t.Count > 0 ? t[^1] : 0;
    }

    private void Warn(string message)
    {
        if (message == _lastWarning) return;
        _lastWarning = message;
        Log.Write($"Qor_LevelUpManager on '{Name}': {message}");
    }
}
