using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace Qor_Tools.AI;

/// <summary>One upgrade counter of a <see cref="Qor_LevelSystem"/>: the shared counter, the money
/// it is paid from, its price per level, its cap, its preferences key and its two labels.</summary>
[Serializable]
public class LevelSystemManagerClass
{
    /// <summary>Found by this name in <see cref="Qor_LevelSystem.IncreaseLevel"/>; also the
    /// preferences key the counter is stored under.</summary>
    public string LevelName = "Level Name";
    [Required] public QorIntVariables? Level;
    [Required] public QorIntVariables? Money;
    /// <summary>Price of buying the next level, indexed by the current counter.</summary>
    [Required] public QorFloatListVariables? Price;
    /// <summary>The highest counter a purchase can reach.</summary>
    public int MaxLevel;
    /// <summary>The counter as it was after the last purchase.</summary>
    public int _CurrentLevel;
    /// <summary>Shows the price of the next purchase.</summary>
    public Text? LevelPrice;
    /// <summary>Shows the counter.</summary>
    public Text? CurrentLevelText;
    /// <summary>Raised after a purchase with the new counter.</summary>
    public QorEventInt LevelValueUpdateEvent = new();
    /// <summary>Purchase refused: the price is more than the money.</summary>
    public EventSlot NoMoney = new();
    /// <summary>Purchase refused: the counter is at its cap.</summary>
    public EventSlot ReachMaxSize = new();
}
