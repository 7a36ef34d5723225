/*
 * Drives Qor_LevelUpManager in a headless scene and checks the number it holds, the level it
 * derives from its table, its labels and bar, and the order of its events. Rig assembles a manager
 * with recording listeners, starts it, and hands it over after one host step. A test then calls
 * IncreaseMore, which stands for one purchase, and compares fields and the recorded event list.
 * Start-up can raise money events of its own, so tests interested in a purchase clear the list
 * first.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

public class LevelUpManagerTests
{
    /// <summary>
    /// The object stays inactive while it is wired, so the table, money, prices and listeners are
    /// in place before activation and the first step run the manager's start-up.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly Qor_LevelUpManager M;
        public readonly Image Bar;
        public readonly Text Value, Next, Level, Price;
        /// <summary>
        /// Labels in the order the events were raised, so a test can check sequence as well as
        /// presence.
        /// </summary>
        public readonly List<string> Events = [];

        public Rig(List<int> table, int step, Action<Qor_LevelUpManager>? setUp = null, IPreferencesStore? prefs = null)
        {
            Host = new HeadlessHost(prefs: prefs);
            Host.NewScene();
            var obj = new SceneObject("Attack");
            obj.SetActive(false);
            M = obj.AddComponent<Qor_LevelUpManager>();
            M.LevelUpSystem = table;
            M.IncreaseNumber = step;
            Bar = new SceneObject("Bar").AddComponent<Image>();
            Value = new SceneObject("Value").AddComponent<Text>();
            Next = new SceneObject("Next").AddComponent<Text>();
            Level = new SceneObject("Level").AddComponent<Text>();
            Price = new SceneObject("Price").AddComponent<Text>();
            M.Bar = Bar;
            M._CurrenValueText = Value;
            M._CurrenValueNextLevelText = Next;
            M.LevelNames = [Level];
            M._CurrentPriceText = Price;
            M.NoEnoughMoney.AddListener(() => Events.Add("short"));
            M.NoEnoughMoneyInStart.AddListener(() => Events.Add("short at start"));
            M.HaveEnoughMoney.AddListener(() => Events.Add("enough"));
            M.SuccessForNextLevel.AddListener(() => Events.Add("level up"));
            M.AddedXP.AddListener(v => Events.Add($"added {v}"));
            // Runs before activation, because money, prices and save settings have to be known
            // when start-up compares and loads them.
            setUp?.Invoke(M);
            obj.SetActive(true);
            Host.Step();
        }

        /// <summary>
        /// A price list is itself a Qor_LevelUpManager whose table is read by level: Prices(50, 80)
        /// charges 50 at level 0 and 80 at level 1.
        /// </summary>
        public static Qor_LevelUpManager Prices(params int[] prices)
        {
            var pm = new SceneObject("Prices").AddComponent<Qor_LevelUpManager>();
            pm.LevelUpSystem = [.. prices];
            return pm;
        }
    }

    /// <summary>
    /// The value starts on the first row, 100, and each purchase adds the step of 50. With four
    /// rows the level stops at 2, the row that opens the last interval, while the value goes on
    /// past 300.
    /// </summary>
    [Fact]
    public void Purchases_walk_the_table_from_its_first_row_to_past_its_ceiling()
    {
        var rig = new Rig([100, 150, 200, 300], 50);
        Assert.Equal((100, 0, "100"), (rig.M._CurrentValue, rig.M.CurrentLevel, rig.Next.Content));
        // The starting bar is the value over the second row, 100 / 150, not the share of the
        // interval that it shows after a purchase.
        Assert.Equal(100f / 150f, rig.Bar.FillAmount, 4);

        var steps = new List<(int value, int level, float bar, string next)>();
        for (int i = 0; i < 5; i++)
        {
            rig.M.IncreaseMore();
            steps.Add((rig.M._CurrentValue, rig.M.CurrentLevel, rig.Bar.FillAmount, rig.Next.Content));
        }
        // After a purchase the bar is the progress between two rows: 250 gives (250 - 200) / (300
        // - 200) = 0.5. It isn't clamped, so 350 gives 1.5.
        Assert.Equal([(150, 1, 0f, "200"), (200, 2, 0f, "300"), (250, 2, 0.5f, "300"), (300, 2, 1f, "300"), (350, 2, 1.5f, "300")], steps);
        // The added event comes before the level-up event, and without a money variable no money
        // event appears.
        Assert.Equal(["added 150", "level up", "added 200", "level up", "added 250", "added 300", "added 350"], rig.Events);
        Assert.Equal(("2", "350"), (rig.Level.Content, rig.Value.Content));
    }

    /// <summary>
    /// The price is 50 and the money 40, so the call ends in the refusal event with both value and
    /// money as they were.
    /// </summary>
    [Fact]
    public void Money_below_the_price_refuses_the_purchase_and_nothing_else_changes()
    {
        var money = new QorIntVariables { Value = 40 };
        var rig = new Rig([100, 150, 200], 50, m => { m.Money = money; m._PriceOfValue = Rig.Prices(50, 80); });
        rig.Events.Clear();
        rig.M.IncreaseMore();
        Assert.Equal(["short"], rig.Events);
        Assert.Equal((100, 40), (rig.M._CurrentValue, money.Value));
    }

    /// <summary>
    /// A balance of 50 against a price of 50 is enough to buy, but the "enough" event needs
    /// strictly more than the price. The step of 10 leaves the value at 110, below row 150, so no
    /// level-up event joins the list.
    /// </summary>
    [Fact]
    public void Money_equal_to_the_price_buys_without_saying_it_was_enough()
    {
        var money = new QorIntVariables { Value = 50 };
        var rig = new Rig([100, 150, 200], 10, m => { m.Money = money; m._PriceOfValue = Rig.Prices(50, 80); });
        rig.Events.Clear();
        rig.M.IncreaseMore();
        Assert.Equal(["added 110"], rig.Events);
    }

    /// <summary>
    /// At start 60 exceeds the price of 50. The purchase reaches row 150 and so level 1, whose
    /// price of 80 is more than the money had been even before paying, and the shortage is
    /// announced after a delay.
    /// </summary>
    [Fact]
    public void Enough_now_and_short_half_a_real_second_later_when_the_next_level_costs_more()
    {
        var money = new QorIntVariables { Value = 60 };
        var rig = new Rig([100, 150, 200], 50, m => { m.Money = money; m._PriceOfValue = Rig.Prices(50, 80); });
        Assert.Equal(["enough"], rig.Events);
        Assert.Equal("50", rig.Price.Content);
        rig.Events.Clear();
        // Stopping game time shows that the delay runs on real time: a wait on scaled time would
        // not end here.
        Time.TimeScale = 0f;
        rig.M.IncreaseMore();
        Assert.Equal(["enough", "added 150", "level up"], rig.Events);
        // 0.45 s is just short of the half second, and the further 0.1 s brings the total to 0.55
        // s, just past it.
        rig.Host.StepSeconds(0.45f);
        Assert.Equal(3, rig.Events.Count);
        rig.Host.StepSeconds(0.1f);
        Assert.Equal("short", rig.Events[^1]);
        // a purchase does not refresh the price label
        Assert.Equal("50", rig.Price.Content);
    }

    /// <summary>
    /// A shortage found at start-up, 10 against 50, raises the separate start event and not the one
    /// a refused purchase raises.
    /// </summary>
    [Fact]
    public void Money_short_at_start_is_reported_at_start()
    {
        var money = new QorIntVariables { Value = 10 };
        var rig = new Rig([100, 150], 50, m => { m.Money = money; m._PriceOfValue = Rig.Prices(50, 80); });
        Assert.Equal(["short at start"], rig.Events);
    }

    /// <summary>
    /// The three rigs share one store, so each later manager starts from what the store holds. Two
    /// purchases save 200, which the second rig loads as level 2.
    /// </summary>
    [Fact]
    public void The_number_is_saved_under_the_designers_key_and_read_back_and_SetLevelFromHere_overrides_it()
    {
        var prefs = new MemoryPreferencesStore();
        var first = new Rig([100, 150, 200, 300], 50, m => { m._SaveCurrentXP = true; m.CurrentSaveName = "AttackPower"; }, prefs);
        first.M.IncreaseMore();
        first.M.IncreaseMore();
        Assert.Equal(200, prefs.GetInt("AttackPower"));

        var again = new Rig([100, 150, 200, 300], 50, m => { m._SaveCurrentXP = true; m.CurrentSaveName = "AttackPower"; }, prefs);
        Assert.Equal((200, 2), (again.M._CurrentValue, again.M.CurrentLevel));

        // 260 lies between rows and also means level 2, so the value tells the two sources apart:
        // the override gives row 2, which is 200, where a loaded number would give 260.
        prefs.SetInt("AttackPower", 260);
        var set = new Rig([100, 150, 200, 300], 50, m => { m._SaveCurrentXP = true; m.CurrentSaveName = "AttackPower"; m.SetLevelFromHere = 2; }, prefs);
        Assert.Equal((200, 2), (set.M._CurrentValue, set.M.CurrentLevel));
        // start-up changes are not stored until a purchase
        Assert.Equal(260, prefs.GetInt("AttackPower"));
    }

    /// <summary>
    /// With no purchase made, the first row, 100, must reach maximum health, current health, the
    /// weapon's attack and the shared variable. The zero at the end shows that neither health event
    /// was raised on the way.
    /// </summary>
    [Fact]
    public void A_health_manager_sets_maximum_and_current_health_quietly_and_weapons_and_values_get_the_number()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var hero = new SceneObject("Hero");
        // Health and manager sit on the same object, which stays inactive until both are
        // configured.
        hero.SetActive(false);
        var health = hero.AddComponent<Qor_Health>();
        health.ResetOnStart = false;
        int healthEvents = 0;
        health.HealthAdded.AddListener(_ => healthEvents++);
        health.TakeDamage.AddListener(() => healthEvents++);
        var weapon = new Qor_Weapon();
        var value = new QorIntVariables();
        var m = hero.AddComponent<Qor_LevelUpManager>();
        m.LevelUpSystem = [100, 500, 1000];
        m._health = health;
        m.Weapon = [weapon];
        m.NumberValue = value;
        hero.SetActive(true);
        host.Step();
        Assert.Equal((100, 100, 100, 100, 0), (health.Max, health._Health, weapon.Attack, value.Value, healthEvents));
    }

    /// <summary>
    /// The single price covers level 0. The first purchase lifts the value to 150 and the level to
    /// 1, where the table has no entry, so the second is refused with a log line and without any
    /// event.
    /// </summary>
    [Fact]
    public void A_price_table_too_short_refuses_the_purchase_with_a_clear_line()
    {
        var money = new QorIntVariables { Value = 1000 };
        var rig = new Rig([100, 150, 200], 50, m => { m.Money = money; m._PriceOfValue = Rig.Prices(50); });
        rig.M.IncreaseMore();
        rig.Events.Clear();
        rig.M.IncreaseMore();
        Assert.Empty(rig.Events);
        Assert.Equal(150, rig.M._CurrentValue);
        Assert.Contains(rig.Host.LogLines, l => l == "Qor_LevelUpManager on 'Attack': no price for level 1 in _PriceOfValue; the purchase is refused");
    }
}
