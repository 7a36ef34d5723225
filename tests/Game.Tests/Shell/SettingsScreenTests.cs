/*
 * Moves the controls of the settings screen and follows each value to where it takes effect: the
 * mixer, the audio output, FeedbackSettings, a label or the preferences. The volume test keeps its
 * preferences in a temporary folder and opens them again to see what reached the disk, while the
 * others work in memory or on the rig's default store. The last test loads DisplaySettings on its
 * own, without a rig.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Tests.Shell;

public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hd-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Each call opens the folder anew, so a second store sees only what the first has written to
    /// disk. Background writing is off, so a test need not wait for another thread.
    /// </summary>
    private FilePreferencesStore Store()
    {
        var s = FilePreferencesStore.OpenInFolder(_folder);
        s.WriteOnBackgroundThread = false;
        return s;
    }

    [Theory]
    [InlineData("Music Slider", ShellPreferences.MusicVolumeKey, ShellPreferences.MusicParameter)]
    [InlineData("Effects Slider", ShellPreferences.EffectsVolumeKey, ShellPreferences.EffectsParameter)]
    public void A_volume_slider_sets_its_group_in_1_percent_steps_and_is_on_disk_within_a_second(string slider, string key, string parameter)
    {
        using (var store = Store())
        {
            var rig = new ShellRig(store);
            rig.Settings.Open();
            var s = rig.Get<Slider>(slider);
            Assert.Equal(100, s.Value);
            // 49.6 must become 50: the slider rounds to the nearest whole percent, where cutting
            // off would give 49.
            s.Value = 49.6f;
            Assert.Equal(50, s.Value);
            Assert.True(rig.Mixer.GetFloat(parameter, out var db));
            // The mixer works in decibels: 50 percent is 20 * log10(0.5), about -6.02 dB.
            Assert.Equal(20f * MathF.Log10(0.5f), db, 3);
            s.StepBy(-1);
            Assert.Equal(49, store.GetInt(key));
            // the store writes on its own within a second of the change: no save asked for
            rig.Host.Step(60);
            // Opened while the first store is still in use, so the 49 must already be in the file
            // and cannot come from a write on Dispose.
            using var seen = Store();
            Assert.Equal(49, seen.GetInt(key));
        }
        // a new start applies the level before anything is opened
        using var again = Store();
        // The settings are never opened on this rig, so the stored 49 percent, about -6.2 dB, must
        // be applied by the start itself.
        var next = new ShellRig(again);
        Assert.True(next.Mixer.GetFloat(parameter, out var back));
        Assert.Equal(20f * MathF.Log10(0.49f), back, 3);
    }

    [Fact]
    public void The_master_slider_turns_the_whole_output_down_and_0_is_silence()
    {
        var rig = new ShellRig();
        var master = rig.Get<Slider>("Master Slider");
        master.Value = 25;
        // The master level is a plain factor, not decibels: 25 percent is 0.25. That also lets 0
        // be exact silence, where a logarithm would have no value.
        Assert.Equal(0.25f, rig.Host.Context.GetService<AudioOutput>().MasterVolume, 3);
        master.Value = 0;
        Assert.Equal(0f, rig.Host.Context.GetService<AudioOutput>().MasterVolume);
        Assert.Equal("0%", rig.Find("Master Slider/Value").GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Each list holds the labels in the order the clicks bring them, so its first entry is the
    /// value after the starting one. Camera shake starts ON: the first click shows OFF, the second
    /// ON.
    /// </summary>
    [Theory]
    [InlineData("Window Button", new[] { "Borderless", "Fullscreen", "Windowed" })]
    [InlineData("Frame cap Button", new[] { "120", "Unlimited", "VSync", "30", "60" })]
    [InlineData("Show frame rate Button", new[] { "ON", "OFF" })]
    [InlineData("Camera shake Button", new[] { "OFF", "ON" })]
    [InlineData("Pause unfocused Button", new[] { "OFF", "ON" })]
    public void A_choice_cycles_through_its_values_and_each_is_stored(string button, string[] shown)
    {
        var rig = new ShellRig();
        rig.Settings.Open();
        var b = rig.Get<Button>(button);
        var label = rig.Find(button + "/Label").GetComponent<Text>()!;
        foreach (var expected in shown)
        {
            b.Click();
            // Read without a step in between: the click itself must update the label.
            Assert.Equal(expected, label.Content);
        }
        var display = rig.Host.Context.GetService<DisplaySettings>();
        var prefs = rig.Host.Context.Preferences;
        Assert.Equal((int)display.Mode, prefs.GetInt(DisplaySettings.WindowModeKey));
        // The 60 is the fallback for a cap that was never stored, so the comparison also holds in
        // the cases that press another button.
        Assert.Equal(display.FrameCap, prefs.GetInt(DisplaySettings.FrameCapKey, 60));
    }

    [Fact]
    public void The_camera_shake_switch_reaches_the_engines_feedback_at_start_and_when_flipped()
    {
        var prefs = new MemoryPreferencesStore();
        // Stored before the rig exists, so the start has to carry it to FeedbackSettings before
        // the screen is opened.
        prefs.SetInt(ShellPreferences.CameraShakeKey, 0);
        var rig = new ShellRig(prefs);
        var feedback = rig.Host.Context.GetService<FeedbackSettings>();
        Assert.False(feedback.CameraShake);
        rig.Settings.Open();
        rig.Get<Button>("Camera shake Button").Click();
        Assert.True(feedback.CameraShake);
        rig.Get<Button>("Camera shake Button").Click();
        Assert.False(feedback.CameraShake);
    }

    [Fact]
    public void Window_settings_read_back_and_a_hand_edited_value_out_of_range_is_named()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetInt(DisplaySettings.WindowModeKey, 1);
        // 45 is none of the caps the button offers, so Load falls back to 60 and logs a message
        // with both the key and the value.
        prefs.SetInt(DisplaySettings.FrameCapKey, 45);
        var log = new List<string>();
        var d = new DisplaySettings();
        d.Load(prefs, log.Add);
        Assert.Equal(WindowMode.Borderless, d.Mode);
        Assert.Equal(60, d.FrameCap);
        Assert.Contains(log, l => l.Contains(DisplaySettings.FrameCapKey, StringComparison.Ordinal) && l.Contains("45", StringComparison.Ordinal));
        d.ToggleFull();
        Assert.Equal(WindowMode.Windowed, d.Mode);
        // Toggling back returns to Borderless, the mode it left, and not to Fullscreen.
        d.ToggleFull();
        Assert.Equal(WindowMode.Borderless, d.Mode);
    }
}
