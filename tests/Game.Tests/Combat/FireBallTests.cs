/*
 * Follows a shot from the pool through its flight to the damage it does. Rig builds a pooler, a
 * hero facing +x with a row of muzzles, and an enemy 5 units ahead. The launcher takes a copy from
 * the pool for a muzzle and pushes it once along the hero's forward, and BulletDamage returns the
 * copy to the pool when it touches an enemy or a wall. LevelStart begins volleys that repeat at
 * the fire rate, while SpawnIt fires a single one immediately. Fired counts shots at the launcher;
 * the touch counters count hits reported by the copies.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Game.Tests.Physics;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Combat;

public class FireBallTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Qor_PoolerManagerCenter Hub = new() { Name = "Hub" };
        public readonly QorFloatVariables Damage = new() { Value = 12.9f };
        public readonly QorFloatVariables Rate = new() { Value = 1f };
        public readonly SceneObject Shot = SceneObject.CreateTemplate("Fireball");
        public Qor_ObjectPooler Pooler = null!;
        public FireBall Launcher = null!;
        public Qor_Health EnemyHealth = null!;
        public SceneObject Enemy = null!;
        public int Fired;
        public int EnemyTouches;
        public int WallTouches;

        /// <summary>
        /// points is the number of muzzles and copies the size of the pool. Without a pooler the
        /// hub has nothing to offer, and the touch counters are not connected.
        /// </summary>
        public Rig(int points = 3, int copies = 3, bool pooler = true)
        {
            var c = Shot.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            c.IsTrigger = true;
            Shot.AddComponent<Rigidbody>().UseGravity = false;
            Shot.AddComponent<BulletDamage>().Damage = Damage;

            Host.NewScene(_ =>
            {
                if (pooler)
                {
                    Pooler = new SceneObject("Pooler").AddComponent<Qor_ObjectPooler>();
                    Pooler.PoolerManagerCenter = Hub;
                    // PoolExpand is not set here, so the number of copies is a hard limit; the
                    // test of a pool running dry depends on it.
                    Pooler.itemsToPool.Add(new ObjectPoolItem { objectToPool = Shot, amountToPool = copies });
                }
                var hero = new SceneObject("Hero");
                hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +x
                Launcher = hero.AddComponent<FireBall>();
                Launcher.PoolerCenter = Hub;
                Launcher.SpawnThisObject = Shot;
                Launcher.BulletSpeed = 500f; // 500 N for one 0.02 s step on 1 kg: 10 m/s
                Launcher.FireRate = Rate;
                Launcher.SpawnPoint = Enumerable.Range(0, points).Select(i =>
                {
                    var p = new SceneObject("muzzle" + i).Transform;
                    p.SetParent(hero.Transform, false);
                    // With three points the offsets are -0.6, 0 and 0.6. After the hero's quarter
                    // turn they lie along world z, at x 0.5, so the enemy box, 4 deep in z, is
                    // wide enough to be hit by all three shots.
                    p.LocalPosition = new Vector3((i - 1) * 0.6f, 0, 0.5f);
                    p.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i); // ignored for the push
                    return p;
                }).ToArray();
                Launcher.Fire.AddListener(() => Fired++);

                Enemy = PhysicsRig.Box("Enemy", new Vector3(5, 0, 0), new Vector3(1, 1, 4), tag: "Enemy");
                EnemyHealth = Enemy.Health();
            });
            Host.Step(2); // first frame and the pool's up-front copies
            // The launcher fires nothing without a target, so the tests that need an unarmed one
            // clear it again.
            Launcher.SetTarget(Enemy.Transform);
            // listeners added in code stay with the object they were added to: hear the copies
            if (pooler)
                foreach (var copy in Pooler.pooledObjects)
                {
                    var bullet = copy.GetComponent<BulletDamage>()!;
                    bullet.TouchEnemy.AddListener(() => EnemyTouches++);
                    bullet.TouchSomewhere.AddListener(() => WallTouches++);
                }
        }
    }

    [Theory]
    [InlineData("unassigned")]
    [InlineData("destroyed")]
    public void A_spawn_point_that_is_gone_fires_nothing_and_is_logged_once(string how)
    {
        var rig = new Rig();
        var gone = rig.Launcher.SpawnPoint![1];
        if (how == "unassigned") rig.Launcher.SpawnPoint[1] = null!;
        else
        {
            // The step after Destroy lets the removal take effect, so the volley meets a destroyed
            // point and not a live one.
            SceneObject.Destroy(gone.SceneObject);
            rig.Host.Step();
        }
        rig.Launcher.LevelStart();
        rig.Host.Step();

        // Points 0 and 2 still fire: a missing point is skipped and does not end the volley.
        Assert.Equal(2, rig.Fired);
        Assert.Equal(2, rig.Pooler.pooledObjects.Count(c => c.ActiveInHierarchy));
        var line = Assert.Single(rig.Host.LogLines, l => l.Contains("spawn point", StringComparison.Ordinal));
        Assert.Contains("FireBall on 'Hero': spawn point 1 is unassigned or destroyed; it fires nothing", line, StringComparison.Ordinal);

        // At one volley per second this brings the second one, with two more shots but no second
        // message for the same point.
        rig.Host.StepSeconds(1f);
        Assert.Equal(4, rig.Fired);
        Assert.Single(rig.Host.LogLines, l => l.Contains("spawn point", StringComparison.Ordinal));
    }

    [Fact]
    public void A_volley_of_three_pooled_shots_flies_forward_hits_the_enemy_health_and_returns_to_the_pool()
    {
        var rig = new Rig();
        rig.Launcher.LevelStart();
        rig.Host.Step();
        Assert.Equal(3, rig.Fired);
        var copies = rig.Pooler.pooledObjects.ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.True(c.ActiveInHierarchy));

        // At 10 m/s the shots are near x 2.5, still short of the enemy's face at 4.5, so no touch
        // has happened yet. The muzzles are turned by 0, 0.3 and 0.6 radians, yet the velocities
        // must be equal.
        rig.Host.StepSeconds(0.2f);
        foreach (var c in copies)
        {
            var v = c.GetComponent<Rigidbody>()!.Velocity;
            Assert.True(Vector3.Distance(new Vector3(10, 0, 0), v) < 1e-3f, $"pushed along the launcher's forward: {v}");
        }

        // From x 0.5 to the face at 4.5 takes about 0.4 s, so by 0.8 s all three have hit and been
        // returned, ahead of the next volley at 1 s.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(3, rig.EnemyTouches);
        Assert.Equal(100 - 3 * 12, rig.EnemyHealth.HealthAi); // 12.9 cuts to 12
        Assert.All(copies, c => Assert.False(c.ActiveInHierarchy));

        rig.Host.StepSeconds(1f); // the next volley reuses the same three copies
        Assert.Equal(6, rig.Fired);
        Assert.Equal(3, rig.Pooler.pooledObjects.Count);
        // Six hits of 12 leave 28.
        Assert.Equal(100 - 6 * 12, rig.EnemyHealth.HealthAi);
    }

    [Fact]
    public void The_volley_ends_where_the_pool_runs_dry_and_tries_again_next_time()
    {
        var rig = new Rig(points: 3, copies: 2);
        // The first two muzzles use up both copies and the third gets none. No time passes before
        // the second call, so nothing has been returned and it fires nothing at all.
        rig.Launcher.SpawnIt();
        Assert.Equal(2, rig.Fired);
        rig.Launcher.SpawnIt(); // both copies still flying
        Assert.Equal(2, rig.Fired);
    }

    [Fact]
    public void No_target_no_spawn_points_or_game_over_fire_nothing()
    {
        var rig = new Rig(points: 0);
        rig.Launcher.SpawnIt();
        Assert.Equal(0, rig.Fired);

        var armed = new Rig();
        // Rig has already set a target, so it is cleared here to test that condition alone.
        armed.Launcher.Target = null;
        armed.Launcher.SpawnIt();
        Assert.Equal(0, armed.Fired);
        armed.Launcher.SetTarget(armed.Enemy.Transform);
        armed.Launcher.SetGameOverBool(false); // any value ends the game for the launcher
        armed.Launcher.LevelStart();
        // Enough time for at least two volleys if LevelStart had started them after the game was
        // over.
        armed.Host.StepSeconds(2f);
        Assert.Equal(0, armed.Fired);
        Assert.True(armed.Launcher.GameIsOver);
    }

    [Fact]
    public void Without_a_pooler_it_logs_once_naming_itself()
    {
        var rig = new Rig(pooler: false);
        rig.Launcher.SpawnIt();
        rig.Launcher.SpawnIt();
        // Only lines that start with the launcher's own name are counted, so messages from other
        // components do not disturb the check.
        var line = Assert.Single(rig.Host.LogLines, l => l.StartsWith("FireBall", StringComparison.Ordinal));
        Assert.Contains("'Hero'", line);
        Assert.Equal(0, rig.Fired);
    }

    [Fact]
    public void A_shot_flies_on_through_a_neutral_trigger_and_stops_at_a_wall()
    {
        var rig = new Rig(points: 1);
        // The enemy would stop the shot at x 4.5, before it could reach the wall at 8.
        rig.Enemy.SetActive(false);
        PhysicsRig.Box("Pickup zone", new Vector3(3, 0, 0), new Vector3(1, 2, 2), trigger: true);
        var wall = PhysicsRig.Box("Wall", new Vector3(8, 0, 0), new Vector3(1, 4, 4), tag: "Wall");
        rig.Launcher.SetTarget(wall.Transform);
        rig.Launcher.SpawnIt();
        var shot = rig.Pooler.pooledObjects[0];

        // The zone ends at x 3.5, so a shot still active beyond that point has passed through it.
        rig.Host.StepSeconds(0.4f); // at about x = 4, past the zone
        Assert.True(shot.ActiveInHierarchy);
        Assert.True(shot.Transform.Position.X > 3.5f);
        // The wall's face is at x 7.5, reached after about 0.7 s, well within the 0.9 s flown in
        // total.
        rig.Host.StepSeconds(0.5f);
        Assert.False(shot.ActiveInHierarchy);
        Assert.Equal(1, rig.WallTouches);
        Assert.Equal(100, rig.EnemyHealth.HealthAi);
    }

    [Fact]
    public void Touch_called_by_wiring_handles_enemies_walls_and_others()
    {
        var rig = new Rig(points: 1);
        rig.Launcher.SpawnIt();
        var shot = rig.Pooler.pooledObjects[0];
        var bullet = shot.GetComponent<BulletDamage>()!;
        // Touch is called directly, with no physics step. An untagged object leaves the shot
        // flying, so the same shot can then hit the enemy, take 12 health and go back to the pool.
        bullet.Touch(new SceneObject("rock"));
        Assert.True(shot.ActiveInHierarchy);
        bullet.Touch(rig.Enemy);
        Assert.False(shot.ActiveInHierarchy);
        Assert.Equal(88, rig.EnemyHealth.HealthAi);
    }
}
