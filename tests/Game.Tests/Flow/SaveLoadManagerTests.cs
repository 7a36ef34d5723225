/*
 * Checks what the save manager restores when a scene starts and what it writes back, with an
 * in-memory store in place of the file. A test fills the store with a past session or leaves it
 * empty, opens a scene on a FlowRig, and compares the save manager, the menu controller and the
 * store. A second rig on the same store plays the part of a restart. Stored settings are reversed
 * against the flags in memory: a stored 0 means haptics or sound on, and 1 means off.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Flow;

public class SaveLoadManagerTests
{
    [Fact]
    public void A_fresh_install_starts_at_level_1_with_sound_on_and_haptics_off()
    {
        var rig = new FlowRig().Open(1);
        var (save, menu) = (rig.Save, rig.Menu);

        Assert.Equal("LEVEL 1", save._CurrentSceneName);
        Assert.Equal("LEVEL 1", menu.CurrentSceneName);
        Assert.Equal(1, menu.OutputSceneIndexNumber);
        Assert.Equal(1, menu.CurrentRandomSceneIndex);
        Assert.Equal(1, save._CurrentRandomSceneIndex);
        Assert.False(menu._Haptic);
        Assert.False(Haptics.HapticsEnabled);
        Assert.Equal(MenuController.IconOff, menu.Haptic!.Color);
        Assert.True(menu._MuteAudio);
        Assert.Equal(MenuController.IconOn, menu.Sound!.Color);
        Assert.Equal(0f, rig.Volume);
        // Marks the first run as done, so that its defaults are not applied again on the next
        // start.
        Assert.Equal(1, rig.Prefs.GetInt("GameStartFirstTime"));
        // arriving recorded this level as the one to resume
        Assert.Equal(1, rig.Prefs.GetInt("CurrentSceneIndex"));
        Assert.Equal("LEVEL 1", rig.Prefs.GetString("CurrentSceneName"));
        Assert.Equal(1, rig.Prefs.GetInt("OutputSceneIndexNumber"));
        Assert.Equal(["LEVEL 1", "LEVEL 1"], menu.LevelName.Select(l => l.Content));
        Assert.Empty(rig.Host.LogLines);
    }

    /// <summary>
    /// Run with and without the settings event bound to SettingsDataSave, because the result must
    /// not depend on whether the event also saves.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_run_haptics_default_is_not_stored_so_a_second_run_has_haptics_on(bool settingsSaveBound)
    {
        var prefs = new MemoryPreferencesStore();
        new FlowRig(prefs: prefs) { BindSettingsSave = settingsSaveBound }.Open(1);
        // Haptics are off in this run, yet the store reads 0, which means on. The next run
        // therefore starts with haptics on.
        Assert.Equal(0, prefs.GetInt("Haptic"));

        var second = new FlowRig(prefs: prefs) { BindSettingsSave = settingsSaveBound }.Open(1);
        Assert.True(second.Menu._Haptic);
        Assert.True(Haptics.HapticsEnabled);
        Assert.Equal(MenuController.IconOn, second.Menu.Haptic!.Color);
        Assert.Equal("LEVEL 1", second.Save._CurrentSceneName);
        Assert.Equal(1, second.Menu.OutputSceneIndexNumber); // a stored name: no second increment
    }

    [Fact]
    public void Changed_settings_survive_a_restart_even_though_restoring_raises_the_settings_event()
    {
        var prefs = new MemoryPreferencesStore();
        var first = new FlowRig(prefs: prefs).Open(1);
        first.Menu.AudioDisable();            // mute
        first.Menu.HapticDisableEnable();     // on (was off after the first run)
        Assert.Equal(1, prefs.GetInt("MuteAudio"));
        Assert.Equal(0, prefs.GetInt("Haptic"));

        // A new rig has new scores, a new mixer and new components, so only the store links the
        // two runs.
        var second = new FlowRig(prefs: prefs).Open(1);
        Assert.False(second.Menu._MuteAudio);
        Assert.Equal(MenuController.MutedDecibels, second.Volume);
        Assert.Equal(MenuController.IconOff, second.Menu.Sound!.Color);
        Assert.True(second.Menu._Haptic);
        // Restoring raises the settings event, which saves. If that happened before the sound
        // setting was back, the default would overwrite the stored mute, so the value is read
        // again here.
        Assert.Equal(1, prefs.GetInt("MuteAudio"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    public void Restoring_raises_the_settings_event_only_once_both_settings_are_back(int haptic, int mute)
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetInt("Haptic", haptic);
        prefs.SetInt("MuteAudio", mute);
        // Marks the install as already started, so the first-run defaults do not replace the
        // haptics value under test.
        prefs.SetInt("GameStartFirstTime", 1);
        var seen = new List<(bool haptic, bool sound, bool haptics)>();
        var writes = new List<int>();
        new FlowRig(prefs: prefs)
        {
            // Attached through Configure, while the scene is being built, because the restore has
            // already happened by the time Open returns.
            Configure = (_, menu) => menu.HapticOrAudioUpdated.AddListener(() =>
            {
                seen.Add((menu._Haptic, menu._MuteAudio, Haptics.HapticsEnabled));
                writes.Add(prefs.GetInt("MuteAudio"));
            }),
        }.Open(1);

        // For a stored haptic of 1 and mute of 0 this is (false, true, false): haptics off in the
        // flag and in the switch, sound on.
        var restored = (haptic == 0, mute == 0, haptic == 0);
        // The event comes twice during the start, and both times the listener must see the final
        // state. A half-restored state would show up as a different first entry.
        Assert.Equal([restored, restored], seen);
        // the bound SettingsDataSave runs before the listener: the stored sound setting never flips
        Assert.Equal([mute, mute], writes);
        Assert.Equal(haptic, prefs.GetInt("Haptic"));
    }

    [Fact]
    public void A_stored_name_keeps_the_stored_number_and_scores_come_back()
    {
        var prefs = new MemoryPreferencesStore();
        // A stored name marks a game in progress, so the number 7 must be taken as it is and not
        // raised by one.
        prefs.SetString("CurrentSceneName", "LEVEL 7");
        prefs.SetInt("OutputSceneIndexNumber", 7);
        prefs.SetInt("CurrentRandomSceneIndex", 2);
        prefs.SetInt("CurrentScore1", 120);
        // Negative on purpose: a score comes back as stored and is not held at zero.
        prefs.SetInt("CurrentScore2", -4);
        prefs.SetInt("GameStartFirstTime", 1);
        var rig = new FlowRig(prefs: prefs).Open(2);

        Assert.Equal("LEVEL 7", rig.Menu.CurrentSceneName);
        Assert.Equal(7, rig.Menu.OutputSceneIndexNumber);
        Assert.Equal(2, rig.Menu.CurrentRandomSceneIndex);
        Assert.Equal(120, rig.Score1.Value);
        Assert.Equal(-4, rig.Score2.Value);
        // Starting a scene records its own build index, which the store did not hold before.
        Assert.Equal(2, prefs.GetInt("CurrentSceneIndex"));
    }

    [Fact]
    public void The_default_name_takes_the_menu_prefix_or_LEVEL_without_a_menu()
    {
        // The prefix is joined to the level number as it stands, so the space has to be part of
        // the prefix.
        var withPrefix = new FlowRig { Configure = (_, menu) => menu.DefaultSceneName = "Bölüm " }.Open(1);
        Assert.Equal("Bölüm 1", withPrefix.Save._CurrentSceneName);

        // Without a menu the save manager still has to name and number the level from its own
        // defaults.
        var bare = new FlowRig { Configure = (save, _) => save._MenuController = null }.Open(1);
        Assert.Equal("LEVEL 1", bare.Save._CurrentSceneName);
        Assert.Equal(1, bare.Save._OutputSceneIndexNumber);
        Assert.True(Haptics.HapticsEnabled); // no menu: the switch is left alone
    }

    [Fact]
    public void An_unassigned_score_is_neither_read_nor_written()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetInt("CurrentScore2", 9);
        var rig = new FlowRig(prefs: prefs) { Configure = (save, _) => save.Score1 = null };
        // The rig's Score1 is set but no longer assigned to the save manager, so it must keep 55
        // and its key must never appear in the store.
        rig.Score1.Value = 55;
        rig.Open(1);
        Assert.Equal(55, rig.Score1.Value);
        Assert.False(prefs.HasKey("CurrentScore1"));
        Assert.Equal(9, rig.Score2.Value);
        // An explicit save shows that the missing score does not stop the assigned one from being
        // written.
        rig.Score2.Value = 10;
        rig.Save.SaveData();
        Assert.Equal(10, prefs.GetInt("CurrentScore2"));
        Assert.False(prefs.HasKey("CurrentScore1"));
    }

    [Theory]
    [InlineData(null, 1, false)]  // nothing saved
    [InlineData(2, 2, false)]
    [InlineData(9, 1, true)]      // not in the build list: the first level, said in the log
    public void ReloadLoadScene_resumes_the_saved_level(int? saved, int expected, bool logged)
    {
        var prefs = new MemoryPreferencesStore();
        if (saved is { } s) prefs.SetInt("CurrentSceneIndex", s);
        // SaveInStart is off so that opening the boot scene does not record its own index 0 over
        // the saved one before it is read.
        var rig = new FlowRig(prefs: prefs) { Configure = (save, _) => save.SaveInStart = false }.Open(0);
        rig.Save.ReloadLoadScene();
        Assert.True(rig.Save.LoadingScreen!.ActiveSelf);
        rig.StepUntilSwitched();
        Assert.Equal(expected, rig.Scene.BuildIndex);
        // The log must name the key and the bad index 9 in the third case, and must stay silent on
        // it in the other two.
        Assert.Equal(logged, rig.Host.LogLines.Any(l => l.Contains("\"CurrentSceneIndex\"") && l.Contains('9')));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_level_opened_first_on_a_fresh_install_is_named_for_its_place_and_NEXT_leads_to_the_one_after(int opened)
    {
        // Five scenes leave room for a next level even when level 3 is opened first, so the
        // rotation does not start over in any of the cases.
        var rig = new FlowRig(scenes: 5).Open(opened);
        string name = $"LEVEL {opened}";
        // On an empty store the name, number and rotation index are all taken from the place of
        // the opened scene, so opening 3 gives LEVEL 3 and not LEVEL 1.
        Assert.Equal((name, opened, opened), (rig.Menu.CurrentSceneName, rig.Menu.OutputSceneIndexNumber, rig.Menu.CurrentRandomSceneIndex));
        Assert.Equal([name, name], rig.Menu.LevelName.Select(l => l.Content));
        Assert.Equal(name, rig.Prefs.GetString("CurrentSceneName"));
        Assert.Equal(opened, rig.Prefs.GetInt("OutputSceneIndexNumber"));

        rig.Menu.NextRandomScene();
        rig.StepUntilSwitched();
        Assert.Equal(opened + 1, rig.Scene.BuildIndex);
        Assert.Equal($"LEVEL {opened + 1}", rig.Menu.CurrentSceneName);
    }

    [Fact]
    public void The_boot_scene_on_a_fresh_install_names_the_first_level()
    {
        // The boot scene has index 0 and is not a level, so the defaults point to level 1 and not
        // to a level 0.
        var rig = new FlowRig().Open(0);
        Assert.Equal("LEVEL 1", rig.Save._CurrentSceneName);
        Assert.Equal(1, rig.Save._OutputSceneIndexNumber);
        Assert.Equal(1, rig.Menu.CurrentRandomSceneIndex);
    }

    [Fact]
    public void SaveData_records_the_running_scene_and_the_next_scene_overwrites_it_when_it_starts()
    {
        var rig = new FlowRig(scenes: 4).Open(1);
        // The save happens within this call, before the switch. The store then holds the scene
        // still running, 1, next to the rotation index already moved on to 2, and the two agree
        // again once the new scene has started.
        rig.Menu.NextRandomScene();
        Assert.Equal(1, rig.Prefs.GetInt("CurrentSceneIndex"));
        Assert.Equal(2, rig.Prefs.GetInt("CurrentRandomSceneIndex"));
        rig.StepUntilSwitched();
        Assert.Equal(2, rig.Prefs.GetInt("CurrentSceneIndex"));
    }
}
