/*
 * Builds in code the scenes that the flow tests run, in place of content files. The constructor
 * only registers Build as the source of each scene; Build runs when a scene is loaded, creates the
 * objects and wires the components together from the rig's settings. Settings given in an object
 * initializer therefore take effect as long as they are set before Open. The mixer, the two scores
 * and the preferences belong to the rig and outlive a scene switch, while the screens and
 * controllers are made anew for each scene.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Flow;

/// <summary>
/// A build list of code-built level scenes, each with a save manager, a menu controller with its
/// screens, labels and icons, and an analytics hook; the assets are shared across scenes as a
/// content load shares them. One rig is one run of the game; a second rig on the same store is a
/// restart.
/// </summary>
internal sealed class FlowRig
{
    public readonly HeadlessHost Host;
    public readonly IPreferencesStore Prefs;
    public readonly AudioMixer Mixer = new() { Name = "Mixer" };
    public readonly QorIntVariables Score1 = new() { Name = "Score1" };
    public readonly QorIntVariables Score2 = new() { Name = "Score2" };

    /// <summary>Per-scene settings, applied while the scene is built.</summary>
    public Action<SaveLoadManager, MenuController>? Configure;
    /// <summary>
    /// When false, a change of settings is not passed to SettingsDataSave through the event, which
    /// lets a test see what the components store on their own.
    /// </summary>
    public bool BindSettingsSave = true;
    public bool StartWithHome;
    /// <summary>
    /// The build index at which the rotation starts over once it has passed the last scene.
    /// </summary>
    public int MinRandomScene = 1;

    /// <summary>
    /// Scenes are named Level0, Level1 and so on by build index, so a test can also load one by
    /// name. Passing the same store to a second rig carries the saved values over.
    /// </summary>
    public FlowRig(int scenes = 3, IPreferencesStore? prefs = null)
    {
        Prefs = prefs ?? new MemoryPreferencesStore();
        Host = new HeadlessHost(prefs: Prefs);
        Host.Scenes.SetBuildList(Enumerable.Range(0, scenes).Select(i => new CodeSceneSource($"Level{i}", Build)));
    }

    public Scene Scene => Host.Scenes.ActiveScene;
    /// <summary>
    /// Searched again on each access, so after a switch this yields the new scene's component. A
    /// test that keeps one in a local goes on holding the old scene's.
    /// </summary>
    public SaveLoadManager Save => Find<SaveLoadManager>();
    public MenuController Menu => Find<MenuController>();
    public LirraEvents Analytics => Find<LirraEvents>();

    /// <summary>
    /// Takes the first match in the scene and throws when there is none, so a missing component
    /// fails with its type and scene named.
    /// </summary>
    public T Find<T>() where T : Component =>
        Scene.AllObjects.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");

    public SceneObject Obj(string name) => Scene.AllObjects.First(o => o.Name == name);

    /// <summary>Loads a scene at once and runs its first frame.</summary>
    public FlowRig Open(int buildIndex)
    {
        Assert.True(Host.Scenes.LoadScene(buildIndex));
        Host.Step();
        return this;
    }

    /// <summary>Steps until the active scene is another one.</summary>
    public void StepUntilSwitched()
    {
        // Compares scene objects and not build indices, so that reloading the same scene counts as
        // a switch. A load that is refused fails here after 100 steps.
        var before = Scene;
        Assert.True(Host.StepUntil(() => !ReferenceEquals(Scene, before), 100), "the scene did not switch");
    }

    private void Build(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject Screen(string name)
        {
            var s = new SceneObject(name);
            s.Transform.SetParent(canvas.Transform, false);
            // Screens start switched off, so one that is found active was shown by the code under
            // test.
            s.SetActive(false);
            return s;
        }
        T Child<T>(SceneObject parent, string name) where T : Component, new()
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o.AddComponent<T>();
        }

        var home = Screen("Home");
        var inGame = Screen("InGame");
        var lost = Screen("Lost");
        var won = Screen("Won");
        var settings = Screen("Settings");
        var loading = Screen("Loading");

        var game = new SceneObject("Game");
        var save = game.AddComponent<SaveLoadManager>();
        var menu = game.AddComponent<MenuController>();
        var lirra = game.AddComponent<LirraEvents>();

        save.Score1 = Score1;
        save.Score2 = Score2;
        save._MenuController = menu;
        save.LoadingScreen = loading;
        save.Slider = Child<Image>(loading, "SaveBar");
        save.LoadingText = Child<Text>(loading, "SavePercent");

        menu._SaveLoadManager = save;
        menu._StartWithHome = StartWithHome;
        menu.MinRandomScene = MinRandomScene;
        menu.HomeStartScreen = home;
        menu.InGame = inGame;
        menu.StartAgainScreen = lost;
        menu.WinScreen = won;
        menu.SettingsChilds = settings;
        menu.LevelName = [Child<Text>(home, "HomeLevel"), Child<Text>(inGame, "InGameLevel")];
        menu.Haptic = Child<Image>(settings, "HapticIcon");
        menu.Sound = Child<Image>(settings, "SoundIcon");
        menu.Mixer = Mixer;
        menu.LoadingScreen = loading;
        menu.Slider = Child<Image>(loading, "Bar");
        menu.LoadingText = Child<Text>(loading, "Percent");
        // Added before Configure runs, so SettingsDataSave is called ahead of any listener a test
        // adds there. A test of the event order relies on this.
        if (BindSettingsSave) menu.HapticOrAudioUpdated.AddListener(save.SettingsDataSave);

        lirra._Controller = menu;
        lirra.LevelScore = Score2;
        // Comes last so that it can override the wiring above, for example by setting a score or
        // the menu controller to null.
        Configure?.Invoke(save, menu);
    }

    /// <summary>
    /// NaN stands for a mixer without the parameter. It equals no expected volume, so such a
    /// comparison fails.
    /// </summary>
    public float Volume => Mixer.GetFloat(MenuController.MixerVolumeParameter, out var v) ? v : float.NaN;
}
