using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;

namespace HoleDefence.Game.Tests.Shell;

/// <summary>A scene with the pause menu and the settings screen on their canvases, nothing else:
/// with no menu controller the level counts as in play.</summary>
internal sealed class ShellRig
{
    public readonly HeadlessHost Host;
    public readonly InputState Input;
    public PauseMenu Pause = null!;
    public SettingsScreen Settings = null!;
    public AudioMixer Mixer = null!;

    public ShellRig(IPreferencesStore? prefs = null)
    {
        Host = new HeadlessHost(prefs: prefs);
        Host.Context.GetService<ScreenInfo>().Size = new System.Numerics.Vector2(1280, 720);
        Input = InputState.Attach(Host);
        Host.NewScene(_ =>
        {
            Mixer = new AudioMixer();
            var s = new SceneObject("Settings");
            s.AddComponent<Canvas>().SortingOrder = 20;
            Settings = s.AddComponent<SettingsScreen>();
            Settings.Mixer = Mixer;
            var p = new SceneObject("Pause");
            p.AddComponent<Canvas>().SortingOrder = 10;
            Pause = p.AddComponent<PauseMenu>();
            Pause.Settings = Settings;
        });
        Host.Step();
    }

    /// <summary>An object by name, or "Parent/Name" when the name alone is not unique.</summary>
    public SceneObject Find(string name)
    {
        var parts = name.Split('/');
        return Host.Scenes.ActiveScene.AllObjects.Single(o => o.Name == parts[^1] && (parts.Length == 1 || o.Transform.Parent?.SceneObject.Name == parts[0]));
    }

    public T Get<T>(string name) where T : Component => Find(name).GetComponent<T>()!;

    /// <summary>A key held for one frame and let go in the next.</summary>
    public void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Host.Step();
        Input.SetKey(key, false);
        Host.Step();
    }
}
