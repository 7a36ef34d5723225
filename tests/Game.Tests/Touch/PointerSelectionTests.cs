/*
 * Checks how objects are picked and how input is mapped: by a ray, by facing direction among
 * candidates, by a position scaled to the range -1 to 1, and by an overlap sphere. Small builders
 * place selectable boxes and selectors in a scene and write their events into one shared log.
 * Tests then call the components directly and compare the log, whose order shows that the old
 * object is released before the new one is selected. The host is stepped after objects are placed
 * or switched and before a ray or sphere looks for them.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Inputs;
using Qor_Tools.Interface;

namespace HoleDefence.Game.Tests.Touch;

public class PointerSelectionTests
{
    /// <summary>Takes hits and records them.</summary>
    private sealed class Target : Component, IDamageble<SceneObject, Vector3, Vector3>
    {
        public readonly List<(SceneObject weapon, Vector3 point, Vector3 normal)> Hits = [];
        /// <summary>
        /// The third argument is recorded as the surface normal, which is what the ray test below
        /// expects in it.
        /// </summary>
        public void Damage(SceneObject Weapon, Vector3 HitPoint, Vector3 Queternion) => Hits.Add((Weapon, HitPoint, Queternion));
    }

    /// <summary>
    /// Each box logs its own name and that of whoever selected or released it, so a test with
    /// several boxes can tell them apart.
    /// </summary>
    private static Qor_Selected Selectable(string name, Vector3 at, List<string> log)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var s = o.AddComponent<Qor_Selected>();
        s.SelectedEvent.AddListener(by => log.Add($"{name} selected by {by.Name}"));
        s.NotSelectedEvent.AddListener(by => log.Add($"{name} released by {by.Name}"));
        return s;
    }

    private static Qor_Raycast Ray(List<string> log)
    {
        var o = new SceneObject("eye");
        var ray = o.AddComponent<Qor_Raycast>();
        // -1 has all bits set, so the ray accepts all layers.
        ray._LayerMask = new LayerMask(-1);
        ray.MaxDistance = 50;
        ray.Direction = Vector3.UnitZ;
        // The object passed here is the one that casts, so the log reads "hit this eye" whatever
        // was hit.
        ray.HitThis.AddListener(s => log.Add($"hit this {s.Name}"));
        ray.HitThisPointOnce.AddListener(_ => log.Add("point once"));
        ray.NotHit.AddListener(() => log.Add("not hit"));
        return ray;
    }

    [Fact]
    public void The_ray_holds_one_selectable_selected_once_and_moves_straight_to_the_next()
    {
        var scope = new HostScope();
        var log = new List<string>();
        var a = Selectable("a", new Vector3(0, 0, 5), log);
        // Both boxes stand in the same place, so a test must keep one of them switched off to know
        // which the ray meets.
        var b = Selectable("b", new Vector3(0, 0, 5), log);
        b.SceneObject.SetActive(false);
        var ray = Ray(log);
        scope.Host.Step();

        ray.RayCastIt();
        // The repeated cast meets the same box and must add nothing to the log.
        ray.RayCastIt();
        Assert.Equal(["a selected by eye"], log);
        Assert.True(a.SelectedNow);
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        scope.Host.Step();
        log.Clear();
        ray.RayCastIt();
        // The move takes a single cast: release, the two hit reports, then the new selection, with
        // no "not hit" in between.
        Assert.Equal(["a released by eye", "hit this eye", "point once", "b selected by eye"], log);

        b.SceneObject.SetActive(false);
        scope.Host.Step();
        log.Clear();
        ray.RayCastIt();
        // Loss is also reported once; the second cast into empty space stays silent.
        ray.RayCastIt();
        Assert.Equal(["b released by eye", "not hit"], log);
    }

    [Fact]
    public void With_select_off_it_only_tracks_and_reports_and_damage_goes_to_what_it_hits()
    {
        var scope = new HostScope();
        var log = new List<string>();
        var a = Selectable("a", new Vector3(0, 0, 5), log);
        var target = a.SceneObject.AddComponent<Target>();
        var ray = Ray(log);
        // With selecting off the box gets no selected or released event, yet the ray still keeps
        // it in _HitObject.
        ray.RaycastSelect = false;
        var sender = new SceneObject("gun");
        ray.SendThis = sender;
        scope.Host.Step();
        ray.RayCastIt();
        ray.RayCastIt();
        Assert.Empty(log);
        Assert.Same(a, ray._HitObject);
        // Damage goes out with each cast, not once per target, so two casts make two hits.
        Assert.Equal(2, target.Hits.Count);
        Assert.Same(sender, target.Hits[0].weapon);
        // The box is centred at z = 5 and its near face lies at 4.5; the normal points back
        // towards the ray's start.
        Assert.Equal(new Vector3(0, 0, 4.5f), target.Hits[0].point);
        Assert.Equal(new Vector3(0, 0, -1), target.Hits[0].normal);
        a.SceneObject.SetActive(false);
        scope.Host.Step();
        ray.RayCastIt();
        Assert.Equal(["not hit"], log);
        Assert.Null(ray._HitObject);
    }

    /// <summary>
    /// Puts one box on +Z and one on +X, both 10 away, and turns selector and head by the same yaw.
    /// At 0 the forward faces "ahead", at 90 it faces "aside". The candidates come back in that
    /// order.
    /// </summary>
    private static (HostScope scope, Qor_RaycastAreaSelector selector, Collider[] candidates, List<string> log) Area(float yaw)
    {
        var scope = new HostScope();
        var log = new List<string>();
        var a = Selectable("ahead", new Vector3(0, 0, 10), log);
        var b = Selectable("aside", new Vector3(10, 0, 0), log);
        var o = new SceneObject("selector");
        o.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        var head = new SceneObject("head");
        head.Transform.Rotation = EulerMath.FromEuler(0, yaw, 0);
        var selector = o.AddComponent<Qor_RaycastAreaSelector>();
        selector._SelectHeadObject = head;
        selector.SelectedObjectEvent.AddListener(x => log.Add($"picked {x.Name}"));
        selector.NotSelectedObjectEvent.AddListener(x => log.Add($"dropped {x.Name}"));
        scope.Host.Step();
        return (scope, selector, [a.GetComponent<Collider>()!, b.GetComponent<Collider>()!], log);
    }

    [Theory]
    [InlineData(0f, "ahead")]
    [InlineData(90f, "aside")]
    public void The_area_selector_picks_what_its_forward_faces_however_it_is_turned(float yaw, string expected)
    {
        var (_, selector, candidates, log) = Area(yaw);
        selector.Check(candidates);
        // A second check with the same result must raise no further events.
        selector.Check(candidates);
        Assert.Equal(expected, selector.SelectedObject!.Name);
        Assert.Equal([$"{expected} selected by selector", $"picked {expected}"], log);
    }

    [Fact]
    public void The_area_selector_with_look_percentage_under_the_threshold_selects_nothing_and_releases()
    {
        var (_, selector, candidates, log) = Area(0f);
        selector.Check(candidates);
        // Nothing moves between the two checks, so the release can come only from this value.
        selector.LookPercentage = 0.9f;
        selector.Check(candidates);
        Assert.Null(selector.SelectedObject);
        Assert.Equal(["ahead selected by selector", "picked ahead", "ahead released by selector", "dropped ahead"], log);
    }

    [Fact]
    public void Of_two_candidates_straight_ahead_the_first_wins()
    {
        var (_, selector, candidates, _) = Area(0f);
        // both at 45° either side of its forward: equally straight ahead
        candidates[0].Transform.Position = new Vector3(-5, 0, 5);
        candidates[1].Transform.Position = new Vector3(5, 0, 5);
        selector.AngleGrab = 90f;
        // Sideways and forward offsets are both 5, so the angles are equal and array order
        // decides: "ahead" is at index 0.
        selector.Check(candidates);
        Assert.Equal("ahead", selector.SelectedObject!.Name);
    }

    /// <summary>
    /// Over the range -2 to 2 a position is halved: 1 gives 0.5. Values outside are held at the
    /// ends, so 5 gives 1 and -3 gives -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(5f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(0f, 0f)]
    public void The_input_controller_maps_its_position_onto_minus_one_to_one(float x, float expected)
    {
        var scope = new HostScope();
        var c = new SceneObject("stick").AddComponent<Qor_InputController>();
        c.X = true;
        c.MaxMinX = new Vector2(-2, 2);
        c.Transform.LocalPosition = new Vector3(x, 0, 0);
        // Starts as not a number so that the case expecting 0 fails if the event is never raised.
        float got = float.NaN;
        c.XInput.AddListener(v => got = v);
        c.UpdateThis();
        Assert.Equal(expected, got, 5);
        Assert.Empty(scope.Host.LogLines);
    }

    [Fact]
    public void An_empty_input_range_reads_zero_and_says_so_once_instead_of_NaN()
    {
        var scope = new HostScope();
        var c = new SceneObject("stick").AddComponent<Qor_InputController>();
        c.XYZ = true;
        // Only Y gets a range; X and Z keep theirs as created and must read zero. Y at 3 in 0 to 4
        // is three quarters of the way, which maps to 0.5.
        c.MaxMinY = new Vector2(0, 4);
        c.Transform.LocalPosition = new Vector3(1, 3, 2);
        Vector3 got = new(float.NaN);
        c.XYZInput.AddListener(v => got = v);
        c.UpdateThis();
        c.UpdateThis();
        Assert.Equal(new Vector3(0, 0.5f, 0), got);
        // Two updates leave two lines in all, so the warnings are not repeated with each update.
        Assert.Equal(2, scope.Host.LogLines.Count);
        Assert.Contains(scope.Host.LogLines, l => l.Contains("MaxMinX is an empty range", StringComparison.Ordinal) && l.Contains("'stick'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlap_sphere_with_the_default_mask_reports_an_empty_list()
    {
        var scope = new HostScope();
        Selectable("a", Vector3.Zero, []);
        var sphere = new SceneObject("sphere").AddComponent<Qor_OverlapSphere>();
        scope.Host.Step();
        Collider[]? got = null;
        sphere.SelectedColliders.AddListener(c => got = c);
        sphere.SelectRadius(Vector3.Zero);
        // The listener is called even when nothing is found, with an empty array; got would still
        // be null otherwise.
        Assert.Empty(got!);
        sphere.OnlyCollideThisLayers = new LayerMask(-1);
        sphere.SelectRadius(Vector3.Zero);
        Assert.Single(got!);
    }
}
