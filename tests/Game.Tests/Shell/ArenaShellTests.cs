/*
 * Plays the shipped arenas headless: a test builds a HoleLevel, steps its host frame by frame,
 * presses keys or clicks buttons, and then reads the scene, the static Time clock or the analytics
 * file. The layout test resizes the screen before the first step, goes through what
 * VisibleElements yields and holds each rectangle against the window, its centre and the area
 * FieldOnScreen projects. Overlaps does the rectangle test for the level title, and Path names the
 * offending element in a failure message.
 */
using System.Numerics;
using System.Text.Json;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Shell;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Shell;

/// <summary>The shell in the shipped arenas and home screen, played headless from the content files.</summary>
public sealed class ArenaShellTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the analytics lines read back from this
    /// folder can only come from that case's own level.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hd-shell-").FullName;

    /// <summary>
    /// The delete is recursive because the analytics file is still in the folder; a plain delete
    /// throws on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    private static InputState Attach(HoleLevel level) => InputState.Attach(level.Host);

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    [InlineData("Arena03")]
    public void Esc_in_play_shows_the_pause_menu_and_nothing_of_the_level_moves(string arena)
    {
        var level = new HoleLevel(arena);
        var input = Attach(level);
        // The level runs for 120 frames first, so the pause is tried on a level in play and not on
        // its first frame.
        level.Host.Step(120);
        var hero = level.Hero;
        input.SetKey(KeyCode.Escape, true);
        level.Host.Step();
        input.SetKey(KeyCode.Escape, false);
        Assert.True(level.Find("Pause").GetComponent<PauseMenu>()!.IsPaused);
        Assert.True(level.Scene.AllObjects.Single(o => o.Name == "Pause Panel").ActiveInHierarchy);
        // Clock and position are taken after the frame that handled Esc, so movement within that
        // frame does not count. From here on both must stay exactly equal, with no tolerance, for
        // 180 frames.
        float game = Time.GameTime;
        var at = hero.Transform.Position;
        level.Host.Step(180);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(at, hero.Transform.Position);
    }

    [Fact]
    public void The_sound_and_haptics_switches_under_the_gear_toggle_the_level_menu_and_grey_their_icons()
    {
        var level = new HoleLevel("Arena01");
        var menu = level.Find("Game").GetComponent<MenuController>()!;
        var sound = level.Find("Canvas/InGame/Settings/Sound");
        var haptic = level.Find("Canvas/InGame/Settings/Haptic");
        // The starting values are remembered instead of assumed, so the test holds whichever way
        // the two switches stand at load.
        bool muted = menu._MuteAudio, buzzing = menu._Haptic;

        menu.SettingsActive();
        Assert.True(sound.ActiveInHierarchy && haptic.ActiveInHierarchy);
        sound.GetComponent<Button>()!.Click();
        haptic.GetComponent<Button>()!.Click();
        Assert.Equal((!muted, !buzzing), (menu._MuteAudio, menu._Haptic));
        // The expected colour is picked from the flag as it now stands: true goes with IconOn and
        // false with IconOff, for _MuteAudio just as for _Haptic.
        Assert.Equal(menu._MuteAudio ? MenuController.IconOn : MenuController.IconOff, sound.GetComponent<Image>()!.Color);
        Assert.Equal(menu._Haptic ? MenuController.IconOn : MenuController.IconOff, haptic.GetComponent<Image>()!.Color);
        // the loading screen the menu fills is the interface's own
        Assert.Same(level.Find("Canvas/Loading/Bar").GetComponent<Image>(), menu.Slider);
    }

    [Fact]
    public void The_gear_pauses_and_HOME_reports_the_level_as_left_and_goes_home_unpaused()
    {
        var level = new HoleLevel("Arena01");
        // Set before the first step, so the events of this level land in the test's own folder,
        // where they are read back below.
        level.Host.Context.DataFolder = _folder;
        Attach(level);
        level.Host.Step(30);
        // Single throws on two matches, so the name alone is not relied on: the object must also
        // carry a Button.
        level.Scene.AllObjects.Single(o => o.Name == "SettingsButton" && o.GetComponent<Button>() is not null).GetComponent<Button>()!.Click();
        Assert.True(Time.Paused);
        // Matched by its parent as well, so that only the Home button of the pause panel can
        // answer.
        level.Scene.AllObjects.Single(o => o.Name == "Home" && o.Transform.Parent?.SceneObject.Name == "Pause Panel").GetComponent<Button>()!.Click();
        // The scene change may take several frames, so the host steps until build index 0, the
        // home screen, is active, and gives up after 120.
        Assert.True(level.Host.StepUntil(() => level.Scene.BuildIndex == 0, 120), "HOME did not go home");
        Assert.False(Time.Paused);
        // Each line of the file is a JSON document of its own. Clone makes the element independent
        // of the JsonDocument it was parsed from.
        var lines = File.ReadAllLines(System.IO.Path.Combine(_folder, AnalyticsSink.FileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var end = lines.Last(l => l.GetProperty("event").GetString() == "game_end");
        // Leaving is reported as a game_end with success false, and the LeftAttribute flag in its
        // extra data marks it as left.
        Assert.False(end.GetProperty("success").GetBoolean());
        Assert.Equal("LEVEL 1", end.GetProperty("level").GetString());
        Assert.True(end.GetProperty("extra").GetProperty(LirraEvents.LeftAttribute).GetBoolean());
        // the level's own start (held until there was a folder to write to), then its end
        Assert.Equal(["game_start", "game_end"], lines.Select(l => l.GetProperty("event").GetString()));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void Every_arena_shows_its_whole_width_and_keeps_its_interface_in_safe_margins_and_off_the_middle(int w, int h)
    {
        foreach (var arena in new[] { "Arena01", "Arena02", "Arena03" })
        {
            var level = new HoleLevel(arena);
            // The size has to be in place before the steps, since camera and interface are
            // measured straight after them.
            level.Host.Context.GetService<ScreenInfo>().Size = new Vector2(w, h);
            level.Host.Step(2);
            var cam = Camera.Main!;
            var ground = level.Find("Ground").Transform;
            // The ground's X scale is its full width, so a scale of 20 would put the corners at
            // -10 and 10. The same half is used for Z, which treats the field as a square around
            // the origin.
            float half = ground.LocalScale.X / 2;
            // the walls' outer corners on the ground, and a health bar's height over the far ones
            foreach (var corner in new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half) })
            {
                var p = cam.WorldToScreenPoint(corner);
                // Only the width is checked, with one pixel of slack on each side for rounding.
                Assert.InRange(p.X, -1, w + 1);
            }
            var field = FieldOnScreen(cam, half);
            var centre = new Vector2(w / 2f, h / 2f);
            foreach (var el in VisibleElements(level.Scene))
            {
                var r = el.ScreenRect;
                // a safe margin from every edge (rounded corners, a notch, a bezel)
                const float margin = 8f;
                // In a 540 x 960 window an element must lie within 8 to 532 across and 8 to 952
                // up.
                Assert.True(r.Min.X >= margin && r.Min.Y >= margin && r.Max.X <= w - margin && r.Max.Y <= h - margin, $"{arena} {w}x{h}: {Path(el)} at {r} is not {margin} px inside the window");
                Assert.False(r.Contains(centre), $"{arena} {w}x{h}: {Path(el)} covers the middle of the play field");
                // Only the level title is held against the far half of the field; other elements
                // may reach into it as long as they miss the centre.
                if (el is Text t && el.SceneObject.Name == "LevelName")
                    Assert.False(Overlaps(r, field), $"{arena} {w}x{h}: the level title at {r} covers the play field's far edge {field}");
            }
        }
    }

    /// <summary>The screen rectangle of the far half of the play field up to a health bar's height
    /// (where targets stand with their bars above them).</summary>
    private static Rect FieldOnScreen(Camera cam, float half)
    {
        // The rectangle stays 1.5 units inside the ground's edge: a half of 10 gives far corners
        // at X -8.5 and 8.5, Z 8.5.
        float inner = half - 1.5f;
        var a = cam.WorldToScreenPoint(new Vector3(-inner, 2.2f, inner));
        var b = cam.WorldToScreenPoint(new Vector3(inner, 2.2f, inner));
        var c = cam.WorldToScreenPoint(new Vector3(inner, 0, 0));
        // The sides and the top come from the raised far corners a and b, and the bottom from c on
        // the middle line, of which only Y is used. The size is positive only while far points
        // have the larger screen Y, so Y must grow upward.
        var min = Vector2.Min(new Vector2(a.X, c.Y), new Vector2(b.X, c.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        return new Rect(min, max - min);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at X 100 and one starting at 100 are apart.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static string Path(Component c)
    {
        var names = new List<string>();
        // Walks from the element up to the root and puts each name in front, which gives a path in
        // the form Level.Find takes, such as Canvas/InGame/Settings.
        for (var t = c.Transform; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    /// <summary>Drawn elements of the in-play interface: active, on an overlay canvas, with
    /// something to show (a text with content or a visible image).</summary>
    private static IEnumerable<UIElement> VisibleElements(Scene scene)
    {
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy) continue;
            // An object may carry a text and an image; each is judged and yielded on its own, and
            // a missing one is null and skipped below.
            foreach (var el in new UIElement?[] { o.GetComponent<Text>(), o.GetComponent<Image>() })
            {
                // The pattern also rejects an element whose Canvas is null, not just one on a
                // canvas of another render mode.
                if (el is null || !el.IsActiveAndEnabled || el.Canvas is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
                if (el is Text { Content.Length: 0 }) continue;
                if (el is Image { Color.A: <= 0f }) continue;
                yield return el;
            }
        }
    }
}
