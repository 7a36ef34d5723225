using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Input;
using HoleDefence.Engine.Services;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>
/// On the home screen the pause key (Esc) or the pad's B asks "Quit the game?" with QUIT and
/// STAY, instead of quitting at once; the same key again stays. Built in code under its own canvas.
/// </summary>
public class QuitConfirm : Component
{
    public SettingsScreen? Settings;

    [NonSerialized] private SceneObject? _panel;
    [NonSerialized] private Button? _stay;

    public bool IsAsking => _panel.Alive() && _panel!.ActiveSelf;

    protected override void Awake()
    {
        _panel = ShellUi.Child("Quit Panel", Transform, active: false);
        ShellUi.Cover(_panel, ShellUi.Backdrop);
        var p = _panel.Transform;
        ShellUi.Label("Question", p, new Vector2(0, 180), new Vector2(900, 120), "Quit the game?", 80);
        (_stay, _, _) = ShellUi.Button("Stay", p, new Vector2(0, 0), new Vector2(460, 110), "STAY", 52, ShellUi.AccentColor, Stay);
        ShellUi.Button("Quit", p, new Vector2(0, -150), new Vector2(460, 110), "QUIT", 52, ShellUi.ButtonColor, Quit);
    }

    protected override void Update()
    {
        var input = EngineContext.Current.GetService<InputState>();
        var bindings = EngineContext.Current.GetService<InputBindings>();
        if (bindings.Listening) return;
        if (Settings.Alive() && (Settings!.IsOpen || Settings.ClosedAtFrame == Time.FrameCount)) return;
        if (!bindings.Pressed(input, InputAction.Pause) && !input.GetGamepadButtonDown(GamepadButton.FaceEast)) return;
        if (IsAsking) Stay(); else Ask();
    }

    public void Ask()
    {
        if (!_panel.Alive()) return;
        _panel!.SetActive(true);
        SceneObject.Scene!.GetModule<UIEventSystem>().Select(_stay);
    }

    public void Stay()
    {
        if (_panel.Alive()) _panel!.SetActive(false);
    }

    public void Quit() => Application.Quit();
}
