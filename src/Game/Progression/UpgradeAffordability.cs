using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// Shows on an upgrade button whether the next upgrade of a level counter can be bought: the
/// button takes presses only while the money covers the price the list gives for the current
/// counter and the counter is below its cap, and is shown dimmed otherwise. At the cap the price
/// label reads <see cref="MaxText"/>. It follows the money and the counter as they change.
/// </summary>
public class UpgradeAffordability : Component
{
    [Required] public QorIntVariables? Money;
    [Required] public QorIntVariables? Level;
    [Required] public QorFloatListVariables? Price;
    /// <summary>The counter's cap: the highest counter bought is <see cref="MaxLevel"/> + 1, as the
    /// level counters count it.</summary>
    public int MaxLevel;
    [Required] public Button? Button;
    /// <summary>Shows the price; <see cref="MaxText"/> once nothing more can be bought.</summary>
    public Text? PriceText;
    public string MaxText = "MAX";

    private enum State { Unknown, Affordable, TooDear, AtCap }
    private State _shown;

    /// <summary>True when the next upgrade is within the cap and the money covers its price.</summary>
    public bool CanBuy => Judge() == State.Affordable;

    protected override void OnEnable() => _shown = State.Unknown;

    protected override void Update()
    {
        var state = Judge();
        if (state == _shown) return;
        _shown = state;
        if (Button.Alive()) Button!.Interactable = state == State.Affordable;
        if (state == State.AtCap && PriceText.Alive()) PriceText!.Content = MaxText;
    }

    private State Judge()
    {
        if (!Money.Alive() || !Level.Alive() || !Price.Alive()) return State.TooDear;
        int level = Level!.Value;
        if (level > MaxLevel) return State.AtCap;
        var prices = Price!.Value;
        if ((uint)level >= (uint)prices.Count) return State.AtCap;
        return prices[level] > Money!.Value ? State.TooDear : State.Affordable;
    }
}
