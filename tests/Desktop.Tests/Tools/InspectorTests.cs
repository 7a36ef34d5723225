using System.Numerics;
using HoleDefence.Desktop.Tools;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;

namespace HoleDefence.Desktop.Tests.Tools;

public sealed class InspectorTests
{
    private readonly HeadlessHost _host;

    public InspectorTests()
    {
        HoleDefence.Game.GameContent.Register();
        _host = new HeadlessHost();
        _host.Context.GetService<ScreenInfo>().Size = new Vector2(1280, 720);
        ContentProject.Load(GameRunner.FindContent(null)!, _host.Context);
        Assert.True(_host.Scenes.LoadScene("Arena01"));
        _host.Step();
    }

    private SceneObject Find(string name) => _host.ActiveScene.AllObjects.First(o => o.Name == name);

    [Fact]
    public void Under_the_pointer_on_the_hero_it_lists_its_components_settings_and_what_its_slots_call()
    {
        var camera = _host.ActiveScene.AllObjects.First(o => o.CompareTag("MainCamera")).GetComponent<HoleDefence.Engine.Rendering.Camera>()!;
        var at = camera.WorldToScreenPoint(Find("Hero").Transform.Position + new Vector3(0, 1.2f, 0));
        var lines = new Inspector().Describe(_host.ActiveScene, new Vector2(at.X, at.Y));

        Assert.Contains(lines, l => l.StartsWith("Level/Hero  [Player", StringComparison.Ordinal));
        Assert.Contains("  Qor_Health", lines);
        Assert.Contains("    Max = 100", lines);
        // slots that call an asset's operation name the asset
        Assert.Contains("    Dead -> HeroDied.Raise()", lines);
        // (the hurt's sound first; the red edges and the shake come after it)
        Assert.Contains(lines, l => l.StartsWith("    TakeDamage -> HeroHurt.Play(none); ", StringComparison.Ordinal) && l.Contains("HurtFlash.Hurt()", StringComparison.Ordinal));
        // the parts of the figure the ray passes through are listed with their parents
        Assert.Contains(lines, l => l.StartsWith("Level/Hero/Figure/Body  [", StringComparison.Ordinal));
        Assert.Contains("    Mesh = Capsule", lines);
    }

    [Fact]
    public void Over_a_button_it_shows_what_a_click_calls()
    {
        var button = Find("SettingsButton").GetComponent<Button>()!;
        var lines = new Inspector().Describe(_host.ActiveScene, button.ScreenRect.Center);
        Assert.Contains(lines, l => l.StartsWith("Level/Canvas/InGame/SettingsButton", StringComparison.Ordinal));
        // the click sound the audio rig adds in code is counted, not named
        Assert.Contains("    OnClick -> Pause.PauseMenu.Pause() (+1 in code)", lines);
    }

    [Fact]
    public void While_open_it_lists_the_slots_raised_last_and_closed_it_leaves_every_slot_as_it_was()
    {
        var launch = Find("Hero").GetComponent<PlayerInputController>()!.NotMovingEvent;
        int listeners = launch.ListenerCount;
        var inspector = new Inspector();
        inspector.Toggle(_host.ActiveScene);
        Assert.Equal(listeners + 1, launch.ListenerCount);
        _host.StepSeconds(2f);
        inspector.Listen(_host.ActiveScene);

        var recent = inspector.Recent().ToList();
        Assert.NotEmpty(recent);
        // the picked cover's marker pulses every half second (three by 2 s); slots raised every
        // frame take one line each and do not push it out
        Assert.Contains(recent, r => r.StartsWith("Marker.TweenAnimation.OnStepComplete at 1.5", StringComparison.Ordinal) && r.EndsWith("(3 times)", StringComparison.Ordinal));
        Assert.Contains(recent, r => r.StartsWith("Hero.PlayerInputController.NotMovingEvent at 2.0", StringComparison.Ordinal) && r.EndsWith("(120 times)", StringComparison.Ordinal));
        Assert.Equal(recent.Count, recent.Distinct().Count());
        Assert.Contains("last slots raised:", inspector.Describe(_host.ActiveScene, Vector2.Zero));

        inspector.Toggle(_host.ActiveScene);
        Assert.False(inspector.Open);
        Assert.Equal(listeners, launch.ListenerCount);
    }
}
