/*
 * Checks the rules between snap zones and the objects carried into them, in a bare scene built by
 * SnapRig. A test places zones and draggables, steps once so that they are set up, then uses Carry
 * to hold, move and perhaps let go. While an object is held, zones only record it and show ghosts;
 * letting go decides whether it snaps. The rig's Events list keeps zone and object events in one
 * sequence, so order and repeats can be checked as well as the final state.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Game.Tests.Building;

/// <summary>
/// Positions follow from the rig's boxes: a zone reaches 1.5 from its centre along x and z, and a
/// draggable 0.25. A zone at x = 5 thus covers 3.5 to 6.5.
/// </summary>
public class SnapZoneTests
{
    /// <summary>
    /// The crate's kind is "Barricade" throughout; the rows vary what the zone accepts. A list that
    /// holds the kind gives "correct", one without it "wrong", and an empty list no verdict at all,
    /// though the crate still snaps.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Barricade" }, "correct", "Correct")]
    [InlineData(new[] { "Turret", "Barricade" }, "correct", "Correct")]
    [InlineData(new[] { "Turret" }, "wrong", "Wrong")]
    [InlineData(new[] { "Turret", "Spikes" }, "wrong", "Wrong")]
    [InlineData(new string[0], null, null)]
    public void Let_go_over_a_free_zone_it_snaps_once_with_one_verdict(string[] accepts, string? verdict, string? logLine)
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), accepts);
        var crate = rig.Draggable("crate", Vector3.Zero, "Barricade");
        rig.Host.Step();
        // Let go inside the zone but off its centre, so that reaching the snap point takes a real
        // move.
        rig.Carry(crate, new Vector3(5.6f, 0, 0.4f));
        // The extra frames would bring out a second snap or verdict, which the exact lists below
        // would then show.
        rig.Host.Step(5);

        var point = zone._SnapZonePoint!;
        Assert.Equal(point.Position, crate.Transform.Position);
        Assert.Equal(point.Rotation, crate.Transform.Rotation);
        // The rig makes the body non-kinematic, so it is the snap that has switched this on.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(zone, crate.CurrentZone);
        Assert.Same(crate, zone.CurrentObject);
        Assert.True(zone._ZoneFull && zone.EnterOnce);
        Assert.False(zone.GhostVisible!.ActiveSelf);
        // The order is part of the rule: the zone's enter comes first, then the verdict if there
        // is one, then the object's own snapped event.
        var expected = new List<string> { "zone enter" };
        if (verdict is not null) expected.Add($"crate {verdict}");
        expected.Add("crate snapped");
        Assert.Equal(expected, rig.Events);
        var verdicts = rig.Host.LogLines.Where(l => l is "Correct" or "Wrong").ToList();
        // Other log lines are filtered out, and the verdict has to appear exactly once, or not at
        // all for an empty list.
        Assert.Equal(logLine is null ? [] : new List<string> { logLine }, verdicts);
    }

    [Fact]
    public void While_held_the_nearest_free_zone_shows_its_ghost_tinted_by_acceptance()
    {
        var rig = new SnapRig();
        var yes = rig.Zone("yes", new Vector3(5, 0, 0), "Turret");
        var no = rig.Zone("no", new Vector3(-5, 0, 0), "Barricade");
        // Tinting is switched on zone by zone. Only the accepting colour is set here; the red
        // expected further down is the zone's own default for a refused kind.
        yes.GhostVisibilityColor = no.GhostVisibilityColor = true;
        yes.AcceptColor = no.AcceptColor = new Color(0, 1, 0, 1);
        var gun = rig.Draggable("gun", Vector3.Zero, "Turret");
        rig.Host.Step();

        rig.Carry(gun, new Vector3(5.5f, 0, 0), letGo: false);
        Assert.True(yes.GhostVisible!.ActiveSelf);
        Assert.Equal(new Color(0, 1, 0, 1), yes.GhostVisible.GetComponent<MeshRenderer>()!.Material.Color);
        rig.Carry(gun, new Vector3(-5.5f, 0, 0), letGo: false);
        // Once the gun has left for the other zone, the first ghost has to go out, so one ghost
        // shows at a time.
        Assert.False(yes.GhostVisible.ActiveSelf);
        Assert.True(no.GhostVisible!.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), no.GhostVisible.GetComponent<MeshRenderer>()!.Material.Color);
        // The gun is never let go, so showing a ghost raises neither enter nor exit nor a verdict.
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_drag_that_ends_outside_every_zone_leaves_the_object_where_it_was_let_go()
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), "Barricade");
        var crate = rig.Draggable("crate", Vector3.Zero, "Barricade");
        rig.Host.Step();
        // through the zone and out again
        rig.Carry(crate, new Vector3(5, 0, 0), letGo: false);
        rig.Carry(crate, new Vector3(9, 0, 4));
        rig.Host.Step(5);
        Assert.Equal(new Vector3(9, 0, 4), crate.Transform.Position);
        Assert.Null(crate.CurrentZone);
        // Zones passed on the way are dropped from ZoneArea again, so the release finds none to
        // snap to.
        Assert.Empty(crate.ZoneArea);
        Assert.False(zone._ZoneFull);
        Assert.False(zone.GhostVisible!.ActiveSelf);
        Assert.Empty(rig.Events);
        // Nothing snapped, so the body stays as the rig made it.
        Assert.False(crate.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Of_two_zones_at_the_same_distance_the_one_entered_first_is_nearest()
    {
        var rig = new SnapRig();
        // The zones cover x from -2.7 to 0.3 and from -0.3 to 2.7. The crate first stops at -1.2,
        // where it touches only the first, then at 0, where it is in both and 1.2 from either
        // centre.
        var first = rig.Zone("first", new Vector3(-1.2f, 0, 0), "Barricade");
        var second = rig.Zone("second", new Vector3(1.2f, 0, 0), "Barricade");
        var crate = rig.Draggable("crate", new Vector3(-1.2f, 0, 5), "Barricade");
        rig.Host.Step();
        rig.Carry(crate, new Vector3(-1.2f, 0, 0), letGo: false);
        rig.Carry(crate, new Vector3(0, 0, 0));
        Assert.Same(first, crate.CurrentZone);
        Assert.False(second._ZoneFull);
    }

    [Fact]
    public void A_zone_another_object_occupies_stays_full_so_two_objects_never_share_a_snap_point()
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), "Barricade");
        var a = rig.Draggable("a", Vector3.Zero, "Barricade");
        var b = rig.Draggable("b", new Vector3(0, 0, 5), "Barricade");
        rig.Host.Step();
        rig.Carry(a, new Vector3(5, 0, 0));
        Assert.Same(zone, a.CurrentZone);
        // Drops the events of the first object's snap, so the empty list at the end speaks for the
        // second object alone.
        rig.Events.Clear();

        // b is held over the occupied zone: no ghost, and the zone keeps its occupant
        rig.Carry(b, new Vector3(5.5f, 0, 0.5f), letGo: false);
        Assert.True(zone._ZoneFull);
        Assert.False(zone.GhostVisible!.ActiveSelf);
        b.ChangePicked(false);
        rig.Host.Step(5);
        // The refused object is neither moved to the snap point nor sent back: it stays where it
        // was let go.
        Assert.Equal(new Vector3(5.5f, 0, 0.5f), b.Transform.Position);
        Assert.Null(b.CurrentZone);
        Assert.Same(a, zone.CurrentObject);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Only_the_nearest_zone_counts_when_it_is_occupied_a_farther_free_one_takes_nothing()
    {
        var rig = new SnapRig();
        var near = rig.Zone("near", new Vector3(0, 0, 0), "Barricade");
        // At x = 1 the held object touches both zones, 1 from the near centre and 1.5 from the far
        // one.
        var far = rig.Zone("far", new Vector3(2.5f, 0, 0), "Barricade");
        var a = rig.Draggable("a", new Vector3(0, 0, 6), "Barricade");
        var b = rig.Draggable("b", new Vector3(1, 0, 6), "Barricade");
        rig.Host.Step();
        // b is held inside both while the near one is free; a takes it before b is let go
        rig.Carry(b, new Vector3(1, 0, 0), letGo: false);
        Assert.Equal(2, b.ZoneArea.Count);
        // Carry lets go at the end, so the near zone fills up while the other object is still held
        // inside it.
        rig.Carry(a, new Vector3(0, 0, 0));
        Assert.Same(near, a.CurrentZone);
        b.ChangePicked(false);
        rig.Host.Step(5);
        Assert.Null(b.CurrentZone);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.Position);
        // The far zone was free and in reach, but the release does not fall back to it.
        Assert.False(far._ZoneFull);
    }

    [Fact]
    public void Picking_up_a_snapped_object_moves_it_by_the_offset_raises_exit_once_and_frees_the_zone()
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), "Barricade");
        var a = rig.Draggable("a", Vector3.Zero, "Barricade");
        // Offset and Rotation are applied on picking up a snapped object; values other than zero
        // make that visible.
        a.Offset = new Vector3(0, 1, 0);
        a.Rotation = new Vector3(0, 45, 0);
        var b = rig.Draggable("b", new Vector3(0, 0, 6), "Barricade");
        rig.Host.Step();
        rig.Carry(a, new Vector3(5, 0, 0));
        var snapped = a.Transform.Position;
        rig.Events.Clear();

        a.ChangePicked(true);
        // Read before any frame has run: the offset is added within ChangePicked itself, from the
        // snapped position.
        Assert.Equal(snapped + new Vector3(0, 1, 0), a.Transform.Position);
        Assert.Equal(EulerMath.FromEuler(0, 45, 0), a.Transform.Rotation);
        rig.Host.Step(3);
        // Three frames pass, and the exit is still raised only once.
        Assert.Equal(["zone exit"], rig.Events);
        Assert.False(zone._ZoneFull);
        Assert.Null(a.CurrentZone);
        Assert.Null(zone.CurrentObject);

        // Carry picks up an object that is already held; the list below still has a single exit,
        // so the repeated call raises nothing.
        rig.Carry(a, new Vector3(-4, 0, 0));
        rig.Carry(b, new Vector3(5, 0, 0));
        Assert.Same(zone, b.CurrentZone);
        Assert.Equal(["zone exit", "zone enter", "b correct", "b snapped"], rig.Events);
    }

    [Fact]
    public void An_occupant_switched_off_or_destroyed_frees_its_zone()
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), "Barricade");
        var a = rig.Draggable("a", Vector3.Zero, "Barricade");
        var b = rig.Draggable("b", new Vector3(0, 0, 6), "Barricade");
        rig.Host.Step();
        rig.Carry(a, new Vector3(5, 0, 0));
        // The occupant goes without being picked up first, so the zone has to free itself with no
        // release to tell it.
        Component.Destroy(a.SceneObject);
        rig.Host.Step(2);
        Assert.False(zone._ZoneFull);
        Assert.Null(zone.CurrentObject);
        rig.Carry(b, new Vector3(5, 0, 0));
        // A full cycle with another object shows that the zone can be used again, beyond its flags
        // being cleared.
        Assert.Same(zone, b.CurrentZone);
        Assert.Contains("b correct", rig.Events);
    }

    [Fact]
    public void Without_a_policy_no_zone_is_recorded_and_nothing_snaps()
    {
        var rig = new SnapRig();
        var zone = rig.Zone("zone", new Vector3(5, 0, 0), "Barricade");
        var a = rig.Draggable("a", Vector3.Zero, "Barricade");
        // Takes away the rig's policy, which lets the object record snap zones. Without one,
        // ZoneArea stays empty even inside the box, and letting go has nothing to snap to.
        a.Policy = null;
        rig.Host.Step();
        rig.Carry(a, new Vector3(5, 0, 0));
        Assert.Empty(a.ZoneArea);
        Assert.False(zone._ZoneFull);
        Assert.Empty(rig.Events);
    }
}
