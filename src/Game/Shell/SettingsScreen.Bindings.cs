/*
 * Turns a press on a binding row into a stored binding. StartListening opens the wait, the
 * screen's Update hands each later frame to Listen, and a captured key or button goes through
 * Bound, which saves it, ends the wait and redraws the rows. A non-null _listening is the wait
 * itself, and the Listening flag on InputBindings mirrors it so the pause menu and quit question
 * ignore input meanwhile; change the two together.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Input;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>Rebinding: a press on a row's key or pad button waits for the next key or gamepad
/// button, binds it and saves; two actions on one key or button are shown in red with a line
/// saying which. The wait ends by itself after <see cref="ListenSeconds"/> real seconds.</summary>
public partial class SettingsScreen
{
    public const float ListenSeconds = 6f;
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] s_pads = Enum.GetValues<GamepadButton>();

    [NonSerialized] private InputAction? _listening;
    [NonSerialized] private bool _listeningPad;
    [NonSerialized] private int _listenFrom;
    [NonSerialized] private float _listenUntil;

    /// <summary>The action waiting for a key or button, if any.</summary>
    public InputAction? ListeningFor => _listening;

    /// <summary>
    /// Called during a wait, it replaces the action and restarts the time limit.
    /// </summary>
    public void StartListening(InputAction action, bool pad)
    {
        _listening = action;
        _listeningPad = pad;
        // the key or button that pressed the row is still down in this frame: not a binding
        _listenFrom = Time.FrameCount + 1;
        // Counted in real time, since the pause menu may have stopped the game clock under this
        // screen.
        _listenUntil = Time.RealTime + ListenSeconds;
        EngineContext.Current.GetService<InputBindings>().Listening = true;
        if (_prompt is not null)
            _prompt.Content = pad ? $"Press a gamepad button for {ActionName(action)} (Esc: keep)" : $"Press a key for {ActionName(action)}";
    }

    /// <summary>
    /// Also runs with no wait open, from Close, ResetControls and OnDisable, so it must stay
    /// harmless to repeat.
    /// </summary>
    private void StopListening()
    {
        _listening = null;
        EngineContext.Current.GetService<InputBindings>().Listening = false;
        if (_prompt is not null) _prompt.Content = "";
    }

    /// <summary>
    /// Needs _listening set; Update checks that before calling.
    /// </summary>
    private void Listen(InputState input)
    {
        if (Time.FrameCount < _listenFrom) return;
        if (Time.RealTime > _listenUntil) { StopListening(); return; }
        var action = _listening!.Value;
        var bindings = EngineContext.Current.GetService<InputBindings>();
        if (_listeningPad)
        {
            // Escape cancels a pad wait, but in a key wait it is bound like any other key.
            if (input.GetKeyDown(KeyCode.Escape)) { StopListening(); return; }
            foreach (var b in s_pads)
            {
                if (b == GamepadButton.None || !input.GetGamepadButtonDown(b)) continue;
                bindings.SetPad(action, b);
                Bound(bindings);
                return;
            }
            return;
        }
        // Takes the first key in enum order when several go down in one frame.
        foreach (var k in s_keys)
        {
            if (k == KeyCode.None || !input.GetKeyDown(k)) continue;
            bindings.SetKey(action, k);
            Bound(bindings);
            return;
        }
    }

    private void Bound(InputBindings bindings)
    {
        bindings.Save(EngineContext.Current.Preferences);
        StopListening();
        RefreshBindings();
    }

    /// <summary>
    /// The wait ends first, so a pending capture cannot overwrite the restored defaults.
    /// </summary>
    private void ResetControls()
    {
        StopListening();
        var bindings = EngineContext.Current.GetService<InputBindings>();
        bindings.ResetToDefaults();
        bindings.Save(EngineContext.Current.Preferences);
        RefreshBindings();
    }

    /// <summary>
    /// Redraws every row, because changing one binding can create or clear a clash on another.
    /// </summary>
    private void RefreshBindings()
    {
        var bindings = EngineContext.Current.GetService<InputBindings>();
        string conflict = "";
        foreach (var (action, row) in _bindingRows)
        {
            row.key.Content = InputBindings.Describe(bindings.KeyOf(action));
            row.pad.Content = InputBindings.Describe(bindings.PadOf(action));
            var keyClash = bindings.KeyConflict(action);
            var padClash = bindings.PadConflict(action);
            row.keyLook.Color = keyClash is null ? ShellUi.ButtonColor : ShellUi.ConflictColor;
            row.padLook.Color = padClash is null ? ShellUi.ButtonColor : ShellUi.ConflictColor;
            // The line names just the first clash found, a row's key before its pad button, while
            // the colours mark them all.
            if (conflict.Length == 0 && keyClash is { } k)
                conflict = $"{InputBindings.Describe(bindings.KeyOf(action))}: {ActionName(action)} and {ActionName(k)}";
            else if (conflict.Length == 0 && padClash is { } pc)
                conflict = $"{InputBindings.Describe(bindings.PadOf(action))}: {ActionName(action)} and {ActionName(pc)}";
        }
        if (_conflict is not null) _conflict.Content = conflict.Length == 0 ? "" : "Same button twice - " + conflict;
    }
}
