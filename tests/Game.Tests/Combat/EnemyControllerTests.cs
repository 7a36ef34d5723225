/*
 * Checks when an enemy's attack takes health from the hero: the hero is found by its "Player" tag
 * and must be closer than 2 units. Rig places the two a given distance apart along z and steps one
 * frame, after which the tests call Attack directly instead of waiting for the enemy to act. The
 * rest covers a hero that is missing, arrives late or has no health, and damage scaled by
 * difficulty.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Game.Tests.Physics;

namespace HoleDefence.Game.Tests.Combat;

public class EnemyControllerTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public SceneObject? Hero;
        public Qor_Health? HeroHealth;
        public EnemyController Enemy = null!;

        /// <summary>
        /// The hero stands away from the origin, so a reach measured from the origin would fail: at
        /// distance 1.99 the enemy is about 3.2 from it. The flags leave out the hero, or only its
        /// health.
        /// </summary>
        public Rig(float distance, bool hero = true, bool heroHealth = true)
        {
            Host.NewScene(_ =>
            {
                if (hero)
                {
                    Hero = new SceneObject("Hero") { Tag = "Player" };
                    Hero.Transform.Position = new Vector3(1f, 0f, 1f);
                    if (heroHealth) HeroHealth = Hero.Health();
                }
                var enemy = new SceneObject("Enemy") { Tag = "Enemy" };
                enemy.Transform.Position = new Vector3(1f, 0f, 1f + distance);
                Enemy = enemy.AddComponent<EnemyController>();
            });
            Host.Step();
        }
    }

    [Theory]
    [InlineData(0f, 80)]
    [InlineData(1.99f, 80)]
    [InlineData(2f, 100)]   // exactly at the reach: no hit
    [InlineData(2.01f, 100)]
    [InlineData(9f, 100)]
    public void An_attack_hurts_the_hero_only_inside_the_reach(float distance, int healthAfter)
    {
        var rig = new Rig(distance);
        Assert.Same(rig.Hero, rig.Enemy.Player); // found by its tag before the first frame
        // One hit takes 20 by default, hence 80 from 100.
        rig.Enemy.Attack();
        Assert.Equal(healthAfter, rig.HeroHealth!._Health);
    }

    [Fact]
    public void The_reach_is_measured_in_three_dimensions()
    {
        var rig = new Rig(1.5f);
        rig.Enemy.Transform.Position += new Vector3(0f, 1.5f, 0f); // 1.5 across and 1.5 up: 2.12 away
        // Measured on the ground alone, 1.5 would be inside the reach and the hero would drop to
        // 80.
        rig.Enemy.Attack();
        Assert.Equal(100, rig.HeroHealth!._Health);
    }

    [Fact]
    public void Without_a_hero_an_attack_does_nothing_says_so_once_and_finds_a_hero_that_arrives_later()
    {
        var rig = new Rig(1f, hero: false);
        Assert.Null(rig.Enemy.Player);
        rig.Enemy.Attack();
        rig.Enemy.Attack();
        Assert.Single(rig.Host.LogLines, l => l.Contains("no object tagged \"Player\"", StringComparison.Ordinal));

        // The failed search is not final: the enemy looks again, and since the hero stands on the
        // same spot, the attack lands.
        var hero = new SceneObject("Hero") { Tag = "Player" };
        hero.Transform.Position = rig.Enemy.Transform.Position;
        var health = hero.Health();
        rig.Host.Step();
        rig.Enemy.Attack();
        Assert.Same(hero, rig.Enemy.Player);
        Assert.Equal(80, health._Health);
    }

    [Fact]
    public void A_hero_without_health_takes_the_attack_without_a_fault()
    {
        var rig = new Rig(1f, heroHealth: false);
        // Within reach but with nothing to hurt. Unlike a missing hero, this case is not logged.
        rig.Enemy.Attack();
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void The_damage_is_the_enemys_own_and_goes_through_the_heros_difficulty()
    {
        var rig = new Rig(1f);
        rig.Enemy.Damage = 30;
        // 30 halved is 15, which leaves 85 of 100.
        rig.HeroHealth!.Diffuculty!.GameDifficulty = 3; // hard: half
        rig.Enemy.Attack();
        Assert.Equal(85, rig.HeroHealth._Health);
    }
}
