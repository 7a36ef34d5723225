/*
 * Plays building moves from start to finish in a level loaded from content, and reads the results
 * from scene objects, coins and log lines. Each test makes its own BuildLevel, so no coins or
 * placed defences carry over. Touches are set first and the host is stepped afterwards, because
 * input, triggers, snapping and navigation react only as frames run. The later tests put brawlers
 * beside what was built, or beside the hero, to check paths, aiming and shooting; there the hero's
 * launcher is switched to game over so that its shots can't decide the result.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Game.Tests.Building;

/// <summary>Building in a level from content: drags from the tray, the pads' verdicts, coins,
/// and what a placed defence does.</summary>
public class BuildLevelTests
{
    /// <summary>
    /// The drag is held at first, so the carried state and the placed state are checked apart: the
    /// defence already exists and the ghost shows while the finger is down, but placing and paying
    /// are checked only after the lift.
    /// </summary>
    [Fact]
    public void A_barricade_dragged_from_the_tray_onto_its_pad_is_placed_paid_for_and_blocks()
    {
        var b = new BuildLevel();
        var pad = b.Pad("Barricade Pad 2");
        b.Drag("Barricade", pad.Transform.Position, lift: false);
        var carried = Assert.Single(b.Defences());
        Assert.True(carried.GetComponent<LeanPicked>()!.Picked);
        Assert.True(pad.GhostVisible!.ActiveSelf, "the pad shows where it would stand");
        b.Input.ClearTouches();
        // Drag was told not to lift, so the test ends the touch itself and runs the same four
        // frames that Drag runs after a lift.
        b.Host.Step(4);

        var placed = Assert.Single(b.Defences());
        Assert.True(placed.IsPlaced);
        // Exact equality holds because the defence is set on the snap point, not left where the
        // finger let go.
        Assert.Equal(pad._SnapZonePoint!.Position, placed.Transform.Position);
        Assert.True(pad._ZoneFull);
        Assert.False(pad.GhostVisible.ActiveSelf);
        // A barricade costs 10: the 100 coins BuildLevel starts with become 90.
        Assert.Equal(90, b.Coins.Value);
        Assert.Contains("Correct", b.Host.LogLines);
        // its block is level geometry now: the hero's motor and the navigation meet it
        var block = placed.Obstacle!;
        Assert.True(block.ActiveInHierarchy);
        // The block has become a root object, so it is reached through Obstacle and no longer as a
        // child of the defence.
        Assert.Null(block.Transform.Parent);
        // Being active is not enough: the overlap query shows that the physics world knows the
        // block's collider too.
        Assert.Contains(HoleDefence.Engine.Physics.Physics.OverlapSphere(block.Transform.Position, 0.2f), c => c.SceneObject == block);
        // With its selectable off, a placed defence can't be picked up again by a finger.
        Assert.False(placed.GetComponent<HoleDefence.Engine.Input.Gestures.FingerSelectable>()!.Enabled);
    }

    [Fact]
    public void A_barricade_dropped_on_the_turret_pad_is_wrong_and_goes_back_to_the_tray_for_nothing()
    {
        var b = new BuildLevel();
        var pad = b.Pad("Turret Pad");
        b.Drag("Barricade", pad.Transform.Position);
        // Defences() looks at root objects and leaves out destroyed ones, so an empty list means
        // that the refused copy is gone.
        Assert.Empty(b.Defences());
        Assert.Contains("Wrong", b.Host.LogLines);
        Assert.DoesNotContain("Correct", b.Host.LogLines);
        Assert.Equal(100, b.Coins.Value);
        // The pad is read after two more frames, which gives it time to let go of the refused
        // defence.
        b.Host.Step(2);
        Assert.False(pad._ZoneFull);
        // the pad takes the right kind afterwards
        b.Drag("Turret", pad.Transform.Position);
        Assert.True(Assert.Single(b.Defences()).IsPlaced);
        // The turret costs 30, so 100 becomes 70 only if the refused barricade was free.
        Assert.Equal(70, b.Coins.Value);
    }

    [Fact]
    public void A_defence_let_go_outside_every_pad_goes_back_to_the_tray()
    {
        var b = new BuildLevel();
        b.Drag("Barricade", new Vector3(2, 0, -3));
        Assert.Empty(b.Defences());
        Assert.Equal(100, b.Coins.Value);
        // With neither verdict in the log, no pad judged the defence; this tells a miss from a
        // drop on the wrong pad.
        Assert.DoesNotContain(b.Host.LogLines, l => l is "Correct" or "Wrong");
    }

    [Fact]
    public void Without_the_coins_the_tray_gives_nothing()
    {
        // 25 coins lie between the two prices: too few for a turret at 30, enough for a barricade
        // at 10.
        var b = new BuildLevel(coins: 25);
        int refused = 0;
        b.Item("Turret").NoEnoughMoney.AddListener(() => refused++);
        b.Drag("Turret", b.Pad("Turret Pad").Transform.Position);
        Assert.Empty(b.Defences());
        // Drag keeps the finger down for 21 frames, yet the refusal is raised once for the press
        // and not once a frame.
        Assert.Equal(1, refused);
        Assert.Equal(25, b.Coins.Value);
        Assert.Equal("COINS 25", b.Level.Text("Build Tray/Panel/Coins"));
        // the barricade is within reach
        b.Drag("Barricade", b.Pad("Barricade Pad 1").Transform.Position);
        Assert.Single(b.Defences());
        b.Host.Step();
        Assert.Equal("COINS 15", b.Level.Text("Build Tray/Panel/Coins"));
    }

    [Fact]
    public void Two_fingers_carry_two_defences_at_once()
    {
        var b = new BuildLevel();
        var left = b.Pad("Barricade Pad 1").Transform.Position;
        var right = b.Pad("Barricade Pad 2").Transform.Position;
        // Drag steers a single finger, so the two touches are scripted by hand from the same spot
        // on the tray that Drag would start from.
        var tray = b.Level.Find("Build Tray/Panel/Barricade").GetComponent<HoleDefence.Engine.UI.Image>()!.ScreenPosition;
        b.Input.SetTouches([(1, tray)]);
        b.Host.Step();
        // The second finger lands a frame after the first, which has moved 5 pixels on; each press
        // has to produce a defence of its own.
        b.Input.SetTouches([(1, tray + new Vector2(0, 5)), (2, tray)]);
        b.Host.Step();
        Assert.Equal(2, b.Defences().Count);
        for (int i = 1; i <= 20; i++)
        {
            // Both touches are given in the same call so that neither finger is lifted on the way.
            // The fraction runs from 0.05 to 1, so the last frame ends on the pads.
            b.Input.SetTouches([(1, Vector2.Lerp(tray, b.ScreenOf(left), i / 20f)), (2, Vector2.Lerp(tray, b.ScreenOf(right), i / 20f))]);
            b.Host.Step();
        }
        b.Input.ClearTouches();
        b.Host.Step(4);
        var placed = b.Defences();
        Assert.Equal(2, placed.Count);
        Assert.All(placed, d => Assert.True(d.IsPlaced));
        // Each of the two barricades is paid for: 100 - 2 × 10 = 80.
        Assert.Equal(80, b.Coins.Value);
    }

    [Fact]
    public void Enemies_walk_round_a_placed_barricade()
    {
        var b = new BuildLevel();
        var pad = b.Pad("Barricade Pad 1");
        b.Drag("Barricade", pad.Transform.Position);
        var block = Assert.Single(b.Defences()).Obstacle!;
        var at = block.Transform.Position;
        // the navigation takes the new block in over the next frames
        b.Host.Step(30);

        // the hero waits right behind it, holding its fire; a brawler from the hole's side comes for it
        var hero = b.Level.Hero;
        b.Level.Find("Hero/Launcher").GetComponent<FireBall>()!.SetGameOverBool(true);
        // Adding -at.Y cancels the block's own height and puts the hero on y = 0, 3.5 behind the
        // block's centre; the brawler starts 3.5 in front of it.
        hero.Transform.Position = at + new Vector3(0, -at.Y, -3.5f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(at + new Vector3(0, -at.Y, 3.5f), hero.Transform.Position, NavMesh.AllAreas, path));
        float widest = 0f;
        // Takes the largest sideways distance of a corner from the block's centre line. A straight
        // path would give 0; one round the block has to exceed 1.2, half its width of 2.4.
        for (int i = 0; i < path.CornerCount; i++) widest = MathF.Max(widest, MathF.Abs(path.GetCorner(i).X - at.X));
        Assert.True(widest > 1.2f, $"the path keeps to x = {at.X} (widest {widest}): it goes through the barricade");

        var blueprint = b.Level.Find("Blueprints/Brawler");
        var enemy = Component.Instantiate(blueprint, at + new Vector3(0, -at.Y, 3.5f), Quaternion.Identity);
        b.Level.Controller.EnemyList.Add(enemy);
        bool passed = false;
        // The brawler gets at most 720 frames, and the loop ends as soon as it is past.
        for (int frame = 0; frame < 60 * 12 && !passed; frame++)
        {
            b.Host.Step();
            var p = enemy.Transform.Position;
            // inside the block's footprint (2.4 × 0.6) grown by the agent's radius: walked through it
            bool inside = MathF.Abs(p.X - at.X) < 1.2f + 0.3f && MathF.Abs(p.Z - at.Z) < 0.3f + 0.3f;
            // Checked in every frame, so a short cut through the block fails even if the brawler
            // comes out behind it. An offset of (1.4, 0.5) counts as inside, (1.6, 0.5) does not.
            Assert.False(inside, $"the brawler stands in the barricade at {p} (frame {frame})");
            // One unit behind the centre is beyond the 0.6 band above, so the brawler is clear of
            // the block when it counts as past.
            passed = p.Z < at.Z - 1f;
        }
        Assert.True(passed, $"the brawler never got past the barricade (at {enemy.Transform.Position})");
    }

    /// <summary>
    /// Copies the level's own brawler blueprint and enters the copy in the controller's EnemyList,
    /// so callers get an enemy that is already listed.
    /// </summary>
    private static SceneObject Brawler(BuildLevel b, Vector3 at)
    {
        var enemy = Component.Instantiate(b.Level.Find("Blueprints/Brawler"), at, Quaternion.Identity);
        b.Level.Controller.EnemyList.Add(enemy);
        return enemy;
    }

    /// <summary>
    /// Press and release need a frame each, or the input would never see the finger down. Finger 3
    /// keeps clear of the ids used for drags.
    /// </summary>
    private static void Tap(BuildLevel b, Vector2 at)
    {
        b.Input.SetTouches([(3, at)]);
        b.Host.Step();
        b.Input.ClearTouches();
        b.Host.Step();
    }

    [Fact]
    public void A_tapped_enemy_is_ringed_and_the_hero_aims_at_it_first_while_it_is_in_range()
    {
        var b = new BuildLevel();
        var hero = b.Level.Hero;
        var finder = hero.GetComponent<AutoEnemyFinder>()!;
        var launcher = b.Level.Find("Hero/Launcher").GetComponent<FireBall>()!;
        launcher.SetGameOverBool(true);
        // The near brawler stands about 4.2 from the hero and the far one about 7.1, so without a
        // mark the near one is chosen.
        var near = Brawler(b, hero.Transform.Position + new Vector3(-3, 0, 3));
        var far = Brawler(b, hero.Transform.Position + new Vector3(5, 0, 5));
        b.Host.StepSeconds(0.4f);
        Assert.Same(near, finder.ClosestEnemy);

        Tap(b, b.ScreenOf(far.Transform.Position + Vector3.UnitY));
        Assert.True(far.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        Assert.False(near.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        // The ring shows right after the tap, but the finder is given time to choose again before
        // its result is read.
        b.Host.StepSeconds(0.4f);
        Assert.Same(far, finder.ClosestEnemy);
        Assert.Same(far.Transform, launcher.Target);

        // a tap on another enemy moves the mark; a tap on open ground drops it
        Tap(b, b.ScreenOf(near.Transform.Position + Vector3.UnitY));
        Assert.False(far.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        Assert.True(near.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        Tap(b, b.ScreenOf(hero.Transform.Position + new Vector3(8, 0, -2)));
        Assert.False(near.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        // The lookup over the scene has to agree with the hidden rings: no enemy is left marked.
        Assert.Null(TargetMark.MarkedIn(b.Level.Scene));
    }

    [Fact]
    public void A_marked_enemy_out_of_range_leaves_the_hero_on_the_nearest()
    {
        var b = new BuildLevel();
        var hero = b.Level.Hero;
        var finder = hero.GetComponent<AutoEnemyFinder>()!;
        b.Level.Find("Hero/Launcher").GetComponent<FireBall>()!.SetGameOverBool(true);
        var near = Brawler(b, hero.Transform.Position + new Vector3(-3, 0, 3));
        var away = Brawler(b, new Vector3(6, 0, 9));
        Tap(b, b.ScreenOf(away.Transform.Position + Vector3.UnitY));
        // Shows that the tap did hit and mark the distant brawler, so the finder's choice below
        // comes from range and not from a missed tap.
        Assert.Same(away, TargetMark.MarkedIn(b.Level.Scene));
        b.Host.StepSeconds(0.4f);
        Assert.Same(near, finder.ClosestEnemy);
    }

    [Fact]
    public void A_placed_turret_shoots_enemies_with_the_levels_pooled_fireballs()
    {
        var b = new BuildLevel();
        // With the hero's launcher held, the damage counted below comes from the turret.
        b.Level.Find("Hero/Launcher").GetComponent<FireBall>()!.SetGameOverBool(true);
        var pad = b.Pad("Turret Pad");
        b.Drag("Turret", pad.Transform.Position);
        var turret = Assert.Single(b.Defences());
        Assert.True(turret.IsPlaced);
        var gun = turret.SceneObject.Transform.Find("Head/Launcher")!.SceneObject.GetComponent<FireBall>()!;
        int shots = 0;
        gun.Fire.AddListener(() => shots++);
        var pooler = b.Level.Find("Pooler").GetComponent<Qor_ObjectPooler>()!;
        int pooled = pooler.pooledObjects.Count;

        var enemy = Brawler(b, pad.Transform.Position + new Vector3(4, 0, 3));
        var health = enemy.GetComponent<Qor_Health>()!;
        int hits = 0;
        health.TakeDamage.AddListener(() => hits++);
        b.Host.StepSeconds(2f);
        // Shots and hits are counted by separate events. One hit is enough, since a later fireball
        // may still be in flight when the two seconds end.
        Assert.True(shots >= 2, $"{shots} shots");
        Assert.True(hits >= 1, "the enemy was hit");
        // the shots came out of the level's pool (it grows only when every copy is out)
        Assert.True(pooler.pooledObjects.Count >= pooled);
        // Cuts the name at the first space or bracket, so that "Fireball(Clone)" compares as
        // "Fireball".
        Assert.All(pooler.pooledObjects, o => Assert.Equal("Fireball", o.Name.Split(' ', '(')[0]));
    }

    [Fact]
    public void A_defence_placed_where_the_hero_stands_goes_back_instead_of_shutting_it_in()
    {
        var b = new BuildLevel();
        var pad = b.Pad("Barricade Pad 2");
        var hero = b.Level.Hero;
        // The hero is moved through its motor onto the very point where the block would stand, and
        // two frames pass before the drag begins.
        hero.GetComponent<HoleDefence.Engine.Motion.CharacterMotor>()!.SetPosition(pad._SnapZonePoint!.Position);
        b.Host.Step(2);
        b.Drag("Barricade", pad.Transform.Position);
        Assert.Empty(b.Defences());
        Assert.Equal(100, b.Coins.Value);
        // The pad accepts barricades, so the log line is what shows that the refusal came from the
        // occupied spot and not from the kind.
        Assert.Contains(b.Host.LogLines, l => l.Contains("something stands where it would go", StringComparison.Ordinal));
        b.Host.Step(2);
        Assert.False(pad._ZoneFull);
    }
}
