/*
 * Checks buying levels through Qor_LevelSystem: price lookup, payment, the level cap, stored
 * counters, labels and reports of bad setup. Rig builds one entry called Attack with its counter,
 * money, prices and two labels, and collects the entry's three events as text. The current level
 * is the index into the price list, so each expected price and balance follows from the level at
 * the time of the purchase. Counters are kept in an in-memory preferences store under the entry's
 * LevelName.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.AI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

public class LevelSystemTests
{
    private sealed class Rig
    {
        public readonly HostScope Scope;
        public readonly MemoryPreferencesStore Prefs = new();
        public readonly QorIntVariables Level = new() { Name = "AttackLevel" };
        public readonly QorIntVariables Money = new() { Name = "Money" };
        public readonly QorFloatListVariables Price = new() { Name = "AttackPrice" };
        public readonly LevelSystemManagerClass Entry = new() { LevelName = "Attack" };
        public readonly List<string> Events = [];
        public Qor_LevelSystem System = null!;
        public Text PriceLabel = null!, LevelLabel = null!;

        public Rig(int level, int money, float[] prices, int maxLevel, Action<MemoryPreferencesStore>? stored = null)
        {
            // Filled before the scene is built, because stored counters are read back when the
            // component is created; a stored counter then replaces the level set below.
            stored?.Invoke(Prefs);
            Scope = new HostScope(prefs: Prefs);
            Level.Value = level;
            Money.Value = money;
            Price.Value.AddRange(prices);
            Entry.Level = Level;
            Entry.Money = Money;
            Entry.Price = Price;
            Entry.MaxLevel = maxLevel;
            Entry.LevelValueUpdateEvent.AddListener(v => Events.Add($"level {v}"));
            Entry.NoMoney.AddListener(() => Events.Add("no money"));
            Entry.ReachMaxSize.AddListener(() => Events.Add("max"));
            Scope.Scene.Build(_ =>
            {
                PriceLabel = new SceneObject("price").AddComponent<Text>();
                LevelLabel = new SceneObject("level").AddComponent<Text>();
                Entry.LevelPrice = PriceLabel;
                Entry.CurrentLevelText = LevelLabel;
                System = new SceneObject("levels").AddComponent<Qor_LevelSystem>();
                System._LevelSystemManager = [Entry];
            });
            Scope.Host.Step();
        }
    }

    /// <summary>
    /// Level 1 costs prices[1] = 20, so 25 - 20 = 5 remains. The label then shows prices[2] = 30,
    /// the cost of the next step.
    /// </summary>
    [Fact]
    public void A_purchase_pays_the_price_of_the_current_level_stores_it_and_refreshes_the_labels()
    {
        var rig = new Rig(level: 1, money: 25, prices: [10, 20, 30], maxLevel: 5);
        Assert.Equal(("20", "1"), (rig.PriceLabel.Content, rig.LevelLabel.Content)); // before the first frame
        rig.System.IncreaseLevel("Attack");
        Assert.Equal((2, 5), (rig.Level.Value, rig.Money.Value));
        Assert.Equal(2, rig.Prefs.GetInt("Attack"));
        Assert.Equal(("30", "2"), (rig.PriceLabel.Content, rig.LevelLabel.Content));
        Assert.Equal(2, rig.Entry._CurrentLevel);
        Assert.Equal(["level 2"], rig.Events);
    }

    [Theory]
    [InlineData(15, 20f, new[] { "no money" }, 1, 15)]  // short of money: refused, nothing paid
    [InlineData(20, 20f, new[] { "level 2" }, 2, 0)]    // exactly enough
    [InlineData(20, 12.9f, new[] { "level 2" }, 2, 8)]  // a fractional price is paid truncated
    public void Money_decides_the_purchase(int money, float price, string[] events, int level, int moneyAfter)
    {
        var rig = new Rig(level: 1, money: money, prices: [10, price, 30], maxLevel: 5);
        rig.System.IncreaseLevel("Attack");
        Assert.Equal(events, rig.Events);
        Assert.Equal((level, moneyAfter), (rig.Level.Value, rig.Money.Value));
        Assert.Equal(level != 1, rig.Prefs.HasKey("Attack"));
    }

    [Fact]
    public void A_purchase_at_the_cap_still_goes_through_and_the_next_is_refused()
    {
        // Only a level above MaxLevel is refused. With a cap of 1, levels 0 and 1 can still buy
        // for 10 + 20 = 30, which leaves 970, and the third call finds level 2 and raises the max
        // event.
        var rig = new Rig(level: 0, money: 1000, prices: [10, 20, 30], maxLevel: 1);
        rig.System.IncreaseLevel("Attack");
        rig.System.IncreaseLevel("Attack");
        rig.System.IncreaseLevel("Attack");
        Assert.Equal(["level 1", "level 2", "max"], rig.Events);
        Assert.Equal((2, 970), (rig.Level.Value, rig.Money.Value));
        Assert.Equal(2, rig.Prefs.GetInt("Attack"));
    }

    [Theory]
    [InlineData("attack")] // names match exactly, case included
    [InlineData("Defence")]
    [InlineData("")]
    public void A_name_no_entry_has_does_nothing(string name)
    {
        // The money covers the first price of 10, so nothing but the name can stop the purchase.
        var rig = new Rig(level: 0, money: 100, prices: [10, 20], maxLevel: 2);
        rig.System.IncreaseLevel(name);
        Assert.Empty(rig.Events);
        Assert.Equal((0, 100), (rig.Level.Value, rig.Money.Value));
    }

    [Fact]
    public void A_missing_price_below_the_cap_is_reported_and_nothing_changes()
    {
        // Index 1 lies outside a list of one price. The label stays empty, and the purchase ends
        // with a log line and no event, not even the one for lack of money.
        var rig = new Rig(level: 1, money: 100, prices: [10], maxLevel: 3);
        Assert.Equal("", rig.PriceLabel.Content);
        rig.System.IncreaseLevel("Attack");
        Assert.Empty(rig.Events);
        Assert.Equal((1, 100), (rig.Level.Value, rig.Money.Value));
        Assert.Contains(rig.Scope.Host.LogLines, l => l.Contains("'Attack' has no price for level 1", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_without_its_money_is_reported_instead_of_failing_the_button()
    {
        var rig = new Rig(level: 0, money: 100, prices: [10, 20], maxLevel: 2);
        // Cleared after the scene is built, so the check has to happen at each purchase and not
        // just at creation.
        rig.Entry.Money = null;
        rig.System.IncreaseLevel("Attack");
        Assert.Empty(rig.Events);
        Assert.Equal(0, rig.Level.Value);
        Assert.Contains(rig.Scope.Host.LogLines, l => l.Contains("'Attack' needs Level, Money and Price assigned", StringComparison.Ordinal));
    }

    [Fact]
    public void Creation_restores_stored_counters_and_a_purchase_stores_every_counter()
    {
        // The stored 2 wins over the level of 0 passed in, and the label shows prices[2] = 30.
        var rig = new Rig(level: 0, money: 100, prices: [10, 20, 30, 40], maxLevel: 3, stored: p => p.SetInt("Attack", 2));
        Assert.Equal(2, rig.Level.Value);
        Assert.Equal(("30", "2"), (rig.PriceLabel.Content, rig.LevelLabel.Content));

        // Speed is never bought, yet its counter of 4 must reach the store when Attack is bought.
        var speed = new LevelSystemManagerClass { LevelName = "Speed", Level = new QorIntVariables { Value = 4 }, Money = rig.Money, Price = rig.Price };
        rig.System._LevelSystemManager = [rig.Entry, speed];
        rig.System.IncreaseLevel("Attack");
        Assert.Equal((3, 4), (rig.Prefs.GetInt("Attack"), rig.Prefs.GetInt("Speed")));
    }

    [Fact]
    public void A_later_entry_with_the_same_name_neither_gets_bought_nor_overwrites_the_stored_counter()
    {
        var rig = new Rig(level: 3, money: 100, prices: [10, 20, 30, 40], maxLevel: 5);
        // A purchase stores every entry's counter under its name, so this one would write its 0
        // over the 4 just bought if a repeated name were not passed over.
        var namesake = new LevelSystemManagerClass { LevelName = "Attack", Level = new QorIntVariables { Value = 0 }, Money = rig.Money, Price = rig.Price, MaxLevel = 5 };
        rig.System._LevelSystemManager = [rig.Entry, namesake];
        rig.System.IncreaseLevel("Attack");
        Assert.Equal((4, 0), (rig.Level.Value, namesake.Level.Value));
        Assert.Equal(4, rig.Prefs.GetInt("Attack"));
    }

    /// <summary>
    /// Keys that have nothing to do with levels go as well. The level becomes 0 without being
    /// written back, so no Attack key reappears, and the labels keep the 30 and 2 from before the
    /// reset.
    /// </summary>
    [Fact]
    public void Reset_wipes_the_whole_store_and_zeroes_the_counters_without_storing_or_relabelling()
    {
        var rig = new Rig(level: 2, money: 100, prices: [10, 20, 30], maxLevel: 3, stored: p =>
        {
            p.SetInt("Attack", 2);
            p.SetInt("Haptic", 1);
            p.SetString("CurrentSceneName", "Arena02");
        });
        rig.System.DeleteAllFilesAndResetLevel();
        Assert.Equal(0, rig.Level.Value);
        Assert.False(rig.Prefs.HasKey("Attack"));
        Assert.False(rig.Prefs.HasKey("Haptic"));
        Assert.False(rig.Prefs.HasKey("CurrentSceneName"));
        Assert.Equal(("30", "2"), (rig.PriceLabel.Content, rig.LevelLabel.Content));
    }

    /// <summary>
    /// A whole price is shown without a decimal part, and a fraction keeps only the digits it
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(150f, "150")]
    [InlineData(12.5f, "12.5")]
    public void Prices_show_in_short_form(float price, string shown)
    {
        var rig = new Rig(level: 0, money: 0, prices: [price], maxLevel: 1);
        Assert.Equal(shown, rig.PriceLabel.Content);
    }
}
