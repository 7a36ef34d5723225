/*
 * Boots the home scene from the content folder on a headless host and works it with keys and
 * clicks, reading focus, open screens and the static Application.QuitRequested. Home prepares the
 * host and its input, Key gives one full press and Find looks up an object by its unique name. The
 * gamepad test plays Arena01 instead and reads the static Time.Paused.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Services;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Shell;

public class HomeShellTests
{
    /// <summary>
    /// Looked up once for the class. If no folder is found, the tests that need it fail with a
    /// TypeInitializationException that wraps this message.
    /// </summary>
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    /// <summary>
    /// Keeps a fixed order: game content registered, project loaded into the host's context, input
    /// attached, and only then scene 0 loaded. A scene that fails to load stops the test here,
    /// before any misleading later assertion.
    /// </summary>
    private static (HeadlessHost host, InputState input) Home()
    {
        GameContent.Register();
        var host = new HeadlessHost();
        ContentProject.Load(s_content, host.Context);
        var input = InputState.Attach(host);
        Assert.True(host.Scenes.LoadScene(0));
        host.Step(2);
        return (host, input);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two calls in a row with the same key
    /// count as two presses, which the repeated Esc below depends on.
    /// </summary>
    private static void Key(HeadlessHost host, InputState input, KeyCode k)
    {
        input.SetKey(k, true);
        host.Step();
        input.SetKey(k, false);
        host.Step();
    }

    private static SceneObject Find(HeadlessHost host, string name) => host.Scenes.ActiveScene.AllObjects.Single(o => o.Name == name);

    [Fact]
    public void The_keyboard_alone_reaches_PLAY_and_starts_the_saved_level()
    {
        var (host, input) = Home();
        var play = Find(host, "PlayButton").GetComponent<Button>()!;
        // Presses Down only until PLAY has the focus, four times at most; if it is still not
        // reached, the Assert.Same below fails.
        for (int i = 0; i < 4 && !ReferenceEquals(host.Scenes.ActiveScene.GetModule<UIEventSystem>().Selected, play); i++)
            Key(host, input, KeyCode.DownArrow);
        Assert.Same(play, host.Scenes.ActiveScene.GetModule<UIEventSystem>().Selected);
        Key(host, input, KeyCode.Return);
        Assert.True(host.StepUntil(() => host.Scenes.ActiveScene.BuildIndex == 1, 600), "PLAY did not start the level");
    }

    [Fact]
    public void Esc_on_home_asks_first_Esc_again_stays_and_QUIT_quits()
    {
        var (host, input) = Home();
        // Searched among the root objects because the panel's button is called Quit too, and
        // Single over the whole scene would throw on the two.
        var quit = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Quit").GetComponent<QuitConfirm>()!;
        Key(host, input, KeyCode.Escape);
        Assert.True(quit.IsAsking);
        Assert.False(Application.QuitRequested);
        Key(host, input, KeyCode.Escape);
        Assert.False(quit.IsAsking);
        Assert.False(Application.QuitRequested);

        // The question was dismissed by the second Esc, so it is opened again before QUIT is
        // clicked.
        Key(host, input, KeyCode.Escape);
        Find(host, "Quit Panel").Transform.Find("Quit")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Esc_in_the_home_settings_closes_them_without_asking_to_quit()
    {
        var (host, input) = Home();
        Find(host, "SettingsButton").GetComponent<Button>()!.Click();
        var settings = host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Settings").GetComponent<SettingsScreen>()!;
        Assert.True(settings.IsOpen);
        Key(host, input, KeyCode.Escape);
        Assert.False(settings.IsOpen);
        // One Esc must be used up by the settings; if it also reached QuitConfirm, the question
        // would be open now.
        Assert.False(host.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Quit").GetComponent<QuitConfirm>()!.IsAsking);
    }

    [Fact]
    public void A_gamepad_plugged_in_during_play_pauses_with_Start()
    {
        var level = new HoleLevel("Arena01");
        var input = InputState.Attach(level.Host);
        level.Host.Step(30);
        // Shows that play began without a gamepad, so the connection below really happens in
        // mid-level.
        Assert.False(input.GamepadConnected);
        input.SetGamepad(true);
        // The pad is connected for a whole frame before Start goes down, which keeps plugging in
        // and pressing apart.
        level.Host.Step();
        input.SetGamepadButton(GamepadButton.Start, true);
        level.Host.Step();
        input.SetGamepadButton(GamepadButton.Start, false);
        level.Host.Step();
        Assert.True(Time.Paused);
        // and unplugged again, the keyboard goes on
        input.SetGamepad(false);
        // A frame passes with the pad gone before Esc is pressed, and that Esc has to lift the
        // pause that Start set.
        level.Host.Step();
        Key(level.Host, input, KeyCode.Escape);
        Assert.False(Time.Paused);
    }
}
