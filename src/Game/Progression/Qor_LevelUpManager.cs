using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// Turns a growing number (experience, or a stat such as maximum health or attack) into a level by
/// an ascending table of thresholds (<see cref="LevelUpSystem"/>), and pushes the number into what
/// uses it: a health's maximum, a shared int, the attack of weapon assets. A purchase
/// (<see cref="IncreaseMore"/>, an upgrade button) adds <see cref="IncreaseNumber"/>. The price of
/// each level is in the table of a second manager, <see cref="_PriceOfValue"/>; the money is only
/// compared with it, to tell the screen whether the next purchase is affordable (taking the money
/// is someone else's job). The number can be kept in the preferences store under
/// <see cref="CurrentSaveName"/>.
/// <para>Split by aspect: lifecycle and purchase here, the table look-ups in
/// <c>Qor_LevelUpManager.Table.cs</c>.</para>
/// </summary>
public partial class Qor_LevelUpManager : Component
{
    /// <summary>The level table: ascending thresholds of the number. Level L covers T[L] to T[L+1];
    /// the last entry is a ceiling.</summary>
    public List<int> LevelUpSystem = [];
    /// <summary>Reference table for designers (25, 50 … 2525); nothing reads it.</summary>
    public List<int> Attack = Table(k => 25 * (k + 1));
    /// <summary>Reference table for designers (100, 500, 1000 … 50000); nothing reads it.</summary>
    public List<int> Health = Table(k => k == 0 ? 100 : 500 * k);
    /// <summary>Reference table for designers (5, 10 … 505); nothing reads it.</summary>
    public List<int> Defend = Table(k => 5 * (k + 1));
    /// <summary>When not 0, the number starts at the lower bound of this level.</summary>
    public int SetLevelFromHere;
    /// <summary>Preferences key of the number.</summary>
    public string CurrentSaveName = "";
    /// <summary>Load and store the number under <see cref="CurrentSaveName"/>.</summary>
    public bool _SaveCurrentXP;
    public int CurrentLevel;
    /// <summary>The number.</summary>
    public int _CurrentValue;
    /// <summary>Price manager: its table holds the price of each level.</summary>
    public Qor_LevelUpManager? _PriceOfValue;
    /// <summary>The player's money, compared with the price.</summary>
    public QorIntVariables? Money;
    /// <summary>What one purchase adds to the number.</summary>
    public int IncreaseNumber;
    /// <summary>Gets the number as its maximum and current health.</summary>
    public Qor_Health? _health;
    /// <summary>Gets the number.</summary>
    public QorIntVariables? NumberValue;
    /// <summary>Each gets the number as its attack.</summary>
    public List<Qor_Weapon> Weapon = [];
    /// <summary>Progress within the current level.</summary>
    public Image? Bar;
    /// <summary>Each shows the level.</summary>
    public Text[] LevelNames = [];
    public Text? _CurrenValueText;
    /// <summary>Shows the upper bound of the current level.</summary>
    public Text? _CurrenValueNextLevelText;
    /// <summary>Shows the price of the current level.</summary>
    public Text? _CurrentPriceText;
    /// <summary>After a purchase, with the new number.</summary>
    public QorEventInt AddedXP = new();
    /// <summary>Raised by no operation; there for designers' wiring.</summary>
    public QorEventInt RemoveFromXP = new();
    /// <summary>After every level look-up, with the level.</summary>
    public QorEventInt UpdatedLevel = new();
    /// <summary>Purchase refused, or money short half a second after a purchase.</summary>
    public EventSlot NoEnoughMoney = new();
    public EventSlot NoEnoughMoneyInStart = new();
    /// <summary>Money strictly above the price.</summary>
    public EventSlot HaveEnoughMoney = new();
    /// <summary>A purchase raised the level.</summary>
    public EventSlot SuccessForNextLevel = new();
    /// <summary>Run time: the level before the purchase.</summary>
    public int TempLevelForCheckSuccess;
    /// <summary>Run time: the last level the look-up found.</summary>
    public int _CurrentLevelFinder;

    private static List<int> Table(Func<int, int> entry)
    {
        var list = new List<int>(101);
        for (int k = 0; k <= 100; k++) list.Add(entry(k));
        return list;
    }

    protected override void Awake() => LoadCurrentXP();

    protected override void OnEnable()
    {
        if (Money.Alive() && TryPrice(CurrentLevel, out int price) && Money!.Value > price) HaveEnoughMoney.Invoke();
    }

    protected override void Start() => CheckAndUpdateLevelAndText();

