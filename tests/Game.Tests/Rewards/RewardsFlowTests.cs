/*
 * Runs the built content end to end on a headless host, pressing buttons by path and reading what
 * the screens show. Run is one start of the game over a given preferences store; a second Run on
 * the same store stands for a restart. A scene switch replaces the objects, so Run looks them up
 * anew on each use, and Arrive must follow a click that changes the scene. The long test carries
 * coins through win, claim, shop and next level; the shorter ones seed the stored coins and go
 * straight to the shop.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Rewards;

/// <summary>
/// The rewards and upgrades played from the content files: win the first arena, stop the arrow and
/// claim the multiplied coins, buy upgrades in the home screen's shop, start the next level and
/// find them at work; then start the game again on the same preferences and find coins and
/// upgrades kept.
/// </summary>
public class RewardsFlowTests
{
    /// <summary>
    /// The folder is looked up once for the class; without it no test here can run, so the lookup
    /// throws instead of leaving a null.
    /// </summary>
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    public RewardsFlowTests() => GameContent.Register();

    private sealed class Run
    {
        public readonly HeadlessHost Host;

        /// <summary>
        /// The content is loaded before scene 0, the home screen, is asked for, and one step lets
        /// its labels fill in. The store comes from the caller so that it can outlive the run.
        /// </summary>
        public Run(IPreferencesStore prefs)
        {
            Host = new HeadlessHost(prefs: prefs);
            ContentProject.Load(s_content, Host.Context);
            Assert.True(Host.Scenes.LoadScene(0));
            Host.Step();
        }

        public Scene Scene => Host.Scenes.ActiveScene;

        public SceneObject Find(string path) => Levels.HoleLevel.Find(Scene, path);

        public string Text(string path) => Find(path).GetComponent<Text>()!.Content;

        public void Click(string path)
        {
            var button = Find(path).GetComponent<Button>()!;
            // A hidden or dimmed button fails here with its path, so a test cannot press what a
            // player could not.
            Assert.True(button.IsActiveAndEnabled && button.Interactable, $"{path} cannot be pressed");
            button.Click();
        }

        public void Arrive()
        {
            var before = Scene;
            // The switch is seen by a change of scene object, awaited for up to 600 steps. The
            // extra step gives the new scene its first frame.
            Assert.True(Host.StepUntil(() => !ReferenceEquals(Scene, before), 600), "no scene switch");
            Host.Step();
        }

        public QorIntVariables Coins => Find("Game").GetComponent<SaveLoadManager>()!.Score1!;
        public FireBall Launcher => Find("Hero/Launcher").GetComponent<FireBall>()!;
        public Qor_Health HeroHealth => Find("Hero").GetComponent<Qor_Health>()!;
        /// <summary>
        /// Takes the first damage component found in the active scene and throws if there is none.
        /// </summary>
        public float FireballDamage => Scene.AllObjects.Select(o => o.GetComponent<BulletDamage>()).First(b => b is not null)!.Damage!.Value;

        /// <summary>Volleys the launcher fires in <paramref name="seconds"/> at a target that stays,
        /// the hero's own search for enemies held so it cannot take the target away.</summary>
        public int VolleysIn(float seconds)
        {
            // The finder is stopped before the target is set, otherwise its next search could
            // replace the target and interrupt the count.
            Find("Hero").GetComponent<AutoEnemyFinder>()!.CancelScheduled();
            Launcher.SetTarget(Find("Sun").Transform);
            int fired = 0;
            Launcher.Fire.AddListener(() => fired++);
            Host.StepSeconds(seconds);
            // Fire is raised once per spawn point, so the count is divided by their number.
            // Integer division drops a volley cut off by the end of the time.
            return fired / Launcher.SpawnPoint!.Length;
        }
    }

    [Fact]
    public void Win_claim_the_multiplied_coins_buy_upgrades_at_home_and_find_them_in_the_next_level_and_after_a_restart()
    {
        var prefs = new MemoryPreferencesStore();
        int coins;
        var first = new Run(prefs);
        first.Click("Canvas/Home/PlayButton");
        first.Arrive();
        // The values without upgrades, to be compared with those in AssertUpgradesAtWork.
        Assert.Equal(0.4f, first.Launcher.FireRate!.Value);
        Assert.Equal(100, first.HeroHealth.Max);

        // The harness wraps the host already running, so the bot plays the scene reached through
        // the home screen. It gets 400 s and stops early on a win or a loss.
        var level = new Levels.HoleLevel(first.Host);
        level.PlayAsBot(400f, () => level.Won || level.Lost);
        Assert.True(level.Won, "not won: " + level.Describe());
        // The prize is still the level's own score here; the banked coins stay at 0 until the
        // claim.
        int prize = first.Find("Game").GetComponent<SaveLoadManager>()!.Score2!.Value;
        Assert.True(prize > 0);
        Assert.Equal(0, first.Coins.Value);

        // the arrow swings; it is stopped where it is and the score under it is paid
        first.Host.StepSeconds(0.4f);
        var multiplier = first.Find("Canvas/Won/Rewards").GetComponent<Multiplicator>()!;
        // Waiting for 4x before the press fixes the payout at prize * 4 whatever the timing of the
        // swing.
        Assert.True(first.Host.StepUntil(() => multiplier.Multply == 4, 300), "the arrow never passed the 4x");
        first.Click("Canvas/Won/Rewards/Claim");
        var arrow = first.Find("Canvas/Won/Rewards/Arrow").Transform;
        float stoppedAt = arrow.LocalEulerAngles.Z;
        Assert.Equal(4, Multiplicator.MultiplierOf(Multiplicator.BandOf(stoppedAt)));
        Assert.Equal((prize * 4).ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Canvas/Won/Rewards/Bonus"));
        // The claim button is gone after one press, so the prize cannot be claimed twice.
        Assert.False(first.Find("Canvas/Won/Rewards/Claim").ActiveSelf);
        first.Host.StepSeconds(1.5f);
        // The range leaves out both ends: the count has begun but is not finished.
        Assert.InRange(first.Coins.Value, 1, prize * 4 - 1); // counting up
        Assert.True(first.Host.StepUntil(() => first.Find("Canvas/Won/NextButton").ActiveSelf, 600), "NEXT never showed");
        coins = prize * 4;
        Assert.Equal(coins, first.Coins.Value);
        Assert.Equal(stoppedAt, arrow.LocalEulerAngles.Z);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Canvas/Won/Rewards/Coins/Count"));
        // The coins are already in the store before NEXT is pressed.
        Assert.Equal(coins, prefs.GetInt("CurrentScore1"));

        first.Click("Canvas/Won/NextButton");
        first.Arrive();
        int nextLevel = first.Scene.BuildIndex;
        Assert.Equal(2, nextLevel);

        // home: the shop shows the coins, prices and what each upgrade gives
        Assert.True(first.Host.Scenes.LoadScene(0));
        first.Host.Step(2);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Canvas/Home/Money"));
        // Price, value and level of the attack row before a purchase. After one the same row reads
        // 60, 30 and 1.
        Assert.Equal(("30", "25", "0"), (first.Text("Canvas/Home/Shop/Attack/Buy/Price"), first.Text("Canvas/Home/Shop/Attack/Value"), first.Text("Canvas/Home/Shop/Attack/Level")));
        first.Click("Canvas/Home/Shop/Attack/Buy");
        first.Click("Canvas/Home/Shop/FireRate/Buy");
        first.Click("Canvas/Home/Shop/Health/Buy");
        first.Host.Step();
        // The first prices of the three rows, 120 coins together; the prize has to cover them, or
        // a click below would fail.
        int left = coins - 30 - 50 - 40;
        Assert.Equal(left, first.Coins.Value);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Text("Canvas/Home/Money"));
        Assert.Equal(("60", "30", "1"), (first.Text("Canvas/Home/Shop/Attack/Buy/Price"), first.Text("Canvas/Home/Shop/Attack/Value"), first.Text("Canvas/Home/Shop/Attack/Level")));
        // The fire rate label agrees with volleys a minute: 60 / 0.3529 is about 170.
        Assert.Equal(("120", "170"), (first.Text("Canvas/Home/Shop/Health/Value"), first.Text("Canvas/Home/Shop/FireRate/Value")));
        Assert.Equal((left, 1, 1, 1), (prefs.GetInt("CurrentScore1"), prefs.GetInt("Attack"), prefs.GetInt("FireRate"), prefs.GetInt("Health")));
        // the shop's own saving leaves the level to resume alone
        Assert.Equal(nextLevel, prefs.GetInt(SaveLoadManager.CurrentSceneIndexKey));

        // the next level: faster volleys, harder fireballs, a tougher hero
        first.Click("Canvas/Home/PlayButton");
        // PlayButton leads to the stored level, not to the first arena.
        first.Arrive();
        Assert.Equal(nextLevel, first.Scene.BuildIndex);
        AssertUpgradesAtWork(first);

        // the game starts again on the same preferences: coins and upgrades are still there
        var again = new Run(prefs);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Text("Canvas/Home/Money"));
        Assert.Equal(("1", "30", "60"), (again.Text("Canvas/Home/Shop/Attack/Level"), again.Text("Canvas/Home/Shop/Attack/Value"), again.Text("Canvas/Home/Shop/Attack/Buy/Price")));
        again.Click("Canvas/Home/PlayButton");
        again.Arrive();
        Assert.Equal(left, again.Coins.Value);
        AssertUpgradesAtWork(again);
    }

    private static void AssertUpgradesAtWork(Run run)
    {
        Assert.Equal(0.3529f, run.Launcher.FireRate!.Value);
        Assert.Equal(30f, run.FireballDamage);
        // Current health is checked with the maximum, so the hero must start the level full at the
        // raised value.
        Assert.Equal((120, 120), (run.HeroHealth.Max, run.HeroHealth._Health));
        // 7.06 s at 0.3529 s a volley is twenty volleys or twenty-one; at 0.4 s it would be eighteen at most
        Assert.InRange(run.VolleysIn(7.06f), 20, 21);
    }

    [Fact]
    public void The_shop_dims_what_the_coins_do_not_cover_and_refuses_nothing_silently()
    {
        var prefs = new MemoryPreferencesStore();
        // 45 coins cover attack at 30 and health at 40, but not fire rate at 50.
        prefs.SetInt(SaveLoadManager.CurrentScore1Key, 45);
        var run = new Run(prefs);
        run.Host.Step();
        Assert.True(run.Find("Canvas/Home/Shop/Attack/Buy").GetComponent<Button>()!.Interactable);
        Assert.True(run.Find("Canvas/Home/Shop/Health/Buy").GetComponent<Button>()!.Interactable);
        Assert.False(run.Find("Canvas/Home/Shop/FireRate/Buy").GetComponent<Button>()!.Interactable);
        run.Click("Canvas/Home/Shop/Attack/Buy");
        run.Host.Step();
        // 15 left: nothing more is affordable
        Assert.Equal(15, run.Coins.Value);
        // After the purchase attack costs 60, so even the row just bought from is out of reach.
        Assert.All(new[] { "Attack", "Health", "FireRate" }, row => Assert.False(run.Find($"Canvas/Home/Shop/{row}/Buy").GetComponent<Button>()!.Interactable));
        Assert.Empty(run.Host.LogLines);
    }

    [Fact]
    public void At_the_cap_the_button_reads_MAX_and_takes_no_more_coins()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetInt(SaveLoadManager.CurrentScore1Key, 5000);
        var run = new Run(prefs);
        // The step after each press lets the row take up its new price and state before the next
        // click checks the button.
        for (int i = 0; i < 5; i++)
        {
            run.Click("Canvas/Home/Shop/Attack/Buy");
            run.Host.Step();
        }
        // The five prices add up to 590, leaving 4410 coins. The button below is therefore off
        // because of the cap and not for lack of money.
        Assert.Equal(5000 - 30 - 60 - 100 - 160 - 240, run.Coins.Value);
        Assert.Equal(("5", "50", "MAX"), (run.Text("Canvas/Home/Shop/Attack/Level"), run.Text("Canvas/Home/Shop/Attack/Value"), run.Text("Canvas/Home/Shop/Attack/Buy/Price")));
        Assert.False(run.Find("Canvas/Home/Shop/Attack/Buy").GetComponent<Button>()!.Interactable);
    }
}
