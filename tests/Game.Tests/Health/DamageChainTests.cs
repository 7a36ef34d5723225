/*
 * Tests the path of a hit from weapon to health. Qor_DamageGetter filters by tag and pause and
 * passes hits to Qor_Damageble, which works out the damage from the weapon's Attack and its own
 * defence, changes Qor_Health and raises events. Most tests use Rig, which wires one target and
 * one weapon and logs the receiver's events in order, so both the health left and the event
 * sequence can be checked. The last test covers Qor_WeaponSelectCenter, which switches weapons and
 * receivers in bulk.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Game.Tests.Physics;
using Qor_Tools.AI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Health;

public class DamageChainTests
{
    /// <summary>
    /// Fresh target and weapon for each test. Health starts at 100, and with the default defence
    /// and multiplier a Sword hit takes 30.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// The weapon object refers to this same instance, so a test can change Attack after the
        /// rig is built.
        /// </summary>
        public readonly Qor_Weapon Sword = new() { Name = "Sword", Attack = 30 };
        public Qor_Health Health = null!;
        public Qor_Damageble Receiver = null!;
        public SceneObject Weapon = null!;
        public readonly List<string> Events = [];

        public Rig()
        {
            // The null! fields are filled inside this callback; the code after Step relies on it
            // having run.
            Host.NewScene(_ =>
            {
                var target = new SceneObject("target");
                Health = target.Health();
                Receiver = target.AddComponent<Qor_Damageble>();
                Receiver.health = Health;
                Weapon = new SceneObject("weapon");
                Weapon.AddComponent<Qor_WeaponSelect>().Weapon = Sword;
            });
            Host.Step();
            // Listeners are bound after the first step, so the log holds only what the test itself
            // causes.
            Receiver.DamageEvent.AddListener(() => Events.Add("damage"));
            Receiver.AfterDieDamage.AddListener(() => Events.Add("afterDie"));
            // Only p.X and n.Y are logged, enough to tell point from normal: a hit at (1, 0, 0)
            // with normal +Y reads "point 1 1".
            Receiver.GetDamagePointNormal.AddListener((p, n) => Events.Add($"point {p.X} {n.Y}"));
        }
    }

    [Theory]
    [InlineData(30, 10, 2, -1, 100, 60)]  // (30 − 10) · 2
    [InlineData(30, 10, 2, 25, 100, 90)]  // the shared defence wins over the field
    [InlineData(5, 10, 1, -1, 90, 95)]    // a defence over the attack heals
    [InlineData(5, 10, 1, -1, 98, 100)]   // ... up to Max
    public void Damage_is_attack_minus_defence_times_the_multiplier(int attack, int defend, int multiply, int sharedDefence, int start, int expected)
    {
        var rig = new Rig();
        rig.Sword.Attack = attack;
        rig.Receiver.Defend = defend;
        rig.Receiver.SetMultiplyDamage(multiply);
        // -1 in the data means that no shared defence is assigned, and the field Defend then
        // counts.
        if (sharedDefence >= 0) rig.Receiver.DefendWithVariable = new QorIntVariables { Value = sharedDefence };
        rig.Health.HealthAi = start;
        rig.Receiver.Damage(rig.Weapon, new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.Equal(expected, rig.Health.HealthAi);
        // A hit that heals raises the same two events as one that hurts.
        Assert.Equal(["damage", "point 1 1"], rig.Events);
    }

    [Fact]
    public void Killing_blow_raises_damage_point_and_after_die_and_later_hits_only_after_die()
    {
        var rig = new Rig();
        rig.Sword.Attack = 200;
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero);
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero);
        // The first blow takes 200 from 100, so the death check at its end already fires. The
        // second finds the target dead, skips damage and point, and raises afterDie again.
        Assert.Equal(["damage", "point 0 0", "afterDie", "afterDie"], rig.Events);
    }

    [Fact]
    public void Switched_off_inactive_or_unarmed_hits_deal_nothing()
    {
        var rig = new Rig();
        var stick = new SceneObject("stick");
        rig.Receiver.Damage(stick, Vector3.Zero, Vector3.Zero);              // no weapon marker
        // The weapon's own switch is tested alone and restored before the receiver's switch, so
        // each refusal has a single cause.
        rig.Weapon.GetComponent<Qor_WeaponSelect>()!.SetCanGiveDamage(false);
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero);
        rig.Weapon.GetComponent<Qor_WeaponSelect>()!.SetCanGiveDamage(true);
        rig.Receiver.CanGetDamageControl(false);
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero);
        Assert.Equal(100, rig.Health.HealthAi);
        Assert.Empty(rig.Events);

        rig.Receiver.CanGetDamageControl(true);
        // Killing through health directly bypasses the receiver and logs nothing; the single
        // afterDie comes from the Damage call below.
        rig.Health.Kill();
        rig.Receiver.SceneObject.SetActive(false);
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero); // inactive: no damage, but the dead check still runs
        Assert.Equal(["afterDie"], rig.Events);
        // Without health there is nothing to check for death, so the call adds no event and must
        // not throw.
        rig.Receiver.health = null;
        rig.Receiver.Damage(rig.Weapon, Vector3.Zero, Vector3.Zero);
        Assert.Equal(["afterDie"], rig.Events);
    }

    [Fact]
    public void Damage_getter_delivers_the_first_hit_and_ignores_the_next_for_its_real_time_pause()
    {
        var rig = new Rig();
        var getter = rig.Receiver.SceneObject.AddComponent<Qor_DamageGetter>();
        rig.Host.Step();
        // The getter was given no receiver; by the end of the step it has found the one on its own
        // object.
        Assert.Same(rig.Receiver, getter._Damageble);
        rig.Weapon.Tag = "Player";
        var got = getter.GetDamage.Record("got");

        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        rig.Host.StepSeconds(0.1f);
        // 0.1 s after the first hit the pause still runs, so this one is dropped: health stays at
        // 70 and GetDamage is not raised.
        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(70, rig.Health.HealthAi);
        Assert.Equal(["got:weapon"], got);

        rig.Host.StepSeconds(0.25f);
        // 0.35 s after the first hit the pause is over and health falls to 40. Changing the pause
        // length means checking it against both of these times.
        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(40, rig.Health.HealthAi);
        var other = new SceneObject("enemy") { Tag = "Enemy" };
        // Waits out the pause, so the refusal below can only come from the tag.
        rig.Host.StepSeconds(0.5f);
        getter.Hit(other, Vector3.Zero, Vector3.UnitY); // not the getter's tag
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Damage_getter_switched_off_during_its_pause_takes_hits_again_once_back()
    {
        var rig = new Rig();
        var getter = rig.Receiver.SceneObject.AddComponent<Qor_DamageGetter>();
        rig.Host.Step();
        rig.Weapon.Tag = "Player";
        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        rig.Host.StepSeconds(0.1f);
        getter.SceneObject.SetActive(false); // back to a pool mid-pause
        rig.Host.StepSeconds(0.1f);
        getter.SceneObject.SetActive(true);
        // Switching off and on must clear the pause. If the flag stayed set, the next hit would be
        // swallowed and health would remain at 70.
        Assert.False(getter.DamagePause);
        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(40, rig.Health.HealthAi);
    }

    [Fact]
    public void Damage_getter_whose_hit_switches_its_object_off_logs_nothing()
    {
        var rig = new Rig();
        var getter = rig.Receiver.SceneObject.AddComponent<Qor_DamageGetter>();
        rig.Host.Step();
        rig.Weapon.Tag = "Player";
        rig.Sword.Attack = 200;
        // The object goes inactive in the middle of Hit, while the getter is still handling it.
        // What Hit does afterwards must cope with an inactive object without logging an error.
        rig.Health.Dead.AddListener(() => rig.Health.SceneObject.SetActive(false));
        getter.Hit(rig.Weapon, Vector3.Zero, Vector3.UnitY);
        Assert.False(getter.SceneObject.ActiveSelf);
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void Damage_getter_hears_real_collisions_with_the_tagged_object()
    {
        var rig = new Rig();
        SceneObject ball = null!;
        rig.Receiver.SceneObject.AddComponent<BoxCollider>();
        rig.Receiver.SceneObject.AddComponent<Qor_DamageGetter>();
        ball = PhysicsRig.Ball("weaponBall", new Vector3(0, 0, 3), tag: "Player");
        ball.AddComponent<Qor_WeaponSelect>().Weapon = rig.Sword;
        rig.Host.Step();
        // From z = 3 at 5 units a second the ball reaches the target in under 0.6 s, well within
        // the second simulated below. No test code calls Hit here.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -5);
        rig.Host.StepSeconds(1f);
        // 70 means that the contact counted exactly once.
        Assert.Equal(70, rig.Health.HealthAi);
        // The contact point is left to the physics, so only the event's prefix is checked.
        Assert.Contains(rig.Events, e => e.StartsWith("point", StringComparison.Ordinal));
    }

    [Fact]
    public void Center_switches_every_weapon_and_receiver_it_found_under_it()
    {
        var host = new HeadlessHost();
        Qor_WeaponSelectCenter center = null!;
        host.NewScene(_ =>
        {
            var root = new SceneObject("army");
            // The center is added before the soldiers exist, yet finds them: its search has to run
            // once the hierarchy is complete.
            center = root.AddComponent<Qor_WeaponSelectCenter>();
            root.AddComponent<Qor_WeaponSelect>();
            for (int i = 0; i < 2; i++)
            {
                var child = new SceneObject("soldier" + i);
                child.Transform.SetParent(root.Transform);
                child.AddComponent<Qor_WeaponSelect>();
                child.AddComponent<Qor_Damageble>();
            }
            var hidden = new SceneObject("hidden");
            hidden.Transform.SetParent(root.Transform);
            hidden.AddComponent<Qor_WeaponSelect>();
            hidden.SetActive(false);
        });
        host.Step();
        // The root's own weapon plus one per soldier makes 3; the inactive object's weapon is left
        // out.
        Assert.Equal(3, center._WeaponSelects.Count);
        Assert.Equal(2, center._Damagable.Count);

        center.WeaponsCanGiveDamageOrNot(false);
        center.DamagebleCanGiveDamageOrNot(false);
        Assert.All(center._WeaponSelects, w => Assert.False(w.CanGiveDamage));
        Assert.All(center._Damagable, d => Assert.False(d.CanGetDamage));
        center.WeaponsCanGiveDamageOrNot(true);
        Assert.All(center._WeaponSelects, w => Assert.True(w.CanGiveDamage));

        center.FindWeaponSelectManuel(); // appends again: duplicates are harmless
        // The search doesn't empty the lists first, so 3 found again on top of 3 gives 6.
        Assert.Equal(6, center._WeaponSelects.Count);
    }
}