    /// <summary>The start-up refresh; event slots may call it again to redo it all.</summary>
    public void CheckAndUpdateLevelAndText()
    {
        if (SetLevelFromHere != 0)
        {
            if ((uint)SetLevelFromHere < (uint)LevelUpSystem.Count) _CurrentValue = ReturnLevelMin(CurrentSaveName, SetLevelFromHere);
            else Warn($"SetLevelFromHere {SetLevelFromHere} is not a level of its table of {LevelUpSystem.Count}; the number is kept");
        }
        CheckCurrentValueAndUpdateLevel(_CurrentValue, CurrentSaveName);
        if (_CurrentValue == 0) _CurrentValue = ReturnLevelMax(CurrentSaveName, CurrentLevel);
        PushNumber();
        ShowLevel();
        ShowBar();
        ShowValue();
        if (_CurrentPriceText.Alive())
            _CurrentPriceText!.Content = TryPrice(CurrentLevel, out int shown) ? Decimal(shown) : "";
        if (Money.Alive() && TryPrice(CurrentLevel, out int price) && Money!.Value < price) NoEnoughMoneyInStart.Invoke();
    }

    /// <summary>One purchase: refused (<see cref="NoEnoughMoney"/>) when the money is below the
    /// price; otherwise the number grows by <see cref="IncreaseNumber"/>, is stored and pushed, the
    /// labels follow, and half a second of real time later the money is checked against the next price.</summary>
    public void IncreaseMore()
    {
        if (Money.Alive())
        {
            if (!TryPrice(CurrentLevel, out int price))
            {
                // without a price the purchase cannot be judged: refused, nothing changes
                Warn($"no price for level {CurrentLevel} in _PriceOfValue; the purchase is refused");
                return;
            }
            if (Money!.Value < price) { NoEnoughMoney.Invoke(); return; }
            if (Money.Value > price) HaveEnoughMoney.Invoke();
        }
        TempLevelForCheckSuccess = CurrentLevel;
        AddXP(IncreaseNumber, CurrentSaveName);
        PushNumber();
        ShowLevel();
        ShowValue();
        ShowBar();
        if (CurrentLevel > TempLevelForCheckSuccess) SuccessForNextLevel.Invoke();
        if (SceneObject.ActiveInHierarchy) StartRoutine(CheckHaveEnougMoneyDelay());
    }

    private void LoadCurrentXP()
    {
        if (_SaveCurrentXP && Prefs.HasKey(CurrentSaveName)) _CurrentValue = Prefs.GetInt(CurrentSaveName);
    }

    private void AddXP(int Value, string LevelUpName)
    {
        _CurrentValue = unchecked(_CurrentValue + Value);
        CheckCurrentValueAndUpdateLevel(_CurrentValue, LevelUpName);
        AddedXP.Invoke(_CurrentValue);
        if (_SaveCurrentXP) Prefs.SetInt(CurrentSaveName, _CurrentValue);
    }

    private void CheckCurrentValueAndUpdateLevel(int Value, string LevelUpName)
    {
        CurrentLevel = ReturnLevelFromCurrentValue(Value, LevelUpName);
        UpdatedLevel.Invoke(CurrentLevel);
    }

    // written directly, as a fresh stat: no clamp, no health event
    private void PushNumber()
    {
        if (_health.Alive())
        {
            _health!.Max = _CurrentValue;
            _health._Health = _CurrentValue;
        }
        if (NumberValue.Alive()) NumberValue!.Value = _CurrentValue;
        for (int i = 0; i < Weapon.Count; i++)
            if (Weapon[i].Alive()) Weapon[i].Attack = _CurrentValue;
    }

    private void ShowLevel()
    {
        if (LevelNames is null) return;
        string text = Decimal(CurrentLevel);
        for (int i = 0; i < LevelNames.Length; i++)
            if (LevelNames[i].Alive()) LevelNames[i].Content = text;
    }

    private void ShowValue()
    {
        if (_CurrenValueText.Alive()) _CurrenValueText!.Content = Decimal(_CurrentValue);
        if (_CurrenValueNextLevelText.Alive()) _CurrenValueNextLevelText!.Content = Decimal(ReturnLevelMax(CurrentSaveName, CurrentLevel));
    }

    // not clamped: past the ceiling the bar is given more than 1 and shows full
    private void ShowBar()
    {
        if (Bar.Alive()) Bar!.FillAmount = BarFill();
    }

    private IEnumerator<Wait> CheckHaveEnougMoneyDelay()
    {
        yield return Wait.RealSeconds(0.5f);
        if (Money.Alive() && TryPrice(CurrentLevel, out int price) && Money!.Value < price) NoEnoughMoney.Invoke();
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
