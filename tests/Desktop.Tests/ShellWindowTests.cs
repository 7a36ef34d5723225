/*
 * Drives the real game window with synthetic mouse and keyboard input and checks the pause menu,
 * the settings screen, the window modes, the layout and the frame rate counter. A test sizes the
 * window, loads a scene, sends input and steps the host, then asserts on engine state, Raylib's
 * window state or grabbed pixels. Input and mode changes are followed by stepped frames, because
 * the host advances only when stepped. The window, the host and its services outlive a single
 * test, so Dispose puts back the mode, clock, preferences, scene and size. Preferences go to a
 * file in a temporary folder in the meantime.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tests;

/// <summary>The pause menu, the settings screen and the window modes in the real window, driven
/// through the display (XTEST) as a player's mouse and keyboard would.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShellWindowTests(WindowFixture fx) : IDisposable
{
    /// <summary>
    /// X11 keysyms, the form in which Key passes a key on to XTest.
    /// </summary>
    private const uint XkEscape = 0xff1b, XkF11 = 0xffc8;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with an empty folder and
    /// no saved settings.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hd-shell-window-").FullName;
    /// <summary>
    /// The host's own store, held while a test store stands in for it. Null means Load has not
    /// swapped yet and Dispose has nothing to put back.
    /// </summary>
    private IPreferencesStore? _savedPrefs;

    /// <summary>
    /// Runs after a failed assertion too, so it assumes nothing about the mode, the pause state or
    /// the scene the test stopped in.
    /// </summary>
    public void Dispose()
    {
        fx.Host.MakeCurrent();
        fx.Window!.InputHook = null;
        // Windowed mode comes first and gets a few frames to take effect, since the resize further
        // down is meant for an ordinary window.
        fx.Host.Context.GetService<DisplaySettings>().Mode = WindowMode.Windowed;
        fx.Host.Step(3);
        Time.Paused = false;
        if (_savedPrefs is not null)
        {
            (fx.Host.Context.Preferences as IDisposable)?.Dispose();
            // The test's store is disposed before this, and so before its folder is deleted at the
            // end.
            fx.Host.Context.Preferences = _savedPrefs;
        }
        fx.Host.NewScene();
        Size(WindowFixture.Width, WindowFixture.Height);
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Returns at once if the window already has this size; otherwise resizes it and steps four
    /// frames so the host runs with the new size before anything is measured.
    /// </summary>
    private void Size(int w, int h)
    {
        if (GetScreenWidth() == w && GetScreenHeight() == h) return;
        SetWindowSize(w, h);
        // on the display whole, so the pointer can reach every corner
        SetWindowPosition(20, 20);
        fx.Host.Step(4);
    }

    /// <summary>The shipped content on the window's host, with preferences in a file of this test.</summary>
    private Scene Load(string scene)
    {
        // A non-null problem fails the test here with its own text, rather than later as a click
        // that did nothing.
        Assert.True(XTest.Problem() is null, XTest.Problem());
        fx.Host.MakeCurrent();
        HoleDefence.Game.GameContent.Register();
        // Load can run several times in one test. Only the first call swaps the stores; a second
        // swap would save the test's own store as the host's and lose the real one.
        if (_savedPrefs is null)
        {
            _savedPrefs = fx.Host.Context.Preferences;
            fx.Host.Context.Preferences = OpenStore();
        }
        ContentProject.Load(GameRunner.FindContent(null)!, fx.Host.Context);
        Assert.True(fx.Host.Scenes.LoadScene(scene));
        fx.Host.Step(3);
        return fx.Host.Scenes.ActiveScene;
    }

    private FilePreferencesStore OpenStore()
    {
        var s = FilePreferencesStore.OpenInFolder(_folder);
        // Writes stay off a background thread, so a store reopened on the same folder does not
        // race with one.
        s.WriteOnBackgroundThread = false;
        return s;
    }

    /// <summary>
    /// Single throws when no object or more than one matches. The parent name, compared with the
    /// direct parent only, tells apart objects that share a name, such as the two called
    /// "Settings".
    /// </summary>
    private static SceneObject Find(Scene scene, string name, string? parent = null) =>
        scene.AllObjects.Single(o => o.Name == name && (parent is null || o.Transform.Parent?.SceneObject.Name == parent));

    /// <summary>A quick click at an engine screen point (bottom-left origin), through the display.</summary>
    private void ClickAt(Vector2 at)
    {
        var w = GetWindowPosition();
        // Display coordinates grow downwards and engine ones upwards, so y is flipped within the
        // window and the window's position added. With the window at (20, 20) and 720 high, engine
        // point (100, 700) becomes display point (120, 40).
        XTest.MoveTo((int)(w.X + at.X), (int)(w.Y + GetScreenHeight() - at.Y));
        // The host sees the pointer at its new place before the button goes down.
        fx.Host.Step(2);
        XTest.Click();
        fx.Host.Step(2);
    }

    private void Click(Scene scene, string name, string? parent = null) =>
        ClickAt(Find(scene, name, parent).GetComponent<Image>()!.ScreenPosition);

    /// <summary>
    /// The key stays down for two frames and up for two, so press and release fall in different
    /// frames and a following Key call counts as a new press.
    /// </summary>
    private void Key(uint keysym)
    {
        XTest.Key(keysym, true);
        fx.Host.Step(2);
        XTest.Key(keysym, false);
        fx.Host.Step(2);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file; throws on
    /// running out of parents.
    /// </summary>
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HoleDefence.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above the test binaries");
    }

    private static void Shot(string name)
    {
        // the pictures in docs/ are made again only when asked for
        var dir = Environment.GetEnvironmentVariable("HD_UPDATE_SCREENSHOTS") is { Length: > 0 }
            ? Path.Combine(Repository(), "docs", "screenshots")
            : Path.GetTempPath();
        var img = LoadImageFromScreen();
        Assert.True(ExportImage(img, Path.Combine(dir, name)));
        // Raylib images live in unmanaged memory, which the garbage collector does not free.
        UnloadImage(img);
    }

    [WindowFact]
    public void Esc_in_play_shows_the_pause_menu_and_the_game_clock_stands_still()
    {
        Size(1280, 720);
        var scene = Load("Arena01");
        fx.Host.Step(60);
        Key(XkEscape);
        var panel = Find(scene, "Pause Panel");
        Assert.True(panel.ActiveInHierarchy, "Esc did not pause");
        Assert.True(Time.Paused);
        float game = Time.GameTime, real = Time.RealTime;
        fx.Host.Step(40);
        // Exact equality is intended: forty stepped frames must add nothing to the game clock,
        // while the real clock moves on.
        Assert.Equal(game, Time.GameTime);
        Assert.True(Time.RealTime > real);
        using (var frame = WindowFixture.Grab())
        {
            // the menu's green RESUME is drawn where its button is
            var resume = Find(scene, "Resume").GetComponent<Image>()!.ScreenPosition;
            var c = frame.AtScreen(resume.X - 120, resume.Y);
            // Green must be bright and clearly above red: with G at 150, R has to be below 100.
            Assert.True(c.G > 120 && c.G > c.R * 1.5, $"RESUME not drawn: {c}");
        }
        Shot("pause-menu.png");

        // the settings screen over it, then Esc back to the menu and Esc again to play on
        Click(scene, "Settings", "Pause Panel");
        // The "Settings" under "Level" is the screen itself; the one clicked under "Pause Panel"
        // is the button that opens it.
        Assert.True(Find(scene, "Settings", "Level").GetComponent<SettingsScreen>()!.IsOpen);
        fx.Host.Step(2);
        Shot("settings.png");
        Key(XkEscape);
        // The first Esc closes only the settings, so the pause panel must still be showing; the
        // second one resumes play.
        Assert.True(panel.ActiveInHierarchy);
        Key(XkEscape);
        Assert.False(Time.Paused);
        fx.Host.Step(10);
        Assert.True(Time.GameTime > game);
    }

    [WindowFact]
    public void A_dragged_music_slider_sets_the_music_level_and_reads_back_after_a_restart()
    {
        Size(1280, 720);
        var scene = Load("Boot");
        Click(scene, "SettingsButton");
        var settings = scene.RootObjects.Single(o => o.Name == "Settings").GetComponent<SettingsScreen>()!;
        Assert.True(settings.IsOpen, "the gear did not open the settings");
        var slider = Find(scene, "Music Slider").GetComponent<Slider>()!;
        var r = slider.ScreenRect;
        // The drag starts at 80% of the slider's width and ends at 30%, at the same height, with
        // the button held throughout.
        var start = new Vector2(r.Min.X + r.Width * 0.8f, r.Center.Y);
        var w = GetWindowPosition();
        XTest.MoveTo((int)(w.X + start.X), (int)(w.Y + GetScreenHeight() - start.Y));
        fx.Host.Step(2);
        XTest.Press(1, true);
        fx.Host.Step(2);
        XTest.MoveTo((int)(w.X + r.Min.X + r.Width * 0.3f), (int)(w.Y + GetScreenHeight() - start.Y));
        fx.Host.Step(3);
        XTest.Press(1, false);
        fx.Host.Step(2);
        // The target is 30; two either way allow for whole-pixel pointer positions and the
        // slider's own geometry.
        Assert.InRange(slider.Value, 28, 32);
        int percent = (int)slider.Value;
        var mixer = Find(scene, "Game").GetComponent<MenuController>()!.Mixer!;
        Assert.True(mixer.GetFloat(ShellPreferences.MusicParameter, out var db));
        Assert.Equal(ShellPreferences.PercentToDecibels(percent), db, 3);

        // the game closes and starts again: a new store read from the file, a new boot scene
        fx.Host.Step(30);
        ((FilePreferencesStore)fx.Host.Context.Preferences).Dispose();
        fx.Host.Context.Preferences = OpenStore();
        // Moves the mixer off the dragged level, so the check after the reload cannot pass on a
        // value merely left over in it.
        mixer.SetFloat(ShellPreferences.MusicParameter, 0f);
        Assert.True(fx.Host.Scenes.LoadScene("Boot"));
        fx.Host.Step(3);
        scene = fx.Host.Scenes.ActiveScene;
        mixer = Find(scene, "Game").GetComponent<MenuController>()!.Mixer!;
        Assert.True(mixer.GetFloat(ShellPreferences.MusicParameter, out var again));
        Assert.Equal(ShellPreferences.PercentToDecibels(percent), again, 3);
        scene.RootObjects.Single(o => o.Name == "Settings").GetComponent<SettingsScreen>()!.Open();
        fx.Host.Step(2);
        Assert.Equal(percent, Find(scene, "Music Slider").GetComponent<Slider>()!.Value);
    }

    [WindowFact]
    public void F11_and_the_window_setting_switch_between_windowed_full_and_borderless_and_are_saved()
    {
        Size(1280, 720);
        var scene = Load("Boot");
        var display = fx.Host.Context.GetService<DisplaySettings>();
        Key(XkF11);
        Assert.Equal(WindowMode.Fullscreen, display.Mode);
        Assert.True(IsWindowFullscreen());
        // The mode is stored as its integer enum value, and must be there as soon as the key has
        // been handled.
        Assert.Equal((int)WindowMode.Fullscreen, fx.Host.Context.Preferences.GetInt(DisplaySettings.WindowModeKey));
        Key(XkF11);
        Assert.Equal(WindowMode.Windowed, display.Mode);
        Assert.False(IsWindowFullscreen());
        fx.Host.Step(3);
        Assert.Equal((1280, 720), (GetScreenWidth(), GetScreenHeight()));

        Click(scene, "SettingsButton");
        Click(scene, "Window Button");
        // One click on the button steps from Windowed to Borderless.
        Assert.Equal(WindowMode.Borderless, display.Mode);
        fx.Host.Step(3);
        Assert.True(IsWindowState(Rl.ConfigFlags.BorderlessWindowMode));
        int monitor = GetCurrentMonitor();
        Assert.Equal((GetMonitorWidth(monitor), GetMonitorHeight(monitor)), (GetScreenWidth(), GetScreenHeight()));
        Assert.Equal("Borderless", Find(scene, "Label", "Window Button").GetComponent<Text>()!.Content);
        display.Mode = WindowMode.Windowed;
        fx.Host.Step(4);
        Assert.False(IsWindowState(Rl.ConfigFlags.BorderlessWindowMode));
        Assert.Equal((1280, 720), (GetScreenWidth(), GetScreenHeight()));
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_interface_element_of_play_and_home_is_inside_the_window_and_off_the_middle(int w, int h)
    {
        Size(w, h);
        // The bounds below are measured against w and h, so the window must really have that size.
        Assert.Equal((w, h), (GetScreenWidth(), GetScreenHeight()));
        foreach (var name in new[] { "Boot", "Arena01" })
        {
            var scene = Load(name);
            fx.Host.Step(20);
            int checkedCount = 0;
            var centre = new Vector2(w / 2f, h / 2f);
            foreach (var o in scene.AllObjects)
            {
                if (!o.ActiveInHierarchy) continue;
                foreach (var el in new UIElement?[] { o.GetComponent<Text>(), o.GetComponent<Image>() })
                {
                    if (el is null || !el.IsActiveAndEnabled || el.Canvas is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
                    // Empty texts and fully transparent images show nothing, so their rectangles
                    // do not count.
                    if (el is Text { Content.Length: 0 } || el is Image { Color.A: <= 0f }) continue;
                    var r = el.ScreenRect;
                    // An element within a pixel of the window's size both ways, such as 1279 by
                    // 719 in 1280 by 720, is a full cover and may lie over the middle.
                    bool cover = r.Width >= w - 1 && r.Height >= h - 1;
                    Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f, $"{name} {w}x{h}: {o.Name} at {r} leaves the window");
                    // the home screen's own backdrop and its title and buttons are the menu, not play
                    if (name != "Boot" && !cover) Assert.False(r.Contains(centre), $"{name} {w}x{h}: {o.Name} at {r} covers the middle");
                    checkedCount++;
                }
            }
            // Keeps the loop from passing because it filtered everything out.
            Assert.True(checkedCount > 4);
            using (var frame = WindowFixture.Grab()) Assert.Equal(w, frame.Width);
            Shot($"{name.ToLowerInvariant()}-{w}x{h}.png");
        }

        // the settings screen fits every one of these windows too
        var home = Load("Boot");
        Click(home, "SettingsButton");
        var panel = Find(home, "Settings Panel");
        Assert.True(panel.ActiveInHierarchy, "the gear did not open the settings");
        int rows = 0;
        foreach (var o in home.AllObjects)
        {
            if (!o.ActiveInHierarchy || !IsUnder(o, panel)) continue;
            foreach (var el in new UIElement?[] { o.GetComponent<Text>(), o.GetComponent<Image>() })
            {
                if (el is null || el is Text { Content.Length: 0 }) continue;
                var r = el.ScreenRect;
                Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f, $"settings {w}x{h}: {o.Name} at {r} leaves the window");
                rows++;
            }
        }
        Assert.True(rows > 40);
        Shot($"settings-{w}x{h}.png");
    }

    /// <summary>
    /// The walk starts at the object itself, so the panel counts as being under itself and is
    /// checked as well.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent) if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    [WindowFact]
    public void The_frame_rate_counter_shows_in_the_bottom_left_corner_when_switched_on()
    {
        Size(1280, 720);
        Load("Arena01");
        var display = fx.Host.Context.GetService<DisplaySettings>();
        // Green must exceed twice red and twice blue: (60, 200, 50) passes, (110, 200, 50) does
        // not, as 220 is above 200.
        static bool Lime(Rl.Color c) => c.G > 120 && c.G > c.R * 2 && c.G > c.B * 2;
        int LimeInCorner()
        {
            using var frame = WindowFixture.Grab();
            var (_, y, w, h) = Rendering.DebugOverlay.Panel(frame.Width, frame.Height);
            return frame.Count(0, y, w, y + h, Lime);
        }
        display.ShowFrameRate = false;
        fx.Host.Step(3);
        // The zero count comes first, to show that the level draws no such colour there itself;
        // the pixels counted later are then the counter's.
        Assert.Equal(0, LimeInCorner());
        display.ShowFrameRate = true;
        fx.Host.Step(3);
        Assert.True(LimeInCorner() > 20, "no frame rate drawn");
        // The display settings belong to the shared host and Dispose resets only the mode, so the
        // counter is switched off here.
        display.ShowFrameRate = false;
    }

    [WindowFact]
    public void A_quick_click_on_the_gear_pauses_the_level_each_time()
    {
        Size(1280, 720);
        var scene = Load("Arena01");
        fx.Host.Step(30);
        // Repeated rounds show that a click still registers after an earlier pause and resume.
        for (int i = 0; i < 3; i++)
        {
            Click(scene, "SettingsButton");
            Assert.True(Time.Paused, $"quick click {i + 1} on the gear did nothing");
            Click(scene, "Resume");
            Assert.False(Time.Paused);
        }
    }
}
