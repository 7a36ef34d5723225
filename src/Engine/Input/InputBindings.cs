using System.Globalization;

namespace HoleDefence.Engine.Input;

/// <summary>What a player can rebind: the four directions of moving, pausing and confirming.</summary>
public enum InputAction { MoveUp, MoveDown, MoveLeft, MoveRight, Pause, Confirm }

/// <summary>
/// The key and the gamepad button of each <see cref="InputAction"/> (a context service). The
/// arrow keys, the left stick and the D-pad's menu moves are fixed besides these, so a player who
/// binds badly can still walk and find the settings. Stored in the preferences under
/// "Input.Key.&lt;action&gt;" and "Input.Pad.&lt;action&gt;" (the enum's name of the key or button).
/// </summary>
public sealed class InputBindings
{
    public const string KeyPrefix = "Input.Key.";
    public const string PadPrefix = "Input.Pad.";
    private static readonly InputAction[] s_actions = Enum.GetValues<InputAction>();
    private static readonly string[] s_keyNames = BuildNames(KeyPrefix);
    private static readonly string[] s_padNames = BuildNames(PadPrefix);

    private readonly KeyCode[] _keys = new KeyCode[s_actions.Length];
    private readonly GamepadButton[] _pads = new GamepadButton[s_actions.Length];

    public InputBindings() => ResetToDefaults();

    public static IReadOnlyList<InputAction> Actions => s_actions;

    /// <summary>True while a settings screen waits for the key or button to bind: menus then
    /// leave the keyboard and pad alone.</summary>
    public bool Listening { get; set; }

    public KeyCode KeyOf(InputAction action) => _keys[(int)action];
    public GamepadButton PadOf(InputAction action) => _pads[(int)action];

    public static KeyCode DefaultKey(InputAction action) => action switch
    {
        InputAction.MoveUp => KeyCode.W,
        InputAction.MoveDown => KeyCode.S,
        InputAction.MoveLeft => KeyCode.A,
        InputAction.MoveRight => KeyCode.D,
        InputAction.Pause => KeyCode.Escape,
        _ => KeyCode.Return,
    };

    public static GamepadButton DefaultPad(InputAction action) => action switch
    {
        InputAction.MoveUp => GamepadButton.DPadUp,
        InputAction.MoveDown => GamepadButton.DPadDown,
        InputAction.MoveLeft => GamepadButton.DPadLeft,
        InputAction.MoveRight => GamepadButton.DPadRight,
        InputAction.Pause => GamepadButton.Start,
        _ => GamepadButton.FaceSouth,
    };

    public void SetKey(InputAction action, KeyCode key) => _keys[(int)action] = key;
    public void SetPad(InputAction action, GamepadButton button) => _pads[(int)action] = button;

    public void ResetToDefaults()
    {
        foreach (var a in s_actions)
        {
            _keys[(int)a] = DefaultKey(a);
            _pads[(int)a] = DefaultPad(a);
        }
    }

    /// <summary>Another action bound to the same key as <paramref name="action"/>, or null.</summary>
    public InputAction? KeyConflict(InputAction action)
    {
        var k = _keys[(int)action];
        if (k == KeyCode.None) return null;
        foreach (var other in s_actions)
            if (other != action && _keys[(int)other] == k) return other;
        return null;
    }

    /// <summary>Another action bound to the same gamepad button as <paramref name="action"/>, or null.</summary>
    public InputAction? PadConflict(InputAction action)
    {
        var b = _pads[(int)action];
        if (b == GamepadButton.None) return null;
        foreach (var other in s_actions)
            if (other != action && _pads[(int)other] == b) return other;
        return null;
    }

    /// <summary>The action's key or button went down this frame.</summary>
    public bool Pressed(InputState input, InputAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var k = _keys[(int)action];
        var b = _pads[(int)action];
        return (k != KeyCode.None && input.GetKeyDown(k)) || (b != GamepadButton.None && input.GetGamepadButtonDown(b));
    }

    /// <summary>The action's key or button is held.</summary>
    public bool Held(InputState input, InputAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var k = _keys[(int)action];
        var b = _pads[(int)action];
        return (k != KeyCode.None && input.GetKey(k)) || (b != GamepadButton.None && input.GetGamepadButton(b));
    }

    /// <summary>Reads the stored bindings; a missing or unknown name keeps the default (and a
    /// stored name that is not a key is logged, so a hand-edited file is not silently ignored).</summary>
    public void Load(IPreferencesStore prefs, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ResetToDefaults();
        foreach (var a in s_actions)
        {
            if (Read(prefs, s_keyNames[(int)a]) is { } key)
            {
                if (Enum.TryParse<KeyCode>(key, out var k) && Enum.IsDefined(k)) _keys[(int)a] = k;
                else log?.Invoke($"preferences: \"{s_keyNames[(int)a]}\" holds '{key}', which is not a key; the default {DefaultKey(a)} is used");
            }
            if (Read(prefs, s_padNames[(int)a]) is { } pad)
            {
                if (Enum.TryParse<GamepadButton>(pad, out var b) && Enum.IsDefined(b)) _pads[(int)a] = b;
                else log?.Invoke($"preferences: \"{s_padNames[(int)a]}\" holds '{pad}', which is not a gamepad button; the default {DefaultPad(a)} is used");
            }
        }
    }

    private static string? Read(IPreferencesStore prefs, string name)
    {
        if (!prefs.HasKey(name)) return null;
        var v = prefs.GetString(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>Writes every binding (the store saves within its next tick).</summary>
    public void Save(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        foreach (var a in s_actions)
        {
            prefs.SetString(s_keyNames[(int)a], _keys[(int)a].ToString());
            prefs.SetString(s_padNames[(int)a], _pads[(int)a].ToString());
        }
    }

    public static string KeyPreference(InputAction action) => s_keyNames[(int)action];
    public static string PadPreference(InputAction action) => s_padNames[(int)action];

    private static string[] BuildNames(string prefix)
    {
        var names = new string[s_actions.Length];
        foreach (var a in s_actions) names[(int)a] = prefix + a.ToString();
        return names;
    }

    /// <summary>A short name of a key for a settings row ("Esc", "Enter", "W").</summary>
    public static string Describe(KeyCode key) => key switch
    {
        KeyCode.None => "-",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string Describe(GamepadButton button) => button switch
    {
        GamepadButton.None => "-",
        GamepadButton.FaceSouth => "A",
        GamepadButton.FaceEast => "B",
        GamepadButton.FaceWest => "X",
        GamepadButton.FaceNorth => "Y",
        GamepadButton.DPadUp => "D-Up",
        GamepadButton.DPadDown => "D-Down",
        GamepadButton.DPadLeft => "D-Left",
        GamepadButton.DPadRight => "D-Right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.ToString(),
    };
}
