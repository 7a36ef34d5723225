/*
 * Steps a headless scene frame by frame and checks the game's hit, coin, hurt and trail effects by
 * the state they leave on scene objects. Each test builds its own objects under a new HostScope,
 * wires the component under test, steps once so it is running, triggers it, then steps by seconds
 * or frames to look at it part way through and after it has ended. Bounds are used where a value
 * depends on which frame is sampled, and exact values where the effect must return to rest. Pooled
 * effects are read through the active children of the component's own transform.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Feel;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Tests.Feel;

public class FeelTests
{
    [Fact]
    public void A_number_rises_fades_and_is_gone_after_its_lifetime()
    {
        var scope = new HostScope();
        var numbers = new SceneObject("numbers").AddComponent<FloatingNumbers>();
        scope.Host.Step();
        // The second argument is the value to display, so 25 must appear as the text "25" on the
        // one label that is switched on.
        numbers.Show(new Vector3(1f, 2f, 3f), 25);
        var label = numbers.Transform.Children.Select(t => t.SceneObject.GetComponent<TextMesh>()!).Single(t => t.SceneObject.ActiveSelf);
        Assert.Equal("25", label.Text);
        float startY = label.Transform.Position.Y;
        // The two waits bracket the lifetime: at 0.6 s the label is still lit but faded to an
        // alpha of at most 0.6, and at 0.9 s in total it must be switched off and no longer
        // counted as live.
        scope.Host.StepSeconds(0.6f);
        Assert.True(label.Transform.Position.Y > startY + 0.8f, $"rose to {label.Transform.Position.Y}");
        Assert.InRange(label.Color.A, 0.01f, 0.6f);
        scope.Host.StepSeconds(0.3f);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(0, numbers.LiveCount);
    }

    [Fact]
    public void More_numbers_than_labels_take_the_oldest_again()
    {
        var scope = new HostScope();
        var numbers = new SceneObject("numbers").AddComponent<FloatingNumbers>();
        // Set before the first step, so that three labels are what the numbers below have to
        // share.
        numbers.PoolSize = 3;
        scope.Host.Step();
        // With three labels, 1, 2 and 3 fill the pool, 4 takes the label of 1, and 5 takes the
        // label of 2. That leaves 3, 4 and 5, sorted below because child order is not part of the
        // rule.
        for (int i = 1; i <= 5; i++) numbers.Show(Vector3.Zero, i);
        var texts = numbers.Transform.Children.Select(t => t.SceneObject.GetComponent<TextMesh>()!.Text).OrderBy(x => x).ToArray();
        Assert.Equal(["3", "4", "5"], texts);
        Assert.Equal(3, numbers.LiveCount);
        // the same value's text is made once
        Assert.Same(FloatingNumbers.TextOf(42), FloatingNumbers.TextOf(42));
        Assert.Equal("-3", FloatingNumbers.TextOf(-3));
    }

    [Fact]
    public void A_hit_shows_the_damage_after_difficulty_and_knocks_the_figure_back_from_the_hero_and_home()
    {
        var scope = new HostScope();
        var numbers = new SceneObject("numbers").AddComponent<FloatingNumbers>();
        var hero = new SceneObject("hero") { Tag = Tags.Player };
        var enemy = new SceneObject("enemy");
        // The hero stays at the origin and the enemy stands at z = 4, so away from the hero is +Z
        // in world space. That is why the loop below measures z - 4 and expects x to stay at 0.
        enemy.Transform.Position = new Vector3(0f, 0f, 4f);
        // turned and scaled, so the knock is written in the figure's parent's axes
        enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        enemy.Transform.LocalScale = new Vector3(2f);
        var figure = new SceneObject("figure");
        figure.Transform.SetParent(enemy.Transform, false);
        figure.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var health = enemy.AddComponent<Qor_Health>();
        // Difficulty 3 selects the Hard factor here, so a hit of 30 becomes 30 * 0.5 = 15, the
        // number looked for on the labels.
        health.Diffuculty = new Qor_Diffuculty { GameDifficulty = 3, Hard = 0.5f };
        var hit = enemy.AddComponent<HitReaction>();
        hit.Health = health;
        hit.Figure = figure.Transform;
        // The reaction hears of the hit through the health's event, so the damage it shows is the
        // value the event carries and not the one passed to HealthDecrease.
        health.HealthDecreaseValue.AddListener(hit.Hit);
        scope.Host.Step();
        health.HealthDecrease(30);
        Assert.Contains(numbers.Transform.Children, t => t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<TextMesh>()!.Text == "15");
        float farthest = 0f;
        // Fifteen frames cover the whole push, out and back. The peak may fall between two frames,
        // so the farthest sample only has to reach 70% of PushDistance, while it may not exceed
        // the full distance beyond a rounding margin.
        for (int i = 0; i < 15; i++)
        {
            scope.Host.Step();
            var p = figure.Transform.Position;
            Assert.Equal(0f, p.X, 3);
            farthest = MathF.Max(farthest, p.Z - 4f);
        }
        Assert.InRange(farthest, hit.PushDistance * 0.7f, hit.PushDistance + 1e-3f);
        Assert.False(hit.Pushing);
        scope.Host.Step();
        // The figure must return exactly to its local rest position, and the enemy's own transform
        // must not have moved: the knock belongs to the figure alone.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), figure.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 4f), enemy.Transform.Position);
    }

    [Fact]
    public void Enemies_hit_for_the_first_time_find_numbers_added_later_and_none_switched_off()
    {
        var scope = new HostScope();
        HitReaction Enemy(string name)
        {
            var hit = new SceneObject(name).AddComponent<HitReaction>();
            // A push distance of zero leaves the knock out of this test, which needs neither hero
            // nor figure and looks only at which numbers object the enemy finds.
            hit.PushDistance = 0f;
            return hit;
        }
        static int Live(FloatingNumbers n) => n.Transform.Children.Count(t => t.SceneObject.ActiveSelf);
        var early = Enemy("early");
        scope.Host.Step();
        early.Hit(5);                                      // no numbers in the scene yet: the answer "none" is kept
        Assert.Null(early.Numbers);

        var first = new SceneObject("numbers 1").AddComponent<FloatingNumbers>();
        // A new enemy is needed for each stage, because a HitReaction looks for the numbers at its
        // first hit and keeps the answer. The early one would go on holding none.
        var late = Enemy("late");
        scope.Host.Step();
        late.Hit(7);
        Assert.Same(first, late.Numbers);
        Assert.Equal(1, Live(first));

        // the one found is switched off and another comes: the next fresh enemy finds that one
        first.SceneObject.SetActive(false);
        var second = new SceneObject("numbers 2").AddComponent<FloatingNumbers>();
        var third = Enemy("third");
        scope.Host.Step();
        third.Hit(9);
        Assert.Same(second, third.Numbers);
        // Now both numbers objects are switched off, so a fresh enemy must come away with null and
        // not with an inactive one.
        second.SceneObject.SetActive(false);
        var last = Enemy("last");
        scope.Host.Step();
        last.Hit(1);
        Assert.Null(last.Numbers);
    }

    [Fact]
    public void A_dropped_coin_pops_up_spins_lands_and_goes_back_to_the_pool()
    {
        var scope = new HostScope();
        var template = new SceneObject("coin template");
        // The template itself stays switched off, so a coin that shows up lit has been switched on
        // by the drop.
        template.SetActive(false);
        var drop = new SceneObject("coins").AddComponent<CoinDrop>();
        drop.Coin = template;
        drop.PoolSize = 2;
        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(2f, 0f, 0f);
        scope.Host.Step();
        drop.DropAt(enemy);
        // Single also proves that one drop lights exactly one coin, although the pool holds two.
        var coin = drop.Transform.Children.Single(t => t.SceneObject.ActiveSelf);
        // The coin is sampled at three moments: at 0.2 s it is above 1.2 in the air, at 0.8 s it
        // is within 0.3 above RestHeight, and at 1.3 s it is switched off and back in the pool.
        scope.Host.StepSeconds(0.2f);
        Assert.True(coin.Position.Y > 1.2f, $"at {coin.Position.Y}");
        var turned = coin.Rotation;
        scope.Host.StepSeconds(0.6f);
        Assert.InRange(coin.Position.Y, drop.RestHeight, drop.RestHeight + 0.3f);
        Assert.NotEqual(turned, coin.Rotation);
        scope.Host.StepSeconds(0.5f);
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(0, drop.LiveCount);
        // A drop without an enemy is accepted and lights no coin.
        drop.DropAt(null);
        Assert.Equal(0, drop.LiveCount);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_hurt_shows_the_red_edges_and_shakes_the_camera_only_when_shake_is_on(int? stored, bool shakes)
    {
        var scope = new HostScope();
        // A null case leaves the key unset, which must behave like a stored 1: shaking is on
        // unless the player has stored 0.
        if (stored is { } v) Prefs.SetInt(ShellPreferences.CameraShakeKey, v);
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, -5f);
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var edge = new SceneObject("edge");
        edge.Transform.SetParent(canvas.Transform, false);
        var image = edge.AddComponent<Image>();
        var flash = canvas.AddComponent<HurtFlash>();
        flash.Edges = [image];
        scope.Host.Step();
        Assert.Equal(0f, image.Color.A);
        flash.Hurt();
        // The red edge appears within the call to Hurt, before another frame is stepped, and it
        // does so whether or not shaking is on.
        Assert.Equal(flash.EdgeAlpha, image.Color.A, 3);
        Assert.Equal(shakes, flash.Shook);
        scope.Host.Step();
        Assert.Equal(shakes, camera.Transform.Position != new Vector3(0f, 10f, -5f));
        // After half a second the edges are clear again and the camera is back at its exact
        // starting position, so a shake leaves no drift behind.
        scope.Host.StepSeconds(0.5f);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(new Vector3(0f, 10f, -5f), camera.Transform.Position);
    }

    [Fact]
    public void A_trail_puffs_on_its_rhythm_while_the_object_is_on()
    {
        var scope = new HostScope();
        // One particle per puff makes the particle count equal the number of puffs, and a life of
        // 5 s means none of them can expire during the one second this test runs.
        var burst = new ParticleBurst { Count = 1, LifetimeMin = 5f, LifetimeMax = 5f };
        var ball = new SceneObject("ball");
        var trail = ball.AddComponent<TrailEmitter>();
        trail.Burst = burst;
        trail.Interval = 0.05f;
        scope.Host.StepSeconds(0.5f);
        int lit = ParticleWorld.Of(scope.Scene).Count;
        // Half a second at an interval of 0.05 s gives about 10 puffs. The range of 9 to 12 allows
        // for the first puff and for how frames fall against the interval.
        Assert.InRange(lit, 9, 12);
        ball.SetActive(false);
        scope.Host.StepSeconds(0.5f);
        // An unchanged count shows that no puff was added while the object was off, as the earlier
        // particles are still alive.
        Assert.Equal(lit, ParticleWorld.Of(scope.Scene).Count);
    }
}
