namespace HoleDefence.Engine.UI;

/// <summary>How the game's window is shown.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// The window's settings a player chooses (a context service the window applies every frame):
/// window mode, frame cap and the frame-rate counter. Stored in the preferences under
/// "Display.WindowMode" (0 windowed, 1 borderless, 2 fullscreen), "Display.FrameCap" (0 VSync,
/// −1 unlimited, else frames a second) and "Display.ShowFrameRate" (1 shown).
/// </summary>
public sealed class DisplaySettings
{
    public const string WindowModeKey = "Display.WindowMode";
    public const string FrameCapKey = "Display.FrameCap";
    public const string ShowFrameRateKey = "Display.ShowFrameRate";
    /// <summary>The frame cap that means "follow the display's vertical sync".</summary>
    public const int VSync = 0;
    /// <summary>The frame cap that means "as fast as possible".</summary>
    public const int Unlimited = -1;

    /// <summary>The caps a player picks from, in the order the settings screen cycles them.</summary>
    public static readonly int[] FrameCaps = [VSync, 30, 60, 120, Unlimited];

    public WindowMode Mode { get; set; } = WindowMode.Windowed;
    public int FrameCap { get; set; } = 60;
    public bool ShowFrameRate { get; set; }

    /// <summary>Borderless and fullscreen count as full; Alt+Enter and F11 go between windowed
    /// and the last full mode (fullscreen at first).</summary>
    public WindowMode LastFullMode { get; private set; } = WindowMode.Fullscreen;

    public void ToggleFull()
    {
        if (Mode == WindowMode.Windowed) Mode = LastFullMode;
        else
        {
            LastFullMode = Mode;
            Mode = WindowMode.Windowed;
        }
    }

    public static string Describe(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "Borderless",
        WindowMode.Fullscreen => "Fullscreen",
        _ => "Windowed",
    };

    public static string DescribeCap(int cap) => cap switch
    {
        VSync => "VSync",
        Unlimited => "Unlimited",
        _ => cap.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the stored values; one out of range keeps its default and is logged.</summary>
    public void Load(IPreferencesStore prefs, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        if (prefs.HasKey(WindowModeKey))
        {
            int m = prefs.GetInt(WindowModeKey);
            if (m is >= 0 and <= 2) Mode = (WindowMode)m;
            else log?.Invoke($"preferences: \"{WindowModeKey}\" holds {m}, which is no window mode (0, 1 or 2); the window opens windowed");
        }
        if (prefs.HasKey(FrameCapKey))
        {
            int c = prefs.GetInt(FrameCapKey);
            if (Array.IndexOf(FrameCaps, c) >= 0) FrameCap = c;
            else log?.Invoke($"preferences: \"{FrameCapKey}\" holds {c}, which is none of the frame caps (0 VSync, 30, 60, 120, -1 unlimited); 60 is used");
        }
        ShowFrameRate = prefs.GetInt(ShowFrameRateKey) == 1;
    }

    public void Save(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(WindowModeKey, (int)Mode);
        prefs.SetInt(FrameCapKey, FrameCap);
        prefs.SetInt(ShowFrameRateKey, ShowFrameRate ? 1 : 0);
    }
}
