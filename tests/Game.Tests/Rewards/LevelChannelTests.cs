/*
 * Plays the first arena's real content through the HoleLevel harness and checks what its events
 * reach. The tests raise a cause directly, by killing an enemy or the hero or by invoking the
 * success event, and then read the score, the clock, the launcher and the won screen. Score2
 * carries the score of the level being played and Score1 the banked coins.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Tools;

namespace HoleDefence.Game.Tests.Rewards;

/// <summary>The first arena's channels from its content: who hears a coin earned, the hero's fall
/// and the level won, and the level's clock.</summary>
public class LevelChannelTests
{
    private static Levels.HoleLevel Arena() => new("Arena01");

    [Fact]
    public void An_enemy_that_falls_scores_and_flies_a_coin_from_where_it_fell_to_the_score()
    {
        var arena = Arena();
        arena.Host.StepSeconds(1.5f); // the coin pool is made a second in
        var blueprint = arena.Find("Blueprints/Brawler");
        var enemy = SceneObject.Instantiate(blueprint, null);
        // The copy is placed before it is switched on, and then gets a frame, so it is live at
        // this spot when killed.
        enemy.Transform.Position = new System.Numerics.Vector3(4, 0, 4);
        enemy.SetActive(true);
        arena.Host.Step();

        enemy.GetComponent<Qor_Health>()!.Kill();
        var flyer = arena.Find("Canvas/InGame/Coin Flyer").GetComponent<CoinCollectController>()!;
        Assert.Equal("10", arena.Text("Canvas/InGame/Score"));
        // Single also proves that one fall sends one coin, not several.
        var coin = Assert.Single(flyer.SpawnedImage, c => c.ActiveSelf);
        var score = arena.Find("Canvas/InGame/Score").GetComponent<Text>()!;
        // A coin is switched off on landing but keeps its position, so the distance can be read
        // afterwards.
        Assert.True(arena.Host.StepUntil(() => !coin.ActiveSelf, 120), "the coin never landed");
        Assert.True(System.Numerics.Vector2.Distance(coin.GetComponent<Text>()!.ScreenPosition, score.ScreenPosition) < 1f);
        // coins are banked when the level is won, not before
        Assert.Equal(0, arena.Find("Game").GetComponent<SaveLoadManager>()!.Score1!.Value);
    }

    [Fact]
    public void The_heros_fall_is_heard_by_the_game_flow_and_the_clock()
    {
        var arena = Arena();
        arena.Host.StepSeconds(3f);
        var clock = arena.Find("Canvas/InGame/Clock").GetComponent<Qor_Timer>()!;
        Assert.True(clock.Starter);
        Assert.Equal("0:03", arena.Text("Canvas/InGame/Clock"));

        arena.HeroHealth.Kill();
        Assert.True(arena.Lost);
        Assert.True(arena.Find("Hero/Launcher").GetComponent<FireBall>()!.GameIsOver);
        Assert.False(clock.Starter);
        // Exact equality shows that the time is frozen, not merely slowed.
        float at = clock._timer;
        arena.Host.StepSeconds(2f);
        Assert.Equal(at, clock._timer);
    }

    [Fact]
    public void A_level_won_hands_its_score_to_the_multiplier_and_the_clock_holds()
    {
        var arena = Arena();
        arena.Host.StepSeconds(2f);
        // The score is set by hand before the event, because the event is what hands it to the
        // multiplier.
        arena.Find("Game").GetComponent<SaveLoadManager>()!.Score2!.Value = 70;
        arena.Controller.GameCompletedSuccess.Invoke();
        Assert.True(arena.Won);
        Assert.Equal(70, arena.Find("Canvas/Won/Rewards").GetComponent<Multiplicator>()!.CurrentLevelScore);
        // the clock went with the in-game screen and holds its time
        var clock = arena.Find("Canvas/InGame/Clock").GetComponent<Qor_Timer>()!;
        float at = clock._timer;
        arena.Host.StepSeconds(1f);
        Assert.Equal(at, clock._timer);
        // Next stays hidden while the claim is still open.
        Assert.False(arena.Find("Canvas/Won/NextButton").ActiveSelf);
        Assert.True(arena.Find("Canvas/Won/Rewards/Claim").ActiveSelf);
    }
}
