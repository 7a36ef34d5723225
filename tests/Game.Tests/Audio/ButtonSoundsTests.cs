/*
 * Checks that one ButtonSounds component plays its click event for buttons anywhere in the scene,
 * even under an inactive parent, and leaves their own listeners working.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

public class ButtonSoundsTests
{
    /// <summary>
    /// Counts plays instead of sounding, so a button bound twice would show as two.
    /// </summary>
    private sealed class CountingEvent : Qor_AudioEvent
    {
        public int Plays;
        public override void Play(Transform? Position) => Plays++;
    }

    [Fact]
    public void Every_button_of_the_scene_shown_or_not_clicks_once_per_press_besides_its_own_bindings()
    {
        var host = new HeadlessHost();
        var click = new CountingEvent();
        Button play = null!, hidden = null!;
        int own = 0;
        host.NewScene(_ =>
        {
            play = new SceneObject("Play").AddComponent<Button>();
            play.OnClick.AddListener(() => own++);
            var settings = new SceneObject("Settings");
            hidden = new SceneObject("Sound").AddComponent<Button>();
            hidden.Transform.SetParent(settings.Transform);
            // Switched off before the first frame, so the button below it has to be found while
            // inactive.
            settings.SetActive(false);
            new SceneObject("Audio").AddComponent<ButtonSounds>().Click = click;
        });
        host.Step();
        play.Click();
        Assert.Equal((1, 1), (click.Plays, own));
        // No frame is run between showing the button and pressing it, so its click must already be
        // bound.
        hidden.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        hidden.Click();
        Assert.Equal(2, click.Plays);
    }
}
