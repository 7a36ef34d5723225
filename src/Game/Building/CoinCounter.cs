using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>Shows a coin total in a label, rewritten only when the total changes.</summary>
public class CoinCounter : Component
{
    [Required] public QorIntVariables? Coins;
    [Required] public Text? Label;
    public string Prefix = "";

    private int _shown = int.MinValue;

    protected override void Update()
    {
        if (!Coins.Alive() || !Label.Alive() || Coins!.Value == _shown) return;
        _shown = Coins.Value;
        Label!.Content = Prefix + _shown.ToString(CultureInfo.InvariantCulture);
    }
}
