/*
 * Builds a hidden panel in Awake and shows it on Open, after filling it from the stored values.
 * The values live in the preferences, DisplaySettings and the menu controller; the labels are
 * copies, so a change made elsewhere appears at the next Refresh. Most controls change the stored
 * value and then redraw, while a binding button opens a wait that takes over Update until it ends.
 * Close drops any such wait, hides the panel, stamps the frame and then raises OnClosed, which the
 * pause menu uses to come back.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Input;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>
/// The settings screen, reachable from the home screen and the pause menu: volumes, sound and
/// haptics, window mode, frame cap, the frame-rate counter, camera shake, pausing on focus loss,
/// and the keys and gamepad buttons of moving, pausing and confirming. Every change is stored in
/// the preferences at once (the store writes it within a tenth of a second, atomically). On its
/// creation it applies the stored volumes to <see cref="Mixer"/>, so a scene sounds as the player
/// set it whether or not the screen is opened. Built in code under its own canvas; shown by
/// <see cref="Open"/>, left with BACK, Esc or the pad's B.
/// </summary>
public partial class SettingsScreen : Component
{
    private const float LabelFont = 34, ButtonFont = 32, RowStep = 80;
    /// <summary>
    /// Offset of each column from the middle: rows on the left are placed around -265, those on the
    /// right around +265.
    /// </summary>
    private const float ColumnX = 265;

    /// <summary>The scene's menu controller: sound on or off and haptics are its settings.</summary>
    public MenuController? Menu;
    /// <summary>The mixer whose music and effects levels the sliders set.</summary>
    public AudioMixer? Mixer;
    /// <summary>Raised when the screen closes (the pause menu shows itself again).</summary>
    public EventSlot OnClosed = new();

    [NonSerialized] private SceneObject? _panel;
    [NonSerialized] private Slider? _master, _music, _effects;
    [NonSerialized] private Text? _masterValue, _musicValue, _effectsValue;
    [NonSerialized] private Text? _sound, _haptics, _windowMode, _frameCap, _showFps, _shake, _focusPause;
    [NonSerialized] private Text? _conflict, _prompt;
    [NonSerialized] private readonly Dictionary<InputAction, (Image keyLook, Text key, Image padLook, Text pad)> _bindingRows = [];

    /// <summary>
    /// False before Awake has built the panel and after the panel is destroyed.
    /// </summary>
    public bool IsOpen => _panel.Alive() && _panel!.ActiveSelf;

    /// <summary>The frame the screen last closed in: a key that closed it is not taken again by
    /// the menu under it in the same frame.</summary>
    public int ClosedAtFrame { get; private set; } = -1;

    protected override void Awake()
    {
        // With no mixer this still sets the master volume, which goes to the audio output.
        ShellPreferences.ApplyVolumes(Mixer);
        ShellPreferences.ApplyFeedback();
        Build();
    }

    /// <summary>
    /// Refresh comes before showing because the choice and binding labels are built empty.
    /// Selecting the master slider gives keyboard and pad navigation a starting point.
    /// </summary>
    public void Open()
    {
        if (!_panel.Alive()) return;
        Refresh();
        _panel!.SetActive(true);
        SceneObject.Scene!.GetModule<UIEventSystem>().Select(_master);
    }

    /// <summary>
    /// Does nothing when already closed, so the pause menu's Resume can call it freely. If the
    /// screen is open then, OnClosed makes the pause panel show again, and Resume hides it
    /// afterwards.
    /// </summary>
    public void Close()
    {
        if (!IsOpen) return;
        StopListening();
        _panel!.SetActive(false);
        // Stamped before OnClosed is raised, so listeners already see the new frame number.
        ClosedAtFrame = Time.FrameCount;
        OnClosed.Invoke();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = EngineContext.Current.GetService<InputState>();
        // During a wait the closing keys are not checked here: Escape or the pad's B belongs to
        // Listen and may become the new binding.
        if (_listening is not null)
        {
            Listen(input);
            return;
        }
        var bindings = EngineContext.Current.GetService<InputBindings>();
        if (bindings.Pressed(input, InputAction.Pause) || input.GetGamepadButtonDown(GamepadButton.FaceEast)) Close();
    }

    /// <summary>
    /// Without this, the shared Listening flag could stay set after the screen goes, and the pause
    /// menu and quit question would keep ignoring input.
    /// </summary>
    protected override void OnDisable() => StopListening();

    /// <summary>
    /// y runs down each column and is shared by consecutive rows, so inserting a row shifts all
    /// those below it. The left column's ten rows go from 380 to -340.
    /// </summary>
    private void Build()
    {
        var root = Transform;
        _panel = ShellUi.Child("Settings Panel", root, active: false);
        ShellUi.Cover(_panel, ShellUi.Backdrop);
        var p = _panel.Transform;
        ShellUi.Label("Title", p, new Vector2(0, 470), new Vector2(900, 90), "SETTINGS", 64);

        // the left column: sound, window, feel
        float y = 380;
        (_master, _masterValue) = SliderRow(p, "Master", y, ShellPreferences.MasterVolumeKey); y -= RowStep;
        (_music, _musicValue) = SliderRow(p, "Music", y, ShellPreferences.MusicVolumeKey); y -= RowStep;
        (_effects, _effectsValue) = SliderRow(p, "Effects", y, ShellPreferences.EffectsVolumeKey); y -= RowStep;
        _sound = ChoiceRow(p, "Sound", y, ToggleSound); y -= RowStep;
        _haptics = ChoiceRow(p, "Haptics", y, ToggleHaptics); y -= RowStep;
        _windowMode = ChoiceRow(p, "Window", y, NextWindowMode); y -= RowStep;
        _frameCap = ChoiceRow(p, "Frame cap", y, NextFrameCap); y -= RowStep;
        _showFps = ChoiceRow(p, "Show frame rate", y, ToggleFrameRate); y -= RowStep;
        _shake = ChoiceRow(p, "Camera shake", y, () =>
        {
            // Flip only stores the switch; ApplyFeedback then passes it to the engine, which holds
            // its own copy.
            Flip(ShellPreferences.CameraShakeKey);
            ShellPreferences.ApplyFeedback();
        }); y -= RowStep;
        // Needs no apply step, since the pause menu reads the preference whenever focus is lost.
        _focusPause = ChoiceRow(p, "Pause unfocused", y, () => Flip(ShellPreferences.PauseOnFocusLossKey));

        // the right column: controls
        y = 380;
        ShellUi.Label("Controls", p, new Vector2(ColumnX - 150, y), new Vector2(180, 60), "CONTROLS", LabelFont, TextAlignment.Left, ShellUi.DimText);
        ShellUi.Label("Key", p, new Vector2(ColumnX + 50, y), new Vector2(140, 60), "KEY", LabelFont, TextAlignment.Center, ShellUi.DimText);
        ShellUi.Label("Pad", p, new Vector2(ColumnX + 190, y), new Vector2(140, 60), "PAD", LabelFont, TextAlignment.Center, ShellUi.DimText);
        // The number of actions decides where the lines below land: with six, the last row is at
        // -100, the conflict line at -180, the prompt at -260 and the reset button at -340.
        foreach (var action in InputBindings.Actions)
        {
            y -= RowStep;
            BindingRow(p, action, y);
        }
        y -= RowStep;
        _conflict = ShellUi.Label("Conflict", p, new Vector2(ColumnX, y), new Vector2(480, 70), "", 28, TextAlignment.Center, ShellUi.ConflictColor);
        y -= RowStep;
        _prompt = ShellUi.Label("Prompt", p, new Vector2(ColumnX, y), new Vector2(480, 70), "", 28, TextAlignment.Center, ShellUi.DimText);
        y -= RowStep;
        ShellUi.Button("Reset Controls", p, new Vector2(ColumnX, y), new Vector2(420, 64), "RESET CONTROLS", ButtonFont, ShellUi.ButtonColor, ResetControls);

        ShellUi.Button("Back", p, new Vector2(0, -480), new Vector2(360, 80), "BACK", 40, ShellUi.AccentColor, Close);
    }

    private (Slider, Text) SliderRow(Transform p, string label, float y, string key)
    {
        ShellUi.Label(label + " Label", p, new Vector2(-ColumnX - 120, y), new Vector2(240, 64), label, LabelFont, TextAlignment.Left);
        // Declared ahead of the slider because the callback captures it; the null check covers a
        // call made before the label is assigned.
        Text? value = null;
        var (slider, v) = ShellUi.Percent(label + " Slider", p, new Vector2(-ColumnX + 90, y), new Vector2(190, 40), f =>
        {
            // Halves round to the even number: 62.5 becomes 62 and 63.5 becomes 64.
            int percent = (int)MathF.Round(f);
            // Stored before applying, because ApplyVolumes reads the levels back from the
            // preferences.
            ShellPreferences.SetPercent(key, percent);
            ShellPreferences.ApplyVolumes(Mixer);
            if (value is not null) value.Content = Percent(percent);
        });
        value = v;
        return (slider, v);
    }

    /// <summary>
    /// The button's text starts empty and is written by Refresh, which also runs after each change,
    /// so the row shows the resulting state rather than an assumed one.
    /// </summary>
    private Text ChoiceRow(Transform p, string label, float y, Action change)
    {
        ShellUi.Label(label + " Label", p, new Vector2(-ColumnX - 120, y), new Vector2(240, 64), label, LabelFont, TextAlignment.Left);
        var (_, _, text) = ShellUi.Button(label + " Button", p, new Vector2(-ColumnX + 120, y), new Vector2(220, 60), "", ButtonFont, ShellUi.ButtonColor, () =>
        {
            change();
            Refresh();
        });
        return text;
    }

    /// <summary>
    /// Both buttons open the same wait and differ in the pad flag. The images are kept along with
    /// the texts so RefreshBindings can colour a clash.
    /// </summary>
    private void BindingRow(Transform p, InputAction action, float y)
    {
        ShellUi.Label(action + " Label", p, new Vector2(ColumnX - 150, y), new Vector2(180, 64), ActionName(action), LabelFont, TextAlignment.Left);
        var (_, keyLook, key) = ShellUi.Button(action + " Key", p, new Vector2(ColumnX + 50, y), new Vector2(130, 60), "", ButtonFont, ShellUi.ButtonColor, () => StartListening(action, pad: false));
        var (_, padLook, pad) = ShellUi.Button(action + " Pad", p, new Vector2(ColumnX + 190, y), new Vector2(130, 60), "", ButtonFont, ShellUi.ButtonColor, () => StartListening(action, pad: true));
        _bindingRows[action] = (keyLook, key, padLook, pad);
    }

    /// <summary>Shows what is stored now.</summary>
    public void Refresh()
    {
        var display = EngineContext.Current.GetService<DisplaySettings>();
        ShowPercent(_master, _masterValue, ShellPreferences.MasterVolumeKey);
        ShowPercent(_music, _musicValue, ShellPreferences.MusicVolumeKey);
        ShowPercent(_effects, _effectsValue, ShellPreferences.EffectsVolumeKey);
        // Despite its name, a true _MuteAudio means sound is on. Without a menu the stored numbers
        // are read instead, where 0 means on, the reverse of the switches in ShellPreferences.
        bool soundOn = Menu.Alive() ? Menu!._MuteAudio : Prefs.GetInt(SaveLoadManager.MuteAudioKey) == 0;
        bool hapticsOn = Menu.Alive() ? Menu!._Haptic : Prefs.GetInt(SaveLoadManager.HapticKey) == 0;
        Set(_sound, soundOn ? "ON" : "MUTED");
        Set(_haptics, hapticsOn ? "ON" : "OFF");
        Set(_windowMode, DisplaySettings.Describe(display.Mode));
        Set(_frameCap, DisplaySettings.DescribeCap(display.FrameCap));
        Set(_showFps, display.ShowFrameRate ? "ON" : "OFF");
        Set(_shake, ShellPreferences.CameraShake ? "ON" : "OFF");
        Set(_focusPause, ShellPreferences.PauseOnFocusLoss ? "ON" : "OFF");
        RefreshBindings();
    }

    private static void ShowPercent(Slider? s, Text? value, string key)
    {
        int percent = ShellPreferences.Percent(key);
        // Set without notifying, or merely showing the value would run the row's callback and
        // store and apply it again.
        s?.SetValueWithoutNotify(percent);
        if (value is not null) value.Content = Percent(percent);
    }

    private static string Percent(int p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private static void Set(Text? t, string s)
    {
        if (t is not null) t.Content = s;
    }

    /// <summary>
    /// The menu controller owns this setting, so without one the press changes nothing.
    /// </summary>
    private void ToggleSound()
    {
        if (Menu.Alive()) Menu!.AudioDisable();
    }

    private void ToggleHaptics()
    {
        if (Menu.Alive()) Menu!.HapticDisableEnable();
    }

    private static void NextWindowMode()
    {
        var d = EngineContext.Current.GetService<DisplaySettings>();
        // Steps 0, 1, 2 and back to 0, so it relies on WindowMode having exactly those three
        // values; a fourth would not be reached.
        d.Mode = (WindowMode)(((int)d.Mode + 1) % 3);
        d.Save(EngineContext.Current.Preferences);
    }

    private static void NextFrameCap()
    {
        var d = EngineContext.Current.GetService<DisplaySettings>();
        // A cap missing from the list gives -1, and the next line then picks entry 0. The last
        // entry also wraps to entry 0.
        int i = Array.IndexOf(DisplaySettings.FrameCaps, d.FrameCap);
        d.FrameCap = DisplaySettings.FrameCaps[(i + 1) % DisplaySettings.FrameCaps.Length];
        d.Save(EngineContext.Current.Preferences);
    }

    private static void ToggleFrameRate()
    {
        var d = EngineContext.Current.GetService<DisplaySettings>();
        d.ShowFrameRate = !d.ShowFrameRate;
        d.Save(EngineContext.Current.Preferences);
    }

    /// <summary>
    /// A missing key reads as on, so the first flip stores 0.
    /// </summary>
    private static void Flip(string key) => ShellPreferences.SetFlag(key, !ShellPreferences.Flag(key));

    /// <summary>
    /// Used for the row labels, the prompt and the conflict line. Any action without its own arm
    /// reads "Confirm", so a new one needs an arm here.
    /// </summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.MoveUp => "Move up",
        InputAction.MoveDown => "Move down",
        InputAction.MoveLeft => "Move left",
        InputAction.MoveRight => "Move right",
        InputAction.Pause => "Pause",
        _ => "Confirm",
    };
}
