/*
 * Runs an enemy with HeroChaser against a hero on a headless host and checks how it approaches,
 * strikes and stands still. A Rig builds the scene, with the hero left at the origin and the enemy
 * where the test puts it, and steps one frame. The test then steps the host further and reads the
 * distance, the facing and Swings, which goes up through the Attacking event and so counts attacks
 * since the scene was built.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;
using HoleDefence.Game.Tests.Physics;

namespace HoleDefence.Game.Tests.Combat;

public class HeroChaserTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public SceneObject Hero = null!;
        public Qor_Health HeroHealth = null!;
        public HeroChaser Chaser = null!;
        public int Swings;

        public Rig(Vector3 enemyAt, bool wall = false)
        {
            Host.NewScene(_ =>
            {
                Hero = new SceneObject("Hero") { Tag = "Player" };
                HeroHealth = Hero.Health();
                // The box spans X -2 to 2 and Z 3.75 to 4.25, across the straight line from an
                // enemy at Z 8 to the hero.
                if (wall) PhysicsRig.Box("Wall", new Vector3(0f, 1f, 4f), new Vector3(4f, 2f, 0.5f));
                var enemy = new SceneObject("Enemy") { Tag = "Enemy" };
                enemy.Transform.Position = enemyAt;
                enemy.Health(max: 30);
                var character = enemy.AddComponent<CharacterMotorController>();
                character.MaxStableMoveSpeed = 4f;
                var motor = enemy.AddComponent<CharacterMotor>();
                motor.Controller = character;
                Chaser = enemy.AddComponent<HeroChaser>();
                Chaser._Character = character;
                Chaser._Motor = motor;
                Chaser._Enemy = enemy.AddComponent<EnemyController>();
                Chaser.Attacking.AddListener(() => Swings++);
            });
            Host.Step();
        }

        public float Distance => Vector3.Distance(Hero.Transform.Position, Chaser.Transform.Position);
    }

    [Fact]
    public void It_walks_at_the_hero_faces_it_stands_inside_the_reach_and_attacks_at_its_rate()
    {
        var rig = new Rig(new Vector3(6f, 0f, 8f));
        rig.Host.StepSeconds(4f);
        Assert.InRange(rig.Distance, 1f, 2f);
        var facing = rig.Chaser.Transform.Forward;
        var toHero = Vector3.Normalize(rig.Hero.Transform.Position - rig.Chaser.Transform.Position);
        Assert.True(Vector3.Dot(facing, toHero) > 0.99f, $"facing {facing}, hero at {toHero}");
        // Swings may already have come during the approach, so only the difference is held to the
        // rate: 3 in 3.01 seconds is one a second, with 0.01 to spare for rounding. The health
        // check uses the total, at 20 points a swing.
        int before = rig.Swings;
        rig.Host.StepSeconds(3.01f);
        Assert.Equal(3, rig.Swings - before);
        Assert.Equal(100 - 20 * rig.Swings, rig.HeroHealth._Health);
    }

    [Fact]
    public void A_wall_in_the_way_is_walked_round_never_crossed()
    {
        var rig = new Rig(new Vector3(0.3f, 0f, 8f), wall: true);
        bool crossed = false;
        // Runs for at most 480 frames, 8 seconds at 60 a second, and ends at the first swing, so
        // the distance checked afterwards is the one the enemy strikes from.
        for (int i = 0; i < 8 * 60 && rig.Swings == 0; i++)
        {
            rig.Host.Step();
            var p = rig.Chaser.Transform.Position;
            crossed |= MathF.Abs(p.X) < 2f && MathF.Abs(p.Z - 4f) < 0.25f + 0.3f; // the middle inside the wall or nearly
        }
        Assert.False(crossed, "walked through the wall");
        Assert.True(rig.Swings > 0, $"never reached the hero; at {rig.Chaser.Transform.Position}");
        Assert.InRange(rig.Distance, 0.5f, 1.6f);
    }

    [Fact]
    public void A_dead_enemy_and_one_whose_hero_is_gone_or_dead_stand_still()
    {
        var rig = new Rig(new Vector3(0f, 0f, 8f));
        rig.Chaser.GetComponent<Qor_Health>()!.Kill();
        var at = rig.Chaser.Transform.Position;
        rig.Host.StepSeconds(1f);
        Assert.Equal(at, rig.Chaser.Transform.Position);

        var other = new Rig(new Vector3(0f, 0f, 8f));
        other.Hero.SetActive(false);
        var from = other.Chaser.Transform.Position;
        other.Host.StepSeconds(1f);
        Assert.Equal(from, other.Chaser.Transform.Position);

        // This enemy starts 1.2 from the hero, inside the range where the first test sees it
        // attack, so only the hero's death holds it back.
        var fallen = new Rig(new Vector3(0f, 0f, 1.2f));
        fallen.HeroHealth.Kill();
        fallen.Host.StepSeconds(3f);
        Assert.Equal(0, fallen.Swings);
    }
}
