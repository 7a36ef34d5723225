/*
 * Drives a HeadlessHost frame by frame and checks when the engine calls component hooks, by
 * comparing the lines HookRecorder components write into a Journal. Objects built inside the
 * NewScene callback get their hooks only after it returns, so With can set journal and label
 * first. Objects built later run Awake and OnEnable inside AddComponent, before With has set
 * anything, so those two lines go to Journal.Ambient. Many tests clear the journal after setup, so
 * that the exact lists hold only what the step, toggle or destroy under test caused. The lookup
 * tests at the end need no journal.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_every_creation_hook_before_any_enable_hook_and_order_100_last()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.NewScene(_ =>
        {
            // Created first on purpose: only the execution order of 100 on LateRecorder can move L
            // behind A and B in the lists below.
            new SceneObject("late").With<LateRecorder>(j, "L");
            new SceneObject("a").With<HookRecorder>(j, "A");
            new SceneObject("b").With<HookRecorder>(j, "B");
            Assert.Empty(j.Lines); // hooks wait until the load closes
        });
        Assert.Equal(["A:Awake", "B:Awake", "L:Awake", "A:OnEnable", "B:OnEnable", "L:OnEnable"], j.Lines);

        j.Clear();
        host.Step();
        // FixedUpdate lines are filtered out, so the list does not depend on how many physics
        // steps fall into one frame. Each hook finishes for all objects before the next hook
        // begins.
        Assert.Equal(["A:Start", "B:Start", "L:Start", "A:Update", "B:Update", "L:Update", "A:LateUpdate", "B:LateUpdate", "L:LateUpdate"],
            j.Lines.Where(l => !l.EndsWith("FixedUpdate")).ToList());
        host.Step();
        // The first step wrote at least nine lines, so a second A:Start from the second step would
        // lie in the tail that is searched here.
        Assert.DoesNotContain("A:Start", j.Lines.Skip(9));
    }

    [Fact]
    public void SetActive_cascades_disable_and_enable_through_children_and_runs_creation_once()
    {
        var (host, j, parent, child) = ParentWithChild();
        // One frame must pass first so that Start is already done; otherwise it would still be due
        // after the reactivation.
        host.Step();
        j.Clear();

        parent.SetActive(false);
        Assert.Equal(["P:OnDisable", "C:OnDisable"], j.Lines);
        // The child is off only through its parent. Its own flag stays true, which is what lets it
        // come back when the parent does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        j.Clear();
        host.Step();
        Assert.Empty(j.Lines); // nothing runs on inactive objects

        parent.SetActive(true);
        // The exact list also proves that neither Awake nor Start is repeated on reactivation, and
        // that OnEnable runs inside SetActive without waiting for a step.
        Assert.Equal(["P:OnEnable", "C:OnEnable"], j.Lines);
    }

    /// <summary>
    /// Changes the component list of its own object from inside the disable cascade. The null check
    /// keeps it to one Marker however often the object is switched off.
    /// </summary>
    private sealed class AddsOnDisable : Component
    {
        protected internal override void OnDisable()
        {
            if (GetComponent<Marker>() is null) SceneObject.AddComponent<Marker>();
        }
    }

    [Fact]
    public void A_disable_hook_may_add_a_component_to_its_own_object_while_the_cascade_runs()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        SceneObject parent = null!;
        host.NewScene(_ =>
        {
            parent = new SceneObject("p");
            // Added ahead of the recorder and the child, so a cascade that goes in the order of
            // adding still has P and C to reach after the list has grown.
            parent.AddComponent<AddsOnDisable>();
            parent.With<HookRecorder>(j, "P");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            child.With<HookRecorder>(j, "C");
        });
        j.Clear();
        parent.SetActive(false);
        // Each recorder is told exactly once: the added Marker neither cuts the cascade short nor
        // makes it visit P again.
        Assert.Equal(["P:OnDisable", "C:OnDisable"], j.Lines);
        Assert.NotNull(parent.GetComponent<Marker>());
    }

    [Fact]
    public void Object_inactive_from_the_start_gets_creation_and_enable_on_first_activation_and_start_next_frame()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        SceneObject obj = null!;
        host.NewScene(_ =>
        {
            obj = new SceneObject("x");
            // Switched off before the recorder is added, so the component has never been on an
            // active object when the load closes and its Awake is held back.
            obj.SetActive(false);
            obj.With<HookRecorder>(j, "X");
        });
        host.Step(2);
        Assert.Empty(j.Lines);

        // Activation pays the debt at once: Awake and OnEnable run inside SetActive, without a
        // step.
        obj.SetActive(true);
        Assert.Equal(["X:Awake", "X:OnEnable"], j.Lines);
        host.Step();
        // Index 2 follows the Awake and OnEnable lines, so Start has to be the very first hook of
        // the next frame, ahead of any FixedUpdate or Update.
        Assert.Equal("X:Start", j.Lines[2]);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy_down_the_tree()
    {
        var (host, j, parent, child) = ParentWithChild();
        host.Step();
        j.Clear();

        // Only marks the tree. The object stays alive and no hook runs until the coming step
        // reaches its end.
        SceneObject.Destroy(parent);
        Assert.True(parent.Alive()); // still alive until the frame ends
        Assert.Empty(j.Lines);
        host.Step();
        // The two passes go opposite ways: disable runs from parent to child, destroy from child
        // to parent, and the whole disable pass comes before the first OnDestroy. The filter drops
        // the ordinary frame hooks of that step.
        Assert.Equal(["P:OnDisable", "C:OnDisable", "C:OnDestroy", "P:OnDestroy"], j.Lines.Where(l => l.Contains("Dis") || l.Contains("Destroy")).ToList());
        // its hooks of that last frame still ran before the end-of-frame destroy
        Assert.Contains("P:Update", j.Lines);
        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        // The component dies with its object, although the old reference can still be asked for
        // it.
        Assert.False(EngineObject.IsAlive(parent.GetComponent<HookRecorder>()));
        Assert.Null(SceneObject.Find("p"));
        Assert.Empty(host.ActiveScene.RootObjects);

        j.Clear();
        host.Step();
        Assert.Empty(j.Lines);
    }

    /// <summary>
    /// Two inactive objects differ in their past. The first was active once, so it has had Awake
    /// and is owed an OnDestroy; the second never had Awake, so it gets no hook at all. Neither
    /// gets OnDisable from the destroy, since both are already off.
    /// </summary>
    [Fact]
    public void Destroy_of_an_inactive_object_runs_only_destroy_hooks_for_created_components()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        SceneObject created = null!, never = null!;
        host.NewScene(_ =>
        {
            created = new SceneObject("created");
            created.With<HookRecorder>(j, "A");
            never = new SceneObject("never");
            never.SetActive(false);
            never.With<HookRecorder>(j, "N");
        });
        // This writes A:OnDisable, which the clear below removes, so a second OnDisable during the
        // destroy would show up.
        created.SetActive(false);
        j.Clear();
        SceneObject.Destroy(created);
        SceneObject.Destroy(never);
        host.Step();
        Assert.Equal(["A:OnDestroy"], j.Lines);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_and_enabled_at_once_and_disabling_it_stops_its_frame_hooks()
    {
        var host = new HeadlessHost();
        // The recorder takes its journal from Ambient when it is constructed, and AddComponent
        // runs Awake and OnEnable before With assigns one. Without this line the first two entries
        // would land in another journal. The default label X matches the one passed to With.
        var j = Journal.Ambient = new Journal();
        host.NewScene();
        var obj = new SceneObject("x");
        var r = obj.With<HookRecorder>(j, "X");
        Assert.Equal(["X:Awake", "X:OnEnable"], j.Lines);
        host.Step();
        Assert.Contains("X:Update", j.Lines);

        r.Enabled = false;
        // The Enabled setter calls OnDisable directly, so the line is there before any further
        // step.
        Assert.Equal("X:OnDisable", j.Lines[^1]);
        j.Clear();
        host.Step();
        Assert.Empty(j.Lines);
    }

    /// <summary>
    /// Checks that the update order comes from execution order and then creation order, not from
    /// the order of activation. It uses four objects first, then a pool of forty that is off for a
    /// whole frame.
    /// </summary>
    [Fact]
    public void Objects_switched_off_and_on_again_in_any_order_keep_updating_in_execution_then_creation_order()
    {
        // a pool's copies come back in whatever order they were freed; the frame order stays put
        var host = new HeadlessHost();
        var j = new Journal();
        var objs = new List<SceneObject>();
        host.NewScene(_ =>
        {
            new SceneObject("late").With<LateRecorder>(j, "L");
            foreach (var label in new[] { "A", "B", "C", "D" })
            {
                var o = new SceneObject(label);
                o.With<HookRecorder>(j, label);
                objs.Add(o);
            }
        });
        host.Step();
        // Takes just the first character of each line, which works for the one-letter labels only.
        // The pool labels such as p12 are cut at the colon further down.
        string Updates() => string.Join(",", j.Lines.Where(l => l.EndsWith(":Update", StringComparison.Ordinal)).Select(l => l[..1]));
        foreach (var o in objs) o.SetActive(false);
        // Wakes D, A and C in that order and leaves B off; the walk must still give A, C, D and
        // then L.
        foreach (int i in new[] { 3, 0, 2 }) objs[i].SetActive(true);
        j.Clear();
        host.Step();
        Assert.Equal("A,C,D,L", Updates());

        objs[1].SetActive(true);   // back in before the walk
        objs[2].SetActive(false);  // out before the walk
        objs[2].SetActive(true);   // and in again: listed once
        j.Clear();
        host.Step();
        Assert.Equal("A,B,C,D,L", Updates());

        // a whole pool off for a frame (the list sheds their places), then back in reverse order
        var pool = new List<SceneObject>();
        // These recorders are made at run time, so their creation lines go to Ambient. That does
        // no harm, as only Update lines are read afterwards.
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject($"p{i}");
            o.With<HookRecorder>(j, $"p{i}");
            pool.Add(o);
        }
        host.Step();
        foreach (var o in pool) o.SetActive(false);
        host.Step();
        for (int i = pool.Count - 1; i >= 0; i--) pool[i].SetActive(true);
        // A removal is mixed in with the forty returns, so the next walk has to handle both at
        // once. A drops out of the expected order.
        objs[0].SetActive(false);
        j.Clear();
        host.Step();
        var order = j.Lines.Where(l => l.EndsWith(":Update", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]).ToList();
        // L was created before the whole pool, yet it comes after p0 to p39 because execution
        // order outranks creation order.
        Assert.Equal(["B", "C", "D", .. pool.Select(o => o.Name), "L"], order);
    }

    [Theory]
    [InlineData(true, "Update")]
    [InlineData(false, "LateUpdate")]
    public void A_frame_hook_that_throws_is_logged_and_the_walk_goes_on(bool inUpdate, string hook)
    {
        var host = new HeadlessHost();
        // With rethrowing off, the host turns a hook's exception into a log line; with it on, the
        // exception would be expected to reach the test.
        host.Context.RethrowHookExceptions = false;
        var j = new Journal();
        host.NewScene(_ =>
        {
            // The thrower is created before the recorder, so A is reached only if the walk goes on
            // past the exception. InUpdate is set during the load, before any hook can read it.
            new SceneObject("bad").AddComponent<Throws>().InUpdate = inUpdate;
            new SceneObject("after").With<HookRecorder>(j, "A");
        });
        host.Step(2);
        Assert.Equal(2, j.Lines.Count(l => l == $"A:{hook}"));
        // Two steps give two log lines, so a component that throws stays enabled and is called
        // again in the next frame.
        Assert.Equal(2, host.LogLines.Count(l => l == $"InvalidOperationException in Throws.{hook} on 'bad': boom"));
    }

    private sealed class Throws : Component
    {
        /// <summary>
        /// Picks which of the two hooks throws; the other one then does nothing.
        /// </summary>
        public bool InUpdate;
        protected internal override void Update() { if (InUpdate) throw new InvalidOperationException("boom"); }
        protected internal override void LateUpdate() { if (!InUpdate) throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// Start stays owed while a component is disabled: three frames pass without it, and the first
    /// frame after enabling delivers it.
    /// </summary>
    [Fact]
    public void Component_disabled_before_its_first_frame_starts_when_enabled_again()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        host.NewScene();
        var r = new SceneObject("x").With<HookRecorder>(j, "X");
        r.Enabled = false;
        host.Step(3);
        Assert.DoesNotContain("X:Start", j.Lines);
        r.Enabled = true;
        host.Step();
        Assert.Contains("X:Start", j.Lines);
    }

    [Fact]
    public void Components_enabled_during_a_walk_join_the_next_frame_and_never_update_before_start()
    {
        var host = new HeadlessHost();
        var j = Journal.Ambient = new Journal();
        host.NewScene();
        new SceneObject("s").AddComponent<SpawnOnUpdate>();
        host.Step();
        // The spawn happens during the Update walk, and the recorder is not called again in that
        // frame, not even for LateUpdate. The lines carry X because the label is changed only
        // after AddComponent has returned.
        Assert.Equal(["X:Awake", "X:OnEnable"], j.Lines);
        j.Clear();
        host.Step();
        Assert.Equal("S:Start", j.Lines[0]); // the label was set after its creation hooks
        Assert.True(j.Lines.IndexOf("S:Start") < j.Lines.IndexOf("S:Update"));
    }

    private sealed class SpawnOnUpdate : Component
    {
        /// <summary>
        /// Limits the spawn to the first Update; otherwise each frame would add another recorder
        /// and mix more lines into the journal.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            var r = new SceneObject("spawned").AddComponent<HookRecorder>();
            r.Label = "S";
        }
    }

    [Fact]
    public void Find_by_tag_sees_active_objects_in_creation_order()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var a = new SceneObject("a") { Tag = "Enemy" };
        var b = new SceneObject("b") { Tag = "Enemy" };
        var c = new SceneObject("c") { Tag = "Enemy" };
        b.SetActive(false);
        Assert.Same(a, SceneObject.FindWithTag("Enemy"));
        // The inactive b is left out although its tag matches, and the others keep the order in
        // which they were made.
        Assert.Equal([a, c], SceneObject.FindGameObjectsWithTag("Enemy"));
        Assert.Null(SceneObject.FindWithTag("Nothing"));
        Assert.Equal(Tags.Untagged, new SceneObject("d").Tag);
    }

    [Fact]
    public void Component_lookup_covers_object_descendants_with_or_without_inactive_and_ancestors_by_interface()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf"); leaf.Transform.SetParent(mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        // Switching off the middle object makes the leaf inactive in the hierarchy while its own
        // flag stays on, so the default searches below must skip the marker.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(marker, root.GetComponentInChildren<IMarker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(true));
        Assert.Empty(root.GetComponentsInChildren<Marker>());
        mid.SetActive(true);
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        var top = root.AddComponent<Marker>();
        // The search starts at mid, which has no marker, and climbs to root. In the next check it
        // starts at leaf and stops there, because an object's own components count first.
        Assert.Same(top, leaf.Transform.Parent!.SceneObject.GetComponentInParent<IMarker>());
        Assert.Same(marker, leaf.GetComponentInParent<IMarker>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());
    }

    /// <summary>
    /// Exists so that lookups can be made by interface as well as by concrete type.
    /// </summary>
    private interface IMarker;
    /// <summary>A scene of a parent "p" (recorder "P") with one child "c" (recorder "C").</summary>
    private static (HeadlessHost Host, Journal Journal, SceneObject Parent, SceneObject Child) ParentWithChild()
    {
        var host = new HeadlessHost();
        var j = new Journal();
        SceneObject parent = null!, child = null!;
        host.NewScene(_ =>
        {
            parent = new SceneObject("p");
            parent.With<HookRecorder>(j, "P");
            child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            child.With<HookRecorder>(j, "C");
        });
        // The journal still holds the Awake and OnEnable lines of both objects; callers clear it
        // before they compare exact lists.
        return (host, j, parent, child);
    }

    /// <summary>
    /// Overrides no hook and so writes nothing, which lets tests add it without disturbing the
    /// expected lines.
    /// </summary>
    private sealed class Marker : Component, IMarker;
}
