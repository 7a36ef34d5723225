/*
 * Checks how the finder picks the nearest enemy within its radius and hands it to the component
 * that turns the hero, and to the launcher when one is assigned. Rig wires the hero; the tests
 * then place box colliders around it and step the host, which runs a search at once and then about
 * every 0.3 s. Waits of 0.35 s or more therefore cover at least one new search after a change.
 * Later tests let a launcher fire at the found target and turn on the line cast that skips enemies
 * behind walls.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Combat;

public class AutoEnemyFinderTests
{
    /// <summary>
    /// A layer index, not a mask: the finder's mask needs it shifted to a bit, so 7 becomes 128.
    /// </summary>
    private const int EnemyLayer = 7;

    private sealed class Rig
    {
        public readonly HostScope Scope = new();
        public readonly AutoEnemyFinder Finder;
        public readonly PlayerRotateClosestTarget Rotater;

        /// <summary>
        /// Nothing is searched until the host steps, so a test can still add enemies or change the
        /// finder's settings after construction.
        /// </summary>
        public Rig(float radius = 6f)
        {
            var hero = new SceneObject("hero");
            var motor = hero.AddComponent<CharacterMotor>();
            Rotater = hero.AddComponent<PlayerRotateClosestTarget>();
            Rotater._Motor = motor;
            Rotater.Player = hero.Transform;
            Finder = hero.AddComponent<AutoEnemyFinder>();
            Finder.radius = radius;
            Finder._Mask = new LayerMask(1 << EnemyLayer);
            Finder._Rotater = Rotater;
        }

        /// <summary>
        /// The position is the centre of the box and size is its edge length. Size decides whether
        /// the box reaches into the search radius, while the position decides how near the enemy
        /// counts as being.
        /// </summary>
        public SceneObject Enemy(string name, Vector3 at, int layer = EnemyLayer, float size = 1f)
        {
            var e = new SceneObject(name) { Layer = layer };
            e.Transform.Position = at;
            e.AddComponent<BoxCollider>().Size = new Vector3(size);
            return e;
        }
    }

    [Fact]
    public void The_nearest_enemy_in_range_is_handed_over_at_once_then_every_repeat()
    {
        var rig = new Rig();
        rig.Enemy("far", new Vector3(0f, 0f, 5f));
        var near = rig.Enemy("near", new Vector3(-3f, 0f, 0f));
        // At 1 unit this is the closest object of the three, but layer 0 is outside the mask;
        // without the mask it would win.
        rig.Enemy("other layer", new Vector3(1f, 0f, 0f), layer: 0);
        rig.Scope.Host.Step();
        Assert.Same(near, rig.Finder.ClosestEnemy);
        Assert.Same(near.Transform, rig.Rotater.Target);

        // a nearer one walks in: seen at the next search, 0.3 s after the first
        var nearer = rig.Enemy("nearer", new Vector3(0f, 0f, -2f));
        // Stops just short of the second search, so the old result must still stand although a
        // nearer enemy is already there.
        rig.Scope.Host.StepUntil(() => Time.GameTime >= 0.28f);
        Assert.Same(near, rig.Finder.ClosestEnemy);
        rig.Scope.Host.StepUntil(() => rig.Finder.ClosestEnemy == nearer, maxFrames: 4);
        // The upper bound leaves room for whole frames, since a search can only run on a frame.
        Assert.InRange(Time.GameTime, 0.3f, 0.34f);
        Assert.Same(nearer.Transform, rig.Rotater.Target);
    }

    [Fact]
    public void Nothing_in_range_hands_no_target_and_the_hero_keeps_its_facing()
    {
        var rig = new Rig(radius: 4f);
        var enemy = rig.Enemy("enemy", new Vector3(3f, 0f, 0f));
        rig.Scope.Host.StepSeconds(0.5f);
        Assert.Same(enemy.Transform, rig.Rotater.Target);

        // About 14.1 units away, well outside the radius of 4. The 0.35 s that follow contain the
        // search that clears both the finder's result and the rotater's target.
        enemy.Transform.Position = new Vector3(10f, 0f, 10f);
        rig.Scope.Host.StepSeconds(0.35f);
        Assert.Null(rig.Finder.ClosestEnemy);
        Assert.Null(rig.Rotater.Target);
        var facing = rig.Rotater.Transform.Rotation;
        rig.Scope.Host.StepSeconds(0.5f);
        Assert.Equal(facing, rig.Rotater.Transform.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_crowd_of_a_hundred_the_nearest_is_still_found(bool nearestFirst)
    {
        // All 101 colliders lie within the radius of 9, the ring at 7 and the near one at 2.
        // Creating the near one first or last means that a search looking at only part of the
        // overlaps would miss it in one of the two cases.
        var rig = new Rig(radius: 9f);
        SceneObject? near = nearestFirst ? rig.Enemy("near", new Vector3(0f, 0f, 2f)) : null;
        for (int i = 0; i < 100; i++)
        {
            float a = i * MathF.Tau / 100f;
            rig.Enemy("ring " + i, new Vector3(7f * MathF.Cos(a), 0f, 7f * MathF.Sin(a)), size: 0.3f);
        }
        near ??= rig.Enemy("near", new Vector3(0f, 0f, 2f));
        rig.Scope.Host.Step();
        Assert.Same(near, rig.Finder.ClosestEnemy);
    }

    [Fact]
    public void Distance_is_to_each_colliders_own_position_not_its_surface()
    {
        var rig = new Rig();
        // the big box's surface is 1 unit away, its centre 5; the small box's centre is 2.5 away
        rig.Enemy("big", new Vector3(5f, 0f, 0f), size: 8f);
        var small = rig.Enemy("small", new Vector3(0f, 0f, 2.5f), size: 0.5f);
        rig.Scope.Host.Step();
        Assert.Same(small, rig.Finder.ClosestEnemy);
    }

    [Fact]
    public void Ties_keep_the_earlier_collider_and_an_empty_list_the_last_result()
    {
        var rig = new Rig();
        var a = rig.Enemy("a", new Vector3(2f, 0f, 0f)).GetComponent<BoxCollider>()!;
        var b = rig.Enemy("b", new Vector3(-2f, 0f, 0f)).GetComponent<BoxCollider>()!;
        var from = rig.Finder.Transform;
        // Both boxes are exactly 2 units from the hero, so only list order decides, and swapping
        // the order swaps the winner. The empty list hands back b from the call before it instead
        // of null.
        Assert.Same(a.SceneObject, rig.Finder.GetClosestFromList([a, b], from));
        Assert.Same(b.SceneObject, rig.Finder.GetClosestFromList([b, a], from));
        Assert.Same(b.SceneObject, rig.Finder.GetClosestFromList([], from));
    }

    [Fact]
    public void The_launcher_fires_while_the_finder_hands_it_a_target_and_stops_without_one()
    {
        var rig = new Rig(radius: 5f);
        var hub = new Qor_PoolerManagerCenter();
        var shot = SceneObject.CreateTemplate("Shot");
        shot.AddComponent<SphereCollider>().IsTrigger = true;
        shot.AddComponent<Rigidbody>().UseGravity = false;
        rig.Scope.Scene.Build(_ =>
        {
            var pooler = new SceneObject("pooler").AddComponent<Qor_ObjectPooler>();
            pooler.PoolerManagerCenter = hub;
            // The template has no BulletDamage to return copies when they touch something, so
            // about ten shots in a second would exhaust four copies. Letting the pool grow keeps
            // it from being what stops the firing.
            pooler.itemsToPool.Add(new ObjectPoolItem { objectToPool = shot, amountToPool = 4, PoolExpand = true });
        });
        var launcher = new SceneObject("launcher").AddComponent<FireBall>();
        launcher.PoolerCenter = hub;
        launcher.SpawnThisObject = shot;
        // The launcher is its own only spawn point, so a volley is one shot. At one volley per 0.1
        // s, a second gives about 10, and the 9 to 11 allowed below absorbs frame rounding.
        launcher.SpawnPoint = [launcher.Transform];
        launcher.FireRate = new QorFloatVariables { Value = 0.1f };
        int fired = 0;
        launcher.Fire.AddListener(() => fired++);
        rig.Finder._Fireball = launcher;
        var enemy = rig.Enemy("enemy", new Vector3(0f, 0f, 4f));
        rig.Scope.Host.Step();
        launcher.LevelStart();

        rig.Scope.Host.StepSeconds(1f);
        Assert.Same(enemy.Transform, launcher.Target);
        Assert.InRange(fired, 9, 11);

        enemy.Transform.Position = new Vector3(0f, 0f, 20f);
        rig.Scope.Host.StepSeconds(0.35f); // the next search finds nothing
        Assert.Null(launcher.Target);
        // Counted only after the target is gone, because shots fired while the finder still held
        // the old target are legitimate.
        int before = fired;
        rig.Scope.Host.StepSeconds(1f);
        Assert.Equal(before, fired);

        // Back at 3 units, inside the radius of 5. Half a second holds a search and several firing
        // intervals, and LevelStart is not called again.
        enemy.Transform.Position = new Vector3(3f, 0f, 0f);
        rig.Scope.Host.StepSeconds(0.5f);
        Assert.True(fired > before, "firing did not resume when an enemy came back in range");
    }

    private const int WallLayer = 8;

    /// <summary>
    /// Walls have their own layer, so the enemy mask does not pick them up as targets; only a
    /// finder whose WallMask includes that layer sees them.
    /// </summary>
    private static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var w = new SceneObject("wall") { Layer = WallLayer };
        w.Transform.Position = at;
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }

    // a wall between the hero and the nearest enemy; a farther one stands in the open
    [Theory]
    [InlineData(false, "behind the wall")]
    [InlineData(true, "in the open")]
    public void A_wall_hides_the_nearest_enemy_only_when_the_line_cast_is_on(bool skip, string expected)
    {
        var rig = new Rig();
        rig.Finder.SkipBehindWalls = skip;
        rig.Finder.WallMask = new LayerMask(1 << WallLayer);
        // The wall covers x from -2 to 2 and z from 1.25 to 1.75, so it cuts the line to the enemy
        // at z 3 but not the line along x to the other one. With the check off the nearer enemy at
        // 3 wins; with it on, the one at 4.5.
        Wall(new Vector3(0f, 1f, 1.5f), new Vector3(4f, 3f, 0.5f));
        rig.Enemy("behind the wall", new Vector3(0f, 0f, 3f));
        rig.Enemy("in the open", new Vector3(4.5f, 0f, 0f));
        rig.Scope.Host.Step();
        Assert.Equal(expected, rig.Finder.ClosestEnemy?.Name);
    }

    [Fact]
    public void With_every_enemy_behind_walls_the_line_cast_leaves_no_target_and_a_step_aside_finds_it()
    {
        var rig = new Rig();
        rig.Finder.SkipBehindWalls = true;
        rig.Finder.WallMask = new LayerMask(1 << WallLayer);
        Wall(new Vector3(0f, 1f, 1.5f), new Vector3(2f, 3f, 0.5f));
        var enemy = rig.Enemy("behind", new Vector3(0f, 0f, 3f));
        // a collider on another layer on the line from the next spot does not hide it
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(1.6f, 1f, 1.6f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        rig.Scope.Host.Step();
        Assert.Null(rig.Finder.ClosestEnemy);
        Assert.Null(rig.Rotater.Target);

        // Seen from above, the new line to the enemy follows x + z = 3. Where it leaves the wall's
        // depth, at z 1.75, x is 1.25, past the wall's end at x 1. It does run through the crate,
        // which is not on the wall layer. The distance is about 4.2, within the radius of 6.
        rig.Finder.Transform.Position = new Vector3(3f, 0f, 0f);
        rig.Scope.Host.StepSeconds(0.35f);
        Assert.Same(enemy, rig.Finder.ClosestEnemy);
        Assert.Same(enemy.Transform, rig.Rotater.Target);
    }
}
