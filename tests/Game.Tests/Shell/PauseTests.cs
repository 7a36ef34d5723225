/*
 * Exercises the pause menu in a ShellRig: lost focus, Esc or a direct call pauses, and Esc, Resume
 * or leaving the scene lets time run again. The checks rest on the static Time: while paused,
 * GameTime stands and DeltaTime is zero, but RealTime goes on and TimeScale keeps its value.
 */
using HoleDefence.Engine;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Tests.Shell;

public class PauseTests
{
    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume()
    {
        var rig = new ShellRig();
        rig.Host.Step(10);
        rig.Input.SetFocus(false);
        rig.Host.Step();
        Assert.True(rig.Pause.IsPaused);
        Assert.True(Time.Paused);
        Assert.True(rig.Find("Pause Panel").ActiveSelf);

        // Both clocks are read while paused, so the steps below can show one standing still and
        // the other running.
        float game = Time.GameTime, real = Time.RealTime;
        rig.Input.SetFocus(true);
        rig.Host.Step(120);
        Assert.True(rig.Pause.IsPaused, "the focus came back and the game went on by itself");
        Assert.Equal(game, Time.GameTime);
        // 120 frames at a sixtieth of a second make 2 seconds; 1.9 leaves a little room for
        // rounding.
        Assert.True(Time.RealTime >= real + 1.9f, "real time stood still too");

        rig.Press(KeyCode.Escape);
        Assert.False(Time.Paused);
        Assert.False(rig.Find("Pause Panel").ActiveSelf);
        rig.Host.Step(6);
        Assert.True(Time.GameTime > game);
    }

    [Fact]
    public void With_the_focus_pause_switched_off_losing_the_focus_plays_on()
    {
        var rig = new ShellRig();
        // Switched off after the rig is built, so the setting has to take effect while the shell
        // is running. SetFlag stores false as the integer 0, as the last assertion reads it.
        ShellPreferences.SetFlag(ShellPreferences.PauseOnFocusLossKey, false);
        rig.Input.SetFocus(false);
        rig.Host.Step(3);
        Assert.False(Time.Paused);
        Assert.Equal(0, rig.Host.Context.Preferences.GetInt(ShellPreferences.PauseOnFocusLossKey));
    }

    [Fact]
    public void Esc_pauses_the_game_clock_and_leaves_the_time_scale_alone()
    {
        var rig = new ShellRig();
        // A scale other than 1 would expose a pause that works by setting TimeScale to 0 and
        // resumes by setting it to 1.
        Time.TimeScale = 0.5f;
        rig.Press(KeyCode.Escape);
        Assert.True(Time.Paused);
        Assert.Equal(0.5f, Time.TimeScale);
        float game = Time.GameTime;
        rig.Host.Step(30);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(0f, Time.DeltaTime);
        // the clock picks up at the designer's pace
        rig.Get<HoleDefence.Engine.UI.Button>("Resume").Click();
        rig.Host.Step();
        // Half the frame's length: with a frame of 1/60 s the game advances 1/120 s.
        Assert.Equal(rig.Host.FrameDelta * 0.5f, Time.DeltaTime, 5);
    }

    [Fact]
    public void Settings_opened_from_the_pause_menu_close_with_Esc_first_and_the_menu_stays()
    {
        var rig = new ShellRig();
        rig.Pause.Pause();
        rig.Get<HoleDefence.Engine.UI.Button>("Pause Panel/Settings").Click();
        Assert.True(rig.Settings.IsOpen);
        // The settings take the place of the pause panel on screen, while the game itself remains
        // paused.
        Assert.False(rig.Find("Pause Panel").ActiveSelf);
        // Each Esc closes one layer: this one the settings, which brings the panel back, and the
        // next one the pause.
        rig.Press(KeyCode.Escape);
        Assert.False(rig.Settings.IsOpen);
        Assert.True(rig.Pause.IsPaused, "one Esc closed the settings and resumed as well");
        Assert.True(rig.Find("Pause Panel").ActiveSelf);
        rig.Press(KeyCode.Escape);
        Assert.False(rig.Pause.IsPaused);
    }

    [Fact]
    public void Leaving_the_scene_while_paused_lets_the_next_one_run()
    {
        var rig = new ShellRig();
        rig.Pause.Pause();
        Assert.True(Time.Paused);
        // The paused menu goes away with its scene and nobody resumes it. Time.Paused is static,
        // so unless it is cleared on the way out the next scene would stand still.
        rig.Host.NewScene();
        rig.Host.Step(2);
        Assert.False(Time.Paused);
    }
}
