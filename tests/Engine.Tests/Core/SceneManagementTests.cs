/*
 * Covers scene loading through SceneManager: when a switch takes effect, what is refused, how
 * prepared data reaches the new scene, and which hooks run on unload and on quitting. Tests give
 * the host a build list of scene sources, ask for a load, then step, since the switch happens at a
 * frame boundary and not inside the call. Components write their hook calls to the static
 * Marker.Events, which has to be cleared before a test reads it; HostWithScenes does so, and the
 * quitting test does it itself.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class SceneManagementTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static because scene sources create the components during a load, where the test holds
        /// no reference to them. xUnit runs the tests of one class one after another, so they can
        /// share the list as long as it is cleared first.
        /// </summary>
        public static List<string> Events = [];
        protected internal override void Awake() => Events.Add($"{SceneObject.Name}:Awake");
        protected internal override void OnDestroy() => Events.Add($"{SceneObject.Name}:OnDestroy");
    }

    private static HeadlessHost HostWithScenes(MemoryPreferencesStore? prefs = null)
    {
        Marker.Events.Clear();
        var host = new HeadlessHost(prefs: prefs);
        host.Scenes.SetBuildList([
            new CodeSceneSource("Boot", _ => new SceneObject("boot").AddComponent<Marker>()),
            new CodeSceneSource("Level1", _ => new SceneObject("level1").AddComponent<Marker>()),
        ]);
        return host;
    }

    [Fact]
    public void Loads_switch_at_the_next_frame_boundary_and_replace_the_whole_scene()
    {
        var prefs = new MemoryPreferencesStore();
        var host = HostWithScenes(prefs);
        Assert.True(host.Boot());
        // Boot only asks for the first scene: the index stays -1 until the next step puts build
        // index 0 in place.
        Assert.Equal(-1, SceneManager.ActiveBuildIndex);
        host.Step();
        Assert.Equal((0, "Boot"), (SceneManager.ActiveBuildIndex, SceneManager.GetActiveScene().Name));
        var bootObject = SceneObject.Find("boot")!;

        // The call returns true for an accepted request while Boot is still active. The following
        // step destroys Boot's object, then builds Level1, and saves the preferences along the
        // way.
        Assert.True(SceneManager.LoadScene("Level1"));
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        int savesBefore = prefs.SaveCount;
        host.Step();
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.False(bootObject.Alive());
        Assert.Equal(["boot:Awake", "boot:OnDestroy", "level1:Awake"], Marker.Events);
        Assert.True(prefs.SaveCount > savesBefore);
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Index_outside_the_build_list_is_refused_with_a_log_line(int index)
    {
        var host = HostWithScenes();
        host.Boot();
        host.Step();
        Assert.False(SceneManager.LoadScene(index));
        // The async form reports a refusal with null instead of false, so callers must check the
        // result before reading IsDone or Progress.
        Assert.Null(SceneManager.LoadSceneAsync(index));
        Assert.False(SceneManager.LoadScene("Nowhere"));
        host.Step();
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        Assert.Contains(host.LogLines, l => l.Contains($"build index {index}"));
        Assert.Contains(host.LogLines, l => l.Contains("'Nowhere'"));
    }

    private sealed class SlowSource(string name) : ISceneSource
    {
        public string Name => name;
        public object? Prepare(Action<float> progress)
        {
            progress(0.5f);
            return "ready";
        }
        /// <summary>
        /// Puts the prepared value into the object's name, so finding "built-ready" proves that
        /// Build received what Prepare returned.
        /// </summary>
        public void Build(Scene scene, object? prepared) => new SceneObject($"built-{prepared}");
    }

    [Fact]
    public void Async_load_reports_progress_and_done_and_the_new_scene_is_built_from_what_was_prepared()
    {
        var host = new HeadlessHost();
        host.Scenes.SetBuildList([new SlowSource("A"), new SlowSource("B")]);
        var load = SceneManager.LoadSceneAsync("B")!;
        Assert.False(load.IsDone);
        // Prepare's report of 0.5 is not seen here: progress reads 0 before the step and 1 after
        // it, since a single step both prepares and builds the scene.
        Assert.Equal(0f, load.Progress);
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(SceneObject.Find("built-ready"));
    }

    [Fact]
    public void Async_load_on_a_worker_thread_finishes_at_a_frame_boundary()
    {
        var host = new HeadlessHost();
        host.Scenes.PrepareOnWorkerThread = true;
        host.Scenes.SetBuildList([new SlowSource("A")]);
        var load = SceneManager.LoadSceneAsync(0)!;
        // How many frames pass before the worker is done depends on thread timing, so the test
        // steps until the load reports done, with a high limit to keep a stuck load from hanging
        // it.
        Assert.True(host.StepUntil(() => load.IsDone, 1_000_000));
        Assert.Equal("A", SceneManager.GetActiveScene().Name);
    }

    private sealed class LeavesSomethingBehind : Component
    {
        public static SceneObject? Left;
        protected internal override void OnDisable() => Marker.Events.Add("spawner:OnDisable");
        protected internal override void OnDestroy()
        {
            // Creates an object while its own scene is being taken down. The unload must pick up
            // this newcomer as well, or it would outlive the scene.
            Left = new SceneObject("left-behind");
            Left.AddComponent<Marker>();
        }
    }

    [Fact]
    public void Unloading_runs_disable_then_destroy_hooks_and_takes_objects_made_by_them_down_too()
    {
        var host = HostWithScenes();
        // Replaces the build list set by HostWithScenes, which is called here for its host and for
        // clearing the events.
        host.Scenes.SetBuildList([
            new CodeSceneSource("Spawner", _ => new SceneObject("spawner").AddComponent<LeavesSomethingBehind>()),
            new CodeSceneSource("Next", _ => { }),
        ]);
        host.Boot();
        host.Step();
        SceneManager.LoadScene("Next");
        host.Step();

        var left = LeavesSomethingBehind.Left!;
        Assert.False(left.Alive());
        Assert.Equal(["spawner:OnDisable", "left-behind:Awake", "left-behind:OnDestroy"], Marker.Events);
        Assert.Null(SceneObject.Find("left-behind"));
    }

    private sealed class StoresOnDisable : Component
    {
        /// <summary>
        /// Writes a preference during the unload, so the value 7 gets into the last save only if
        /// the hooks run before it.
        /// </summary>
        protected internal override void OnDisable() => Prefs.SetInt("StoredOnDisable", 7);
        protected internal override void OnDestroy() => Marker.Events.Add("storer:OnDestroy");
    }

    [Fact]
    public void Quitting_unloads_the_scene_with_its_hooks_before_the_last_save()
    {
        var prefs = new MemoryPreferencesStore();
        var host = new HeadlessHost(prefs: prefs);
        Marker.Events.Clear();
        host.NewScene(_ => new SceneObject("storer").AddComponent<StoresOnDisable>());
        host.Step();
        int savesBefore = prefs.SaveCount;

        host.Quit();

        Assert.Equal(7, prefs.GetInt("StoredOnDisable"));
        Assert.Equal(["storer:OnDestroy"], Marker.Events);
        // Exactly one more save: quitting must not save once before the hooks and again after
        // them.
        Assert.Equal(savesBefore + 1, prefs.SaveCount);
    }
}
