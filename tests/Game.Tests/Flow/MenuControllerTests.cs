/*
 * Checks the menu controller's public actions on a FlowRig: moving between scenes, switching
 * screens, toggling settings and reporting to analytics. Each test opens a scene, calls an action
 * as a button would, and reads the result from the screens, the preferences store or the log.
 * Scene loads finish on a later step, so tests that expect one call StepUntilSwitched, and then
 * read rig.Menu again because the new scene has its own controller. Tests that expect no load step
 * a few frames and check that the scene is unchanged.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Flow;

public class MenuControllerTests
{
    [Fact]
    public void The_rotation_runs_through_the_build_list_then_cycles_from_MinRandomScene_while_the_number_rises()
    {
        // Four scenes have the indices 0 to 3, so the highest index of the rotation is 3 and the
        // cycle after the first pass is 2, 3.
        var rig = new FlowRig(scenes: 4) { MinRandomScene = 2 }.Open(1);
        Assert.Equal(3, rig.Menu.MaxRandomScene);

        var seen = new List<(int scene, int number, string name)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Menu.NextRandomScene();
            rig.StepUntilSwitched();
            seen.Add((rig.Scene.BuildIndex, rig.Menu.OutputSceneIndexNumber, rig.Menu.CurrentSceneName));
            // Both values are compared after arrival, so the store and the new scene's controller
            // must agree on each round.
            Assert.Equal(rig.Scene.BuildIndex, rig.Prefs.GetInt("CurrentRandomSceneIndex"));
            Assert.Equal(rig.Menu.OutputSceneIndexNumber, rig.Prefs.GetInt("OutputSceneIndexNumber"));
        }
        // From level 1 the rotation visits 2 and 3, then starts over at 2 because 4 is past the
        // end. The level number does not start over: five moves take it from 1 to 6, so scene 2 is
        // shown as LEVEL 2, 4 and 6.
        Assert.Equal([(2, 2, "LEVEL 2"), (3, 3, "LEVEL 3"), (2, 4, "LEVEL 4"), (3, 5, "LEVEL 5"), (2, 6, "LEVEL 6")], seen);
        Assert.Equal("LEVEL 6", rig.Menu.LevelName[0].Content);
    }

    [Fact]
    public void A_negative_saved_rotation_index_is_reported_and_the_rotation_goes_on_from_the_first_level()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString("CurrentSceneName", "LEVEL 4");
        prefs.SetInt("OutputSceneIndexNumber", 4);
        // Only the rotation index is out of range. The name and number stored next to it are valid
        // and have to be kept.
        prefs.SetInt("CurrentRandomSceneIndex", -3);
        var rig = new FlowRig(scenes: 4, prefs: prefs).Open(1);
        // The index falls back to 1 in both the menu and the save manager, and the log names the
        // key and the rejected value.
        Assert.Equal(1, rig.Menu.CurrentRandomSceneIndex);
        Assert.Equal(1, rig.Save._CurrentRandomSceneIndex);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("-3") && l.Contains("\"CurrentRandomSceneIndex\""));

        rig.Menu.NextRandomScene();
        rig.StepUntilSwitched();
        Assert.Equal(2, rig.Scene.BuildIndex);
        // Scene and number move separately: the scene goes from the repaired 1 to 2, while the
        // number goes on from the stored 4 to 5.
        Assert.Equal("LEVEL 5", rig.Menu.CurrentSceneName);
    }

    [Fact]
    public void Start_shows_the_home_or_the_in_game_screen_without_hiding_anything()
    {
        var inGame = new FlowRig().Open(1);
        Assert.True(inGame.Menu.InGame!.ActiveSelf);
        Assert.False(inGame.Menu.HomeStartScreen!.ActiveSelf);

        // The screens are all built switched off, so the one that is active here was shown by the
        // controller's start.
        var home = new FlowRig { StartWithHome = true }.Open(1);
        Assert.True(home.Menu.HomeStartScreen!.ActiveSelf);
        Assert.False(home.Menu.InGame!.ActiveSelf);
    }

    [Fact]
    public void Win_and_loss_switch_from_the_in_game_screen_and_raise_their_events()
    {
        var rig = new FlowRig().Open(1);
        var menu = rig.Menu;
        var events = new List<string>();
        menu.WinGameEvent.AddListener(() => events.Add("win"));
        menu.DeadGameEvent.AddListener(() => events.Add("dead"));

        menu.WinGameFunc();
        Assert.False(menu.InGame!.ActiveSelf);
        Assert.True(menu.WinScreen!.ActiveSelf);
        // Called straight after the win to check the second event and screen as well. The list
        // shows that each call raised its own event once and in order.
        menu.DeadGameFunc();
        Assert.True(menu.StartAgainScreen!.ActiveSelf);
        Assert.Equal(["win", "dead"], events);
    }

    [Fact]
    public void StartGameFunc_enters_play_raises_its_event_and_moves_on_to_the_next_scene()
    {
        // Started from the boot scene with the home screen up, which is where the play button is
        // pressed.
        var rig = new FlowRig { StartWithHome = true }.Open(0);
        var menu = rig.Menu;
        int started = 0;
        menu.StartGameEvent.AddListener(() => started++);
        menu.StartGameFunc();
        Assert.False(menu.HomeStartScreen!.ActiveSelf);
        Assert.True(menu.InGame!.ActiveSelf);
        // Checked before stepping: the screens change and the event is raised within the call,
        // while the scene switch comes later.
        Assert.Equal(1, started);
        rig.StepUntilSwitched();
        Assert.Equal(1, rig.Scene.BuildIndex);
    }

    [Fact]
    public void GoNextScene_on_the_last_scene_does_nothing()
    {
        // Index 2 is the last of three scenes, so there is no next one. The request has to be
        // dropped before a load is queued or the loading screen shown.
        var rig = new FlowRig(scenes: 3).Open(2);
        rig.Menu.GoNextScene();
        rig.Host.Step(3);
        Assert.Equal(2, rig.Scene.BuildIndex);
        Assert.False(rig.Host.Scenes.HasPendingLoad);
        Assert.False(rig.Menu.LoadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Reloads_load_the_running_scene_again_or_a_scene_by_name()
    {
        var rig = new FlowRig(scenes: 3).Open(2);
        var first = rig.Scene;
        rig.Menu.ReloadSameScene();
        rig.StepUntilSwitched();
        // The build index is the same before and after a reload, so a different scene object is
        // what proves that it was loaded again.
        Assert.NotSame(first, rig.Scene);
        Assert.Equal(2, rig.Scene.BuildIndex);

        // The name comes from the rig, which calls the scene at index 1 Level1.
        rig.Menu.ReloadThisScene("Level1");
        rig.StepUntilSwitched();
        Assert.Equal(1, rig.Scene.BuildIndex);
    }

    [Fact]
    public void AudioDisable_twice_returns_to_full_volume_and_a_white_icon_and_raises_the_settings_event_each_time()
    {
        var rig = new FlowRig().Open(1);
        var menu = rig.Menu;
        int raised = 0;
        // Added after Open, so the events raised while the settings were restored are not counted.
        menu.HapticOrAudioUpdated.AddListener(() => raised++);

        // The stored value is 1 for muted and 0 for sound on, the reverse of the controller's
        // _MuteAudio flag, which is true while sound is on.
        menu.AudioDisable();
        Assert.Equal(-80f, rig.Volume);
        Assert.Equal(MenuController.IconOff, menu.Sound!.Color);
        Assert.Equal(1, rig.Prefs.GetInt("MuteAudio"));
        menu.AudioDisable();
        Assert.Equal(0f, rig.Volume);
        Assert.Equal(MenuController.IconOn, menu.Sound.Color);
        Assert.Equal(0, rig.Prefs.GetInt("MuteAudio"));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void HapticDisableEnable_toggles_the_flag_icon_switch_and_stored_setting()
    {
        var rig = new FlowRig().Open(1); // first run: haptics off
        var menu = rig.Menu;
        // The first press turns haptics on, since a fresh install starts with them off. The flag,
        // the global switch and the icon change together, and the stored value is reversed: 0 for
        // on, 1 for off.
        menu.HapticDisableEnable();
        Assert.True(menu._Haptic);
        Assert.True(Haptics.HapticsEnabled);
        Assert.Equal(MenuController.IconOn, menu.Haptic!.Color);
        Assert.Equal(0, rig.Prefs.GetInt("Haptic"));
        menu.HapticDisableEnable();
        Assert.False(Haptics.HapticsEnabled);
        Assert.Equal(MenuController.IconOff, menu.Haptic.Color);
        Assert.Equal(1, rig.Prefs.GetInt("Haptic"));
    }

    [Fact]
    public void SettingsActive_toggles_the_settings_panel()
    {
        var rig = new FlowRig().Open(1);
        rig.Menu.SettingsActive();
        Assert.True(rig.Menu.SettingsMenu);
        Assert.True(rig.Menu.SettingsChilds!.ActiveSelf);
        rig.Menu.SettingsActive();
        Assert.False(rig.Menu.SettingsChilds.ActiveSelf);
    }

    [Fact]
    public void LirraEvents_reports_start_and_end_with_the_level_name_and_score_or_zero()
    {
        var folder = Directory.CreateTempSubdirectory("hd-analytics-").FullName;
        try
        {
            var rig = new FlowRig().Open(1);
            // Set before the first report, so that the analytics file is written to the temporary
            // folder that is read below and deleted at the end.
            rig.Host.Context.DataFolder = folder;
            rig.Score2.Value = 42;
            rig.Analytics.LevelStart();
            rig.Analytics.LevelFinished();
            // The same call without a score must still write a report, with 0 as its score.
            rig.Analytics.LevelScore = null;
            rig.Analytics.LevelFinished();

            var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsSink.FileName))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            // Lines are in call order, so index 1 is the end with the score of 42 and index 2 the
            // one without a score.
            Assert.Equal(["game_start", "game_end", "game_end"], lines.Select(l => l.GetProperty("event").GetString()));
            Assert.All(lines, l => Assert.Equal("LEVEL 1", l.GetProperty("level").GetString()));
            Assert.Equal(42, lines[1].GetProperty("score").GetDouble());
            Assert.True(lines[1].GetProperty("success").GetBoolean());
            Assert.Equal(0, lines[2].GetProperty("score").GetDouble());
        }
        finally { Directory.Delete(folder, true); }
    }
}
