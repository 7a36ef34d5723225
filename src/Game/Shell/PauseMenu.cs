using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Input;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>
/// Pauses a level: the bound pause key (Esc) or button (Start), <see cref="Pause"/> from a
/// button (the gear), or the window losing the focus (unless switched off in the settings) stop
/// the game clock (<see cref="Time.Paused"/>, apart from the designer's time scale) and show
/// RESUME, RESTART LEVEL, SETTINGS and HOME. Getting the focus back does not resume by itself.
/// Only while the level is in play (the menu controller's in-game screen shows); leaving the
/// level unpauses. Built in code under its own canvas.
/// </summary>
public class PauseMenu : Component
{
    public MenuController? Menu;
    public SettingsScreen? Settings;
    /// <summary>The build index HOME loads.</summary>
    public int HomeScene;
    public EventSlot OnPaused = new();
    public EventSlot OnResumed = new();

    [NonSerialized] private SceneObject? _panel;
    [NonSerialized] private Button? _resume;
    [NonSerialized] private Text? _levelName;
    [NonSerialized] private bool _pausedByMe;

    public bool IsPaused => _pausedByMe;

    protected override void Awake()
    {
        _panel = ShellUi.Child("Pause Panel", Transform, active: false);
        ShellUi.Cover(_panel, ShellUi.Backdrop);
        var p = _panel.Transform;
        ShellUi.Label("Title", p, new Vector2(0, 360), new Vector2(900, 120), "PAUSED", 96);
        _levelName = ShellUi.Label("Level", p, new Vector2(0, 250), new Vector2(800, 80), "", 52, TextAlignment.Center, ShellUi.DimText);
        (_resume, _, _) = ShellUi.Button("Resume", p, new Vector2(0, 100), new Vector2(520, 110), "RESUME", 56, ShellUi.AccentColor, Resume);
        ShellUi.Button("Restart", p, new Vector2(0, -40), new Vector2(520, 110), "RESTART LEVEL", 48, ShellUi.ButtonColor, Restart);
        ShellUi.Button("Settings", p, new Vector2(0, -180), new Vector2(520, 110), "SETTINGS", 48, ShellUi.ButtonColor, OpenSettings);
        ShellUi.Button("Home", p, new Vector2(0, -320), new Vector2(520, 110), "HOME", 48, ShellUi.ButtonColor, Home);
    }

    protected override void Start()
    {
        if (Settings.Alive()) Settings!.OnClosed.AddListener(SettingsClosed);
    }

    /// <summary>The level is in play: its in-game screen shows and no result screen does.</summary>
    private bool InPlay => !Menu.Alive() || (Menu!.InGame.Alive() && Menu.InGame!.ActiveSelf);

    protected override void Update()
    {
        var input = EngineContext.Current.GetService<InputState>();
        var bindings = EngineContext.Current.GetService<InputBindings>();
        if (bindings.Listening) return;
        // the settings screen takes its own keys (and the one that closed it this frame)
        if (Settings.Alive() && (Settings!.IsOpen || Settings.ClosedAtFrame == Time.FrameCount)) return;
        if (_pausedByMe)
        {
            if (bindings.Pressed(input, InputAction.Pause) || input.GetGamepadButtonDown(GamepadButton.FaceEast)) Resume();
            return;
        }
        if (!InPlay) return;
        if (bindings.Pressed(input, InputAction.Pause) || (input.FocusLost && ShellPreferences.PauseOnFocusLoss)) Pause();
    }

    public void Pause()
    {
        if (_pausedByMe || !_panel.Alive()) return;
        _pausedByMe = true;
        Time.Paused = true;
        if (_levelName is not null && Menu.Alive()) _levelName.Content = Menu!.CurrentSceneName;
        _panel!.SetActive(true);
        SceneObject.Scene!.GetModule<UIEventSystem>().Select(_resume);
        OnPaused.Invoke();
    }

    public void Resume()
    {
        if (!_pausedByMe) return;
        if (Settings.Alive()) Settings!.Close();
        _pausedByMe = false;
        Time.Paused = false;
        if (_panel.Alive()) _panel!.SetActive(false);
        OnResumed.Invoke();
    }

    public void Restart()
    {
        Leave();
        if (Menu.Alive()) Menu!.ReloadSameScene();
        else SceneManager.LoadScene(SceneManager.ActiveBuildIndex);
    }

    public void Home()
    {
        Leave();
        SceneManager.LoadScene(HomeScene);
    }

    public void OpenSettings()
    {
        if (!Settings.Alive()) return;
        if (_panel.Alive()) _panel!.SetActive(false);
        Settings!.Open();
    }

    private void SettingsClosed()
    {
        if (!_pausedByMe || !_panel.Alive()) return;
        _panel!.SetActive(true);
        SceneObject.Scene!.GetModule<UIEventSystem>().Select(_resume);
    }

    /// <summary>The clock runs again for the next scene; the level's end is reported by its
    /// analytics hook when the scene goes.</summary>
    private void Leave()
    {
        if (_pausedByMe) Time.Paused = false;
        _pausedByMe = false;
        if (_panel.Alive()) _panel!.SetActive(false);
    }

    protected override void OnDisable()
    {
        // a pause never outlives its level
        if (_pausedByMe) Time.Paused = false;
        _pausedByMe = false;
    }
}
