/*
 * Plays two drags in a live window and checks them by pixels and by game state. The input hook
 * reads the test's pointer and button variables, so the test steers by changing them and then
 * stepping the host. Wood-coloured pixels round the pad are counted before and after the
 * barricade's drag, green ones during it, while coins and placed defences are read from the scene.
 * The order matters: the turret drag spends the coins the barricade left over.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tests;

/// <summary>Building in the window: the first arena drawn, a barricade dragged out of the tray with
/// the mouse through the window's own input feed and let go on a pad. With HD_SCREENSHOTS set to
/// a folder, the tray, the drag and the placed barricade are saved there as PNGs.</summary>
[Collection(WindowCollection.Name)]
public class BuildWindowTests(WindowFixture fx)
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Green must beat both red and blue by 30%, so grey and white fail however bright they are:
    /// (100, 140, 100) passes as 140 &gt; 130, (120, 140, 100) fails as 140 &lt; 156.
    /// </summary>
    private static bool Greenish(Rl.Color c) => c.G > 110 && c.G > c.R * 1.3 && c.G > c.B * 1.3;
    /// <summary>
    /// Red must lead green and green must lead blue: (150, 100, 60) passes as 150 &gt; 115 and 100
    /// &gt; 72.
    /// </summary>
    private static bool Woody(Rl.Color c) => c.R > 90 && c.R > c.G * 1.15 && c.G > c.B * 1.2 && c.B < 110;

    private static int CountNear(Frame f, Vector2 at, int half, Func<Rl.Color, bool> match)
    {
        // Screen points count up from the bottom while the frame's rows count down from the top,
        // so y is flipped: in a frame 720 high, 144 becomes row 575.
        int x = (int)at.X, y = f.Height - 1 - (int)at.Y;
        // The square is cut off at the frame's edges, so a point near an edge is judged on fewer
        // pixels.
        return f.Count(Math.Max(0, x - half), Math.Max(0, y - half), Math.Min(f.Width, x + half), Math.Min(f.Height, y + half), match);
    }

    private static void Save(Frame _, string name)
    {
        var dir = Environment.GetEnvironmentVariable("HD_SCREENSHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        // The picture is read from the screen at this moment, not from the frame passed in, so a
        // save has to come before the next step.
        var img = LoadImageFromScreen();
        ExportImage(img, Path.Combine(dir, name));
        // The image lives in native memory, which the garbage collector does not free.
        UnloadImage(img);
    }

    [WindowFact]
    public void A_barricade_dragged_from_the_tray_onto_a_pad_is_drawn_placed_there()
    {
        Assert.Null(fx.Problem);
        var host = fx.Host;
        host.MakeCurrent();
        SetWindowSize(Width, Height);
        host.Step(3);
        bool held = false;
        var pointer = Vector2.Zero;
        try
        {
            HoleDefence.Game.GameContent.Register();
            ContentProject.Load(GameRunner.FindContent(null)!, host.Context);
            Assert.True(host.Scenes.LoadScene("Arena01"));
            // A fixed frame time makes a number of steps a known stretch of game time: 20 steps
            // are a third of a second.
            host.FrameDelta = 1f / 60f;
            host.Step();
            var scene = host.Scenes.ActiveScene;
            var tray = scene.AllObjects.Single(o => o.Name == "Barricade" && o.GetComponent<BuildTrayItem>() is not null);
            // The 40 coins are spent to the last: 10 go on the barricade and 30 on the turret, as
            // the two coin checks below show.
            tray.GetComponent<BuildTrayItem>()!.Coins!.Value = 40;
            var pad = scene.RootObjects.Single(o => o.Name == "Barricade Pad 2");
            // The lambda captures the variables themselves, so each later assignment to them
            // reaches the window without setting the hook again.
            fx.Window!.InputHook = s => { s.SetPointer(pointer); s.SetMouseButton(0, held); };
            pointer = new Vector2(Width * 0.7f, Height * 0.2f);
            host.Step(20);

            var start = tray.GetComponent<Image>()!.ScreenPosition;
            var padPoint = Camera.Main!.WorldToScreenPoint(pad.Transform.Position);
            var end = new Vector2(padPoint.X, padPoint.Y);
            int woodBefore, green;
            using (var before = WindowFixture.Grab())
            {
                woodBefore = CountNear(before, end, 40, Woody);
                Save(before, "build-tray.png");
            }

            pointer = start;
            // The pointer rests on the tray item before the button goes down, so that the press
            // begins there and not on the way to it.
            host.Step(2);
            held = true;
            host.Step(2);
            // Counting from 1 to 30 skips the start, where the pointer already is, and ends with
            // the fraction at 1, right on the pad.
            for (int i = 1; i <= 30; i++)
            {
                pointer = Vector2.Lerp(start, end + new Vector2(0, 0), i / 30f);
                host.Step();
            }
            host.Step(2);
            using (var dragging = WindowFixture.Grab())
            {
                green = CountNear(dragging, end, 60, Greenish);
                Save(dragging, "build-drag.png");
            }
            Assert.True(green > 200, $"the pad's ghost shows green under the drag ({green} green pixels)");

            held = false;
            host.Step(6);
            // Root objects without the component yield null, which OfType drops; Single then fails
            // unless exactly one defence is left alive.
            var placed = scene.RootObjects.Select(o => o.GetComponent<BuildDefence>()).OfType<BuildDefence>().Single(d => !d.IsDestroyed);
            Assert.True(placed.IsPlaced);
            Assert.Equal(30, tray.GetComponent<BuildTrayItem>()!.Coins!.Value);
            // The pointer leaves the pad before the last grab, so the wood counted there is not
            // measured with the pointer still over it.
            pointer = new Vector2(Width * 0.7f, Height * 0.2f);
            host.Step(10);
            using var after = WindowFixture.Grab();
            int woodAfter = CountNear(after, end, 40, Woody);
            Save(after, "build-placed.png");
            Assert.True(woodAfter > woodBefore + 300, $"the barricade is drawn on the pad ({woodBefore} wood-coloured pixels before, {woodAfter} after)");

            // and a turret on its pad, with the last coins
            var turretItem = scene.AllObjects.Single(o => o.Name == "Turret" && o.GetComponent<BuildTrayItem>() is not null);
            var turretPad = scene.RootObjects.Single(o => o.Name == "Turret Pad");
            var tp = Camera.Main!.WorldToScreenPoint(turretPad.Transform.Position);
            var from = turretItem.GetComponent<Image>()!.ScreenPosition;
            pointer = from;
            host.Step(2);
            held = true;
            host.Step(2);
            for (int i = 1; i <= 30; i++)
            {
                pointer = Vector2.Lerp(from, new Vector2(tp.X, tp.Y), i / 30f);
                host.Step();
            }
            held = false;
            pointer = new Vector2(Width * 0.7f, Height * 0.2f);
            host.Step(10);
            Assert.Equal(2, scene.RootObjects.Select(o => o.GetComponent<BuildDefence>()).OfType<BuildDefence>().Count(d => !d.IsDestroyed && d.IsPlaced));
            Assert.Equal(0, tray.GetComponent<BuildTrayItem>()!.Coins!.Value);
            using (var both = WindowFixture.Grab()) Save(both, "build-turret.png");
        }
        finally
        {
            // The window belongs to the fixture and outlives this test, so the hook and the size
            // are put back even when a check fails.
            fx.Window!.InputHook = null;
            SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            host.Step(3);
        }
    }
}
