/*
 * Checks at four window sizes that the debug overlay fits the window and covers none of the
 * arena's named HUD elements. The overlay's rectangle comes from DebugOverlay alone, while the
 * HUD's comes from loading the shipped Arena01 scene headlessly at the same size.
 */
using HoleDefence.Desktop.Rendering;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;

namespace HoleDefence.Desktop.Tests;

public class OverlayLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_debug_overlay_stays_clear_of_the_score_and_health_and_its_text_is_at_least_12_pixels(int w, int h)
    {
        Assert.True(16 * DebugOverlay.Scale(w, h) >= 12f);
        var (x, y, pw, ph) = DebugOverlay.Panel(w, h);
        Assert.True(x >= 0 && y >= 0 && x + pw <= w && y + ph <= h, $"the overlay at {x},{y} {pw}x{ph} leaves the {w}x{h} window");
        // the panel in engine screen points (bottom-left origin)
        var panel = new Rect(new(x, h - y - ph), new(pw, ph));

        HoleDefence.Game.GameContent.Register();
        var host = new HeadlessHost();
        ContentProject.Load(GameRunner.FindContent(null)!, host.Context);
        // The size is set before the scene loads, and two steps run before any rectangle is read.
        host.Context.GetService<ScreenInfo>().Size = new(w, h);
        Assert.True(host.Scenes.LoadScene("Arena01"));
        host.Step(2);
        foreach (var name in new[] { "Score", "ScoreTitle", "Health", "LevelName" })
        {
            var o = host.Scenes.ActiveScene.AllObjects.First(o => o.Name == name && o.ActiveInHierarchy);
            var r = o.GetComponent<UIElement>()!.ScreenRect;
            // The comparisons are strict, so rectangles that only share an edge do not overlap.
            bool overlap = r.Min.X < panel.Max.X && panel.Min.X < r.Max.X && r.Min.Y < panel.Max.Y && panel.Min.Y < r.Max.Y;
            Assert.False(overlap, $"{w}x{h}: the overlay {panel} covers {name} at {r}");
        }
    }
}
