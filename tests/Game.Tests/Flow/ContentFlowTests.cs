/*
 * Runs the real content headlessly through the menus and the arena, then starts a second run on
 * the same folder to check what was kept. The nested Run stands for one session: its constructor
 * opens the preferences file, loads the content and steps the boot scene, and its Dispose saves
 * and closes the store. Runs must therefore follow each other and not overlap, with the first
 * disposed before the second is created. Tests drive a run through Click, WinLevel and Arrive, and
 * afterwards read the analytics file written to that folder.
 */
using System.Text.Json;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Flow;

/// <summary>
/// Plays the flow from the content files with the preferences in a file in a temporary folder:
/// boot → first level → win → next level, quit, boot again → the saved level.
/// </summary>
public sealed class ContentFlowTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each starts in an
    /// empty folder, as on a fresh install.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hd-flow-").FullName;
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// The game's own content types are registered before a Run loads the content files.
    /// </summary>
    public ContentFlowTests() => GameContent.Register();

    /// <summary>
    /// Deletes recursively, since the folder holds the preferences and the analytics file. By then
    /// the runs have been disposed by their using statements.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>One run of the game: a host on the file store, content loaded, the boot scene open.</summary>
    /// <summary>The level the rotation's second stop leaves behind: scene, level name and number, rotation index.</summary>
    private static void AssertAtSecondLevel(Run run, int secondLevel)
    {
        Assert.Equal(secondLevel, run.Scene.BuildIndex);
        Assert.Equal("LEVEL 2", run.Menu.CurrentSceneName);
        Assert.Equal(2, run.Menu.OutputSceneIndexNumber);
        Assert.Equal(secondLevel, run.Menu.CurrentRandomSceneIndex);
    }

    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly FilePreferencesStore Store;

        public Run(string folder)
        {
            Store = FilePreferencesStore.OpenInFolder(folder);
            // Background writing is turned off, so the point at which the file is written does not
            // depend on another thread's timing.
            Store.WriteOnBackgroundThread = false;
            Host = new HeadlessHost(prefs: Store);
            // The analytics file goes to the same folder as the preferences, which is where the
            // first test reads it back.
            Host.Context.DataFolder = folder;
            ContentProject.Load(s_content, Host.Context);
            // Scene 0 is the boot scene. The step after it runs its first frame, so the home
            // screen is filled in before a test looks at it.
            Assert.True(Host.Scenes.LoadScene(0));
            Host.Step();
        }

        /// <summary>
        /// Looked up on each use, as are the properties below, because a scene switch replaces the
        /// scene and the objects in it.
        /// </summary>
        public Scene Scene => Host.Scenes.ActiveScene;
        public MenuController Menu => Find("Game").GetComponent<MenuController>()!;
        public SaveLoadManager Save => Find("Game").GetComponent<SaveLoadManager>()!;

        public SceneObject Find(string path) => Levels.HoleLevel.Find(Scene, path);

        public void Click(string path)
        {
            var button = Find(path).GetComponent<Button>()!;
            // Click is called directly on the component and not through a pointer, so the test
            // checks first that a player could have pressed the button.
            Assert.True(button.IsActiveAndEnabled, $"{path} is not clickable");
            button.Click();
        }

        /// <summary>Wins the arena the way play does (as the skilled autoplay bot plays it) and
        /// returns the level's score: ten for each enemy shot.</summary>
        public int WinLevel()
        {
            var level = new Levels.HoleLevel(Host);
            // The bot stops on a win or on a loss, so the assertion below is what tells the two
            // apart, with the level's state in the message.
            level.PlayAsBot(400f, () => level.Won || level.Lost);
            Assert.True(level.Won, "not won: " + level.Describe());
            return Save.Score2!.Value;
        }

        /// <summary>Steps until another scene is running.</summary>
        public void Arrive()
        {
            // The old scene is kept by reference, so arrival is noticed by a new scene object and
            // not by a changed build index. The step afterwards runs the new scene's first frame.
            var before = Scene;
            Assert.True(Host.StepUntil(() => !ReferenceEquals(Scene, before), 600), "no scene switch");
            Host.Step();
        }

        public void Dispose()
        {
            Assert.True(Store.TrySave());
            Store.Dispose();
        }
    }

    [Fact]
    public void Start_win_next_level_quit_and_start_again_come_back_where_the_player_left()
    {
        // Declared outside the using blocks because the second run and the analytics check compare
        // against what the first run produced.
        int sceneCount;
        int secondLevel;
        int arenaPrize;
        int coins;
        using (var run = new Run(_folder))
        {
            Assert.Empty(run.Host.LogLines);
            sceneCount = run.Host.Scenes.SceneCountInBuildSettings;
            // Build index 0 is the boot scene. With three or more scenes the level after 1 is 2;
            // with a single level the rotation comes back to 1, while the name still moves on to
            // LEVEL 2.
            secondLevel = sceneCount > 2 ? 2 : 1; // the rotation's second stop
            Assert.True(run.Find("Canvas/Home").ActiveSelf);
            Assert.Equal("LEVEL 1", run.Find("Canvas/Home/LevelName").GetComponent<Text>()!.Content);

            run.Click("Canvas/Home/PlayButton");
            Assert.True(run.Find("Canvas/Loading").ActiveSelf);
            run.Arrive();
            Assert.Equal(1, run.Scene.BuildIndex);
            Assert.True(run.Find("Canvas/InGame").ActiveSelf);
            Assert.Equal("LEVEL 1", run.Menu.CurrentSceneName);
            Assert.Equal(1, run.Menu.OutputSceneIndexNumber);

            arenaPrize = run.WinLevel();
            Assert.True(arenaPrize > 0);
            Assert.True(run.Find("Canvas/Won").ActiveSelf);
            Assert.False(run.Find("Canvas/InGame").ActiveSelf);
            // the level's coins are claimed through the multiplier; NEXT shows once they are in
            Assert.False(run.Find("Canvas/Won/NextButton").ActiveSelf);
            run.Click("Canvas/Won/Rewards/Claim");
            int multiplier = run.Find("Canvas/Won/Rewards").GetComponent<Multiplicator>()!.Multply;
            Assert.InRange(multiplier, 2, 4);
            // Score2 holds the level's own score and Score1 the player's total. A score of 50
            // claimed at a multiplier of 3, for example, must bring the total from 0 to 150.
            coins = arenaPrize * multiplier;
            Assert.True(run.Host.StepUntil(() => run.Find("Canvas/Won/NextButton").ActiveSelf, 600), "NEXT never showed");
            Assert.Equal(coins, run.Save.Score1!.Value);

            run.Click("Canvas/Won/NextButton");
            run.Arrive();
            AssertAtSecondLevel(run, secondLevel);
            Assert.Equal(coins, run.Save.Score1!.Value);
            Assert.Empty(run.Host.LogLines);
        }

        // The store was saved and closed when the first run was disposed, so what this run shows
        // can only have come from the file.
        using (var again = new Run(_folder))
        {
            Assert.Equal("LEVEL 2", again.Find("Canvas/Home/LevelName").GetComponent<Text>()!.Content);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Find("Canvas/Home/Money").GetComponent<Text>()!.Content);
            again.Click("Canvas/Home/PlayButton");
            again.Arrive();
            AssertAtSecondLevel(again, secondLevel);
            Assert.Equal(coins, again.Save.Score1!.Value);
            // The flag is true while sound is on, despite its name.
            Assert.True(again.Menu._MuteAudio);
            Assert.True(again.Menu._Haptic); // the first run's haptics-off default is not stored
            Assert.Empty(again.Host.LogLines);
        }

        // The file holds one JSON object per line. Clone detaches each root element from its
        // document, so the elements can be kept in the list.
        var reports = File.ReadAllLines(Path.Combine(_folder, AnalyticsSink.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // The first run starts and wins level 1, then quits just after level 2 has started, so
        // level 2 has no end. The second run resumes there and reports the same start again.
        Assert.Equal(
            [("game_start", "LEVEL 1"), ("game_end", "LEVEL 1"), ("game_start", "LEVEL 2"), ("game_start", "LEVEL 2")],
            reports.Select(r => (r.GetProperty("event").GetString(), r.GetProperty("level").GetString())));
        Assert.True(reports[1].GetProperty("success").GetBoolean());
        // The reported score is the one earned in the arena, before the multiplier is applied.
        Assert.Equal(arenaPrize, reports[1].GetProperty("score").GetDouble());
    }

    [Fact]
    public void Settings_changed_on_the_home_screen_survive_a_restart()
    {
        using (var run = new Run(_folder))
        {
            run.Click("Canvas/Home/SettingsButton");
            // One press on the sound button of a fresh install turns sound off, and the dispose at
            // the end of this block writes it to the file.
            run.Click("Settings/Settings Panel/Sound Button");
            Assert.Equal(MenuController.IconOff, run.Find("Canvas/Home/Settings/Sound").GetComponent<Image>()!.Color);
        }
        using var again = new Run(_folder);
        // False means muted, and the mixer is checked too, so the restored setting must have
        // reached the volume and not just the flag.
        Assert.False(again.Menu._MuteAudio);
        Assert.True(again.Menu.Mixer!.GetFloat(MenuController.MixerVolumeParameter, out var db));
        Assert.Equal(MenuController.MutedDecibels, db);
    }
}
