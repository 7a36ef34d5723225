/*
 * Rebinds controls through the rows of the settings screen: a click on a row sets InputBindings
 * listening, and the next key or pad button becomes the binding, is saved in the preferences and
 * shows in the row. Most tests start from Open, which returns the rig together with the bindings
 * its screen edits. The last one loads InputBindings directly from a prepared store.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Shell;

public class RebindingTests
{
    /// <summary>
    /// The bindings come from the rig's own context, so a test can read there what a click on the
    /// screen has changed.
    /// </summary>
    private static (ShellRig rig, InputBindings bindings) Open()
    {
        var rig = new ShellRig();
        rig.Settings.Open();
        return (rig, rig.Host.Context.GetService<InputBindings>());
    }

    [Fact]
    public void A_press_on_a_key_row_binds_the_next_key_saves_it_and_the_new_key_pauses()
    {
        var (rig, bindings) = Open();
        rig.Get<Button>("Pause Key").Click();
        Assert.True(bindings.Listening);
        rig.Press(KeyCode.P);
        Assert.False(bindings.Listening);
        Assert.Equal(KeyCode.P, bindings.KeyOf(InputAction.Pause));
        // Saved as the key's name and not as a number, which is what Load has to parse on the next
        // start.
        Assert.Equal("P", rig.Host.Context.Preferences.GetString(InputBindings.KeyPreference(InputAction.Pause)));
        Assert.Equal("P", rig.Find("Pause Key/Label").GetComponent<Text>()!.Content);

        // Closed first, because Esc in open settings closes them, and the check that Esc no longer
        // pauses would prove nothing.
        rig.Settings.Close();
        rig.Host.Step();
        rig.Press(KeyCode.Escape);
        Assert.False(Time.Paused);
        rig.Press(KeyCode.P);
        Assert.True(Time.Paused);

        // read back on the next start
        var again = new InputBindings();
        // A second InputBindings on the same preferences plays the part of a restart: it knows
        // only what was saved.
        again.Load(rig.Host.Context.Preferences);
        Assert.Equal(KeyCode.P, again.KeyOf(InputAction.Pause));
    }

    [Fact]
    public void The_key_that_pressed_the_row_is_not_taken_as_the_binding()
    {
        var (rig, bindings) = Open();
        var row = rig.Get<Button>("Pause Key");
        var ui = rig.Host.Context.Scenes.ActiveScene.GetModule<UIEventSystem>();
        rig.Press(KeyCode.DownArrow);
        ui.Select(row);
        // Enter presses the focused row, and is still down in that frame and the next
        rig.Input.SetKey(KeyCode.Return, true);
        // The first frame presses the row and starts the listening; in the second, Enter is still
        // down and must not be taken for the new key. It is released before the check.
        rig.Host.Step(2);
        rig.Input.SetKey(KeyCode.Return, false);
        rig.Host.Step();
        Assert.True(bindings.Listening, "Enter did not press the focused row");
        Assert.Equal(KeyCode.Escape, bindings.KeyOf(InputAction.Pause));
        // A fresh key is accepted, so the row was truly waiting and had not just ignored input.
        rig.Press(KeyCode.Space);
        Assert.Equal(KeyCode.Space, bindings.KeyOf(InputAction.Pause));
    }

    [Fact]
    public void Two_actions_on_one_key_are_shown_and_reset_restores_the_defaults()
    {
        var (rig, bindings) = Open();
        rig.Get<Button>("MoveUp Key").Click();
        // S is the key of MoveDown, so giving it to MoveUp leaves two actions on one key. The
        // binding is accepted and the clash only reported.
        rig.Press(KeyCode.S);
        Assert.Equal(InputAction.MoveDown, bindings.KeyConflict(InputAction.MoveUp));
        var conflict = rig.Find("Conflict").GetComponent<Text>()!.Content;
        Assert.Contains("Move up", conflict, StringComparison.Ordinal);
        Assert.Contains("Move down", conflict, StringComparison.Ordinal);
        // MoveLeft has no clash, so its row serves as the normal colour to compare with.
        Assert.NotEqual(rig.Find("MoveUp Key").GetComponent<Image>()!.Color, rig.Find("MoveLeft Key").GetComponent<Image>()!.Color);

        rig.Get<Button>("Reset Controls").Click();
        // Goes over the pad buttons as well, although only a key was changed: the reset covers
        // both kinds of binding.
        foreach (var a in InputBindings.Actions)
        {
            Assert.Equal(InputBindings.DefaultKey(a), bindings.KeyOf(a));
            Assert.Equal(InputBindings.DefaultPad(a), bindings.PadOf(a));
            Assert.Null(bindings.KeyConflict(a));
        }
        Assert.Equal("", rig.Find("Conflict").GetComponent<Text>()!.Content);
        // The reset is saved too: the store holds the default W again and not the S from before.
        Assert.Equal("W", rig.Host.Context.Preferences.GetString(InputBindings.KeyPreference(InputAction.MoveUp)));
    }

    [Fact]
    public void A_pad_row_takes_the_next_gamepad_button_and_Esc_keeps_the_old_one()
    {
        var (rig, bindings) = Open();
        rig.Get<Button>("Confirm Pad").Click();
        rig.Input.SetGamepad(true);
        // The row is already listening when the pad appears; one frame passes before the button
        // goes down, so connecting and pressing stay separate.
        rig.Host.Step();
        rig.Input.SetGamepadButton(GamepadButton.FaceNorth, true);
        rig.Host.Step();
        rig.Input.SetGamepadButton(GamepadButton.FaceNorth, false);
        rig.Host.Step();
        Assert.Equal(GamepadButton.FaceNorth, bindings.PadOf(InputAction.Confirm));

        rig.Get<Button>("Pause Pad").Click();
        // On a listening pad row Esc ends the listening without a change, so Pause stays on Start.
        rig.Press(KeyCode.Escape);
        Assert.False(bindings.Listening);
        Assert.Equal(GamepadButton.Start, bindings.PadOf(InputAction.Pause));
        Assert.True(rig.Settings.IsOpen, "the Esc that kept the binding also closed the screen");
    }

    [Fact]
    public void A_stored_binding_that_names_no_key_keeps_the_default_and_is_logged()
    {
        var prefs = new MemoryPreferencesStore();
        prefs.SetString(InputBindings.KeyPreference(InputAction.Pause), "Hyper");
        var log = new List<string>();
        var b = new InputBindings();
        // The second argument receives the messages. A name that is no KeyCode must not throw:
        // Pause stays on Escape and exactly one message quotes the bad text.
        b.Load(prefs, log.Add);
        Assert.Equal(KeyCode.Escape, b.KeyOf(InputAction.Pause));
        Assert.Single(log);
        Assert.Contains("Hyper", log[0], StringComparison.Ordinal);
    }
}
