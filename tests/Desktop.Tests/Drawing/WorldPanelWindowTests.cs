/*
 * Draws five world-space bars in the real window and checks both the batch count and the pixels.
 * Bar builds each one as a dark back with a smaller coloured fill, the scene is shown through the
 * shared fixture, and the grabbed frame is then sampled where the camera projects each visible
 * bar. PixelsPerUnit turns a world height into screen pixels at a bar's own distance.
 */
using System.Numerics;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Tests.Drawing;

[Collection(WindowCollection.Name)]
public class WorldPanelWindowTests(WindowFixture fx)
{
    /// <summary>A bar over a character's head: a world canvas facing the camera with a back and a fill.</summary>
    private static Canvas Bar(string name, Vector3 at, Color fill)
    {
        var c = SceneKit.Canvas(name, new Vector2(140, 22));
        c.RenderMode = RenderMode.WorldSpace;
        c.FaceCamera = true;
        c.Transform.LocalPosition = at;
        // At a hundredth of a unit per reference pixel, 140 x 22 becomes 1.4 x 0.22 units.
        c.Transform.LocalScale = new Vector3(0.01f);
        SceneKit.Panel("back", c.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 22), new Color(0f, 0f, 0f, 0.65f));
        SceneKit.Panel("fill", c.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(134, 16), fill);
        return c;
    }

    [WindowFact]
    public void World_panels_in_view_all_show_in_their_own_colours_and_those_out_of_view_are_skipped()
    {
        Camera cam = null!;
        fx.Show(_ =>
        {
            cam = SceneKit.MainCamera(new Vector3(0, 8, -10), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            Bar("red bar", new Vector3(-2, 1, 0), new Color(0.95f, 0.1f, 0.1f));
            Bar("green bar", new Vector3(2, 1, 0), new Color(0.1f, 0.9f, 0.1f));
            Bar("blue bar", new Vector3(0, 1, 3), new Color(0.1f, 0.2f, 0.95f));
            // behind the camera and far to the side: never on screen
            Bar("behind", new Vector3(0, 8, -30), Color.White);
            Bar("aside", new Vector3(80, 1, 0), Color.White);
        });
        // Three of the five bars are in view, so a batch for either of the others would make this
        // 4 or more.
        Assert.Equal(3, fx.Window!.LastDraw.Batches);
        using var frame = WindowFixture.Grab();
        // The expected bytes are the fill colours times 255: 0.95 gives 242, 0.9 gives 230, 0.2
        // gives 51 and 0.1 gives 26.
        foreach (var (at, r, g, b) in new[] { (new Vector3(-2, 1, 0), 242, 26, 26), (new Vector3(2, 1, 0), 26, 230, 26), (new Vector3(0, 1, 3), 26, 51, 242) })
        {
            var p = cam.WorldToScreenPoint(at);
            var c = frame.AtScreen(p.X, p.Y);
            Assert.True(Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6, $"the bar at {at} ({p.X:0},{p.Y:0}) is {c}");
            // the dark back shows round the fill: just above the fill's top edge
            var edge = frame.AtScreen(p.X, p.Y + 9.5f * 0.01f * PixelsPerUnit(cam, at));
            // The sample is 9.5 reference pixels above the centre, between the fill's half height
            // of 8 and the back's 11.
            Assert.True(edge.R < 90 && edge.G < 90 && edge.B < 90, $"the back of the bar at {at} is {edge}");
        }
    }

    private static float PixelsPerUnit(Camera cam, Vector3 at)
    {
        // A step of one unit along the camera's up keeps the same depth, so the distance between
        // the two projections is the scale there.
        var a = cam.WorldToScreenPoint(at);
        var b = cam.WorldToScreenPoint(at + cam.Transform.Up);
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}
