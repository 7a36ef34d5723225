/*
 * Plays the shipped scenes in the real window and checks the UI both by its objects and by the
 * pixels drawn. Each test sets up saved values, calls Open to size the window and load a scene,
 * steps the host to the moment of interest, then compares a grabbed frame with the elements'
 * screen rectangles. Window, host and preferences are shared through the fixture, so Done puts the
 * window size back in a finally block. Engine rectangles start at the bottom left, while the pixel
 * counts take rows from the top.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Tweening;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tests;

/// <summary>
/// The won screen's multiplier and the home screen's shop as the window draws them, from the
/// content files. With HD_SCREENSHOT_DIR set, each test also saves what it looked at there
/// (won-multiplier.png, won-coins.png, arena01-won.png, shop.png), as the README's screenshots are made.
/// </summary>
[Collection(WindowCollection.Name)]
public class RewardsScreenTests(WindowFixture fx)
{
    private const int Width = 1280, Height = 720;

    private static bool Whitish(Rl.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
    /// <summary>
    /// Low blue is what tells gold from white, so no colour passes both this and Whitish.
    /// </summary>
    private static bool Golden(Rl.Color c) => c.R > 200 && c.G > 150 && c.B < 110;

    private Scene Open(string scene)
    {
        if (fx.Problem is not null) throw new InvalidOperationException(fx.Problem);
        fx.Host.MakeCurrent();
        // An input hook left on the shared window would otherwise go on acting in this scene.
        fx.Window!.InputHook = null;
        SetWindowSize(Width, Height);
        HoleDefence.Game.GameContent.Register();
        ContentProject.Load(GameRunner.FindContent(null)!, fx.Host.Context);
        Assert.True(fx.Host.Scenes.LoadScene(scene));
        fx.Host.Step(3);
        // The canvas must already have the new size, or the rectangles read later would not match
        // the grabbed pixels.
        Assert.Equal(new Vector2(Width, Height), Canvas.ScreenSize);
        // Another scene may have taken over during the steps; the host's log is added to the
        // message to show why.
        Assert.True(fx.Host.Scenes.ActiveScene.Name == scene, $"{fx.Host.Scenes.ActiveScene.Name} is running: " + string.Join(" | ", fx.Host.LogLines));
        return fx.Host.Scenes.ActiveScene;
    }

    private void Done()
    {
        SetWindowSize(WindowFixture.Width, WindowFixture.Height);
        fx.Host.Step(3);
    }

    private static void Keep(string name)
    {
        var dir = Environment.GetEnvironmentVariable("HD_SCREENSHOT_DIR");
        // Without the variable nothing is saved and the test goes on as usual.
        if (string.IsNullOrEmpty(dir)) return;
        var image = LoadImageFromScreen();
        Assert.True(ExportImage(image, Path.Combine(dir, name)));
        UnloadImage(image);
    }

    private static SceneObject Find(Scene scene, string path)
    {
        var parts = path.Split('/');
        var obj = scene.RootObjects.First(o => o.Name == parts[0]);
        // The first part is looked up among the root objects, each later one under the object
        // found before it. A missing step throws here, so a renamed object fails the test.
        foreach (var part in parts.Skip(1)) obj = obj.Transform.Find(part)!.SceneObject;
        return obj;
    }

    [WindowFact]
    public void The_won_screen_draws_the_arrow_turned_over_its_band_and_that_label_enlarged_in_gold()
    {
        var scene = Open("Arena01");
        try
        {
            // The purse starts empty, so the count at the end is the claimed bonus alone.
            fx.Host.Context.Preferences.SetInt("CurrentScore1", 0);
            Find(scene, "Level/Game").GetComponent<SaveLoadManager>()!.Score2!.Value = 90;
            // The level is won by raising its completion event directly, without playing it
            // through.
            Find(scene, "Level/Holes").GetComponent<HoleCoverController>()!.GameCompletedSuccess.Invoke();
            fx.Host.Step(10);
            // hold the swing over the left 3x
            var arrow = Find(scene, "Level/Canvas/Won/Rewards/Arrow");
            // The swing is paused before the angle is set, or the next step would move the arrow
            // on.
            arrow.GetComponent<TweenAnimation>()!.Pause();
            arrow.Transform.LocalEulerAngles = new Vector3(0, 0, 50);
            fx.Host.Step(2);
            Keep("won-multiplier.png");

            var hub = arrow.GetComponent<Image>()!.ScreenPosition;
            var label = Find(scene, "Level/Canvas/Won/Rewards/X3a").GetComponent<Text>()!;
            var plain = Find(scene, "Level/Canvas/Won/Rewards/X4").GetComponent<Text>()!;
            float length = arrow.GetComponent<Image>()!.ScreenRect.Height;
            using var frame = WindowFixture.Grab();
            // along the arrow's own direction there is arrow; straight up from the hub there is none
            var along = new Vector2(-MathF.Sin(50 * MathF.PI / 180), MathF.Cos(50 * MathF.PI / 180));
            // A turn of 50 degrees to the left takes straight up to about (-0.77, 0.64). Points at
            // growing shares of the arrow's length are tested along that line and straight up, so
            // an arrow drawn unturned fails on both.
            for (float d = 0.35f; d <= 0.85f; d += 0.25f)
            {
                var p = hub + along * length * d;
                Assert.True(Whitish(frame.AtScreen(p.X, p.Y)), $"no arrow at {p} ({d:F2} of its length)");
                var up = hub + Vector2.UnitY * length * d;
                Assert.False(Whitish(frame.AtScreen(up.X, up.Y)), $"arrow drawn unturned at {up}");
            }
            // The score of 90 times the 3 under the arrow.
            Assert.Equal("270", Find(scene, "Level/Canvas/Won/Rewards/Bonus").GetComponent<Text>()!.Content);
            var r = label.ScreenRect;
            // Flipping y swaps the two ends: the rectangle's Max.Y becomes the upper row and Min.Y
            // the lower one.
            int gold = frame.Count((int)r.Min.X, Height - (int)r.Max.Y, (int)r.Max.X, Height - (int)r.Min.Y, Golden);
            var q = plain.ScreenRect;
            int plainGold = frame.Count((int)q.Min.X, Height - (int)q.Max.Y, (int)q.Max.X, Height - (int)q.Min.Y, Golden);
            Assert.True(gold > 40 && plainGold == 0, $"{gold} gold pixels on the 3x under the arrow, {plainGold} on the 4x");
            // its letters are drawn larger than the same text at scale 1
            var other = Find(scene, "Level/Canvas/Won/Rewards/X3b").GetComponent<Text>()!.ScreenRect;
            // Red alone is tested, since it is high in gold and in white letters alike, so the two
            // labels can be compared by lit area.
            int bigInk = frame.Count((int)r.Min.X, Height - (int)r.Max.Y, (int)r.Max.X, Height - (int)r.Min.Y, c => c.R > 150);
            int smallInk = frame.Count((int)other.Min.X, Height - (int)other.Max.Y, (int)other.Max.X, Height - (int)other.Min.Y, c => c.R > 150);
            Assert.True(bigInk > smallInk * 1.3, $"highlighted 3x {bigInk} lit pixels, plain 3x {smallInk}");

            // claimed: the coins burst from the bonus towards the counter
            Find(scene, "Level/Canvas/Won/Rewards/Claim").GetComponent<Button>()!.Click();
            fx.Host.Step(50);
            Keep("won-coins.png");
            var burst = Find(scene, "Level/Canvas/Won/Rewards").GetComponent<CollectSystem>()!;
            // Fifty steps after the claim the coins are still in flight, all 20 of them showing.
            Assert.Equal(20, burst._Images.Count(i => i.ActiveSelf));
            // A second grab is needed, as the first frame was taken before the claim.
            using var flying = WindowFixture.Grab();
            var first = burst._Images[0].GetComponent<Text>()!.ScreenPosition;
            Assert.True(Golden(flying.AtScreen(first.X, first.Y)), $"no coin drawn at {first}");

            // the coins are in and counted: NEXT takes the place of CLAIM
            Assert.True(fx.Host.StepUntil(() => Find(scene, "Level/Canvas/Won/NextButton").ActiveSelf, 600), "NEXT never showed");
            // NEXT appears at some step within the 600 allowed; the further 60 let the screen
            // settle before it is saved and the count is read.
            fx.Host.Step(60);
            Keep("arena01-won.png");
            Assert.Equal("270", Find(scene, "Level/Canvas/Won/Rewards/Coins/Count").GetComponent<Text>()!.Content);
        }
        finally { Done(); }
    }

    [WindowFact]
    public void The_shop_shows_each_upgrade_with_its_price_and_dims_what_the_coins_do_not_cover()
    {
        fx.Host.MakeCurrent();
        // The saved values are written before the scene is opened, so the shop starts from them:
        // 55 coins lie between the prices of 50 and 60, which gives both covered and uncovered
        // rows.
        fx.Host.Context.Preferences.SetInt("CurrentScore1", 55);
        fx.Host.Context.Preferences.SetInt("Attack", 1);
        fx.Host.Context.Preferences.SetInt("AttackPower", 30);
        var scene = Open("Boot");
        try
        {
            fx.Host.Step(3);
            Keep("shop.png");
            using var frame = WindowFixture.Grab();
            Rl.Color Centre(string row)
            {
                var r = Find(scene, $"Canvas/Home/Shop/{row}/Buy").GetComponent<Image>()!.ScreenRect;
                // Samples the button 8 pixels in from its left edge at mid height, not its middle.
                return frame.AtScreen(r.Min.X + 8, r.Center.Y);
            }
            var attack = Centre("Attack");     // 60: not covered
            var health = Centre("Health");     // 40: covered
            var fireRate = Centre("FireRate"); // 50: covered
            Assert.True(health.R > 200 && health.G > 140, $"health's BUY is drawn {health}");
            // Dimming is judged against a covered button in the same frame, at least 40 levels of
            // red darker, rather than by a fixed colour.
            Assert.True(attack.R < health.R - 40, $"attack's BUY is not dimmed: {attack} against {health}");
            Assert.Equal(health.R, fireRate.R);
            Assert.Equal(("60", "30", "1"), (Text(scene, "Attack/Buy/Price"), Text(scene, "Attack/Value"), Text(scene, "Attack/Level")));
            Assert.Equal("55", Find(scene, "Canvas/Home/Money").GetComponent<Text>()!.Content);
        }
        finally
        {
            // The preferences belong to the shared host, so they are emptied even when an
            // assertion fails.
            fx.Host.Context.Preferences.DeleteAll();
            Done();
        }
    }

    private static string Text(Scene scene, string row) => Find(scene, "Canvas/Home/Shop/" + row).GetComponent<Text>()!.Content;
}
