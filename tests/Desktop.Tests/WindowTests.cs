/*
 * Draws small scenes in a real window and checks the result by reading pixels back from the
 * screen. A test typically calls Restore, builds its scene in the callback given to fx.Show, takes
 * a picture with WindowFixture.Grab and probes it where WorldToScreenPoint or ScreenRect says an
 * object should be. Colours are judged by the Reddish, Greenish and Bluish predicates, which allow
 * for shading, or by narrow number ranges where the exact value matters. The window and its host
 * are shared through the fixture, so a test that changes the size, frame cap or input hook has to
 * put it back.
 */
using System.Numerics;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using UIImage = HoleDefence.Engine.UI.Image;

namespace HoleDefence.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests(WindowFixture fx)
{
    /// <summary>
    /// A channel must pass a floor and also outweigh the other two, so shading may darken a colour
    /// but grey never passes: 128,128,128 fails because 128 is not above 256. The red used below,
    /// 0.9/0.1/0.1, is about 230,26,26 before lighting.
    /// </summary>
    private static bool Reddish(Rl.Color c) => c.R > 120 && c.R > c.G * 2 && c.R > c.B * 2;
    /// <summary>
    /// The ratio is 1.6 rather than 2, which accepts a paler green; equal channels still fail.
    /// </summary>
    private static bool Greenish(Rl.Color c) => c.G > 100 && c.G > c.R * 1.6 && c.G > c.B * 1.6;
    /// <summary>
    /// Blue needs only 1.4 times the green, against twice the red, because the blues in these
    /// scenes carry more green than red: 0.1/0.2/0.95 is about 26,51,242.
    /// </summary>
    private static bool Bluish(Rl.Color c) => c.B > 120 && c.B > c.R * 2 && c.B > c.G * 1.4;

    /// <summary>
    /// Brings the shared window back to the fixture's size, since positions and pixel counts depend
    /// on it. The extra frames run only after an actual resize; at the right size the call costs
    /// nothing.
    /// </summary>
    private void Restore()
    {
        if (GetScreenWidth() != WindowFixture.Width || GetScreenHeight() != WindowFixture.Height)
        {
            SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            fx.Host.Step(3);
        }
    }

    [WindowFact]
    public void Coloured_shapes_appear_where_the_main_camera_projects_them()
    {
        Restore();
        Camera cam = null!;
        SceneObject red = null!, green = null!, blue = null!;
        fx.Show(_ =>
        {
            // A second camera with Depth 10, made before the main one and placed far below the
            // scene. The Assert.Same further down fails if it is picked as Camera.Main.
            SceneKit.Shape("decoy camera", PrimitiveMesh.Box, new Vector3(0, -50, 0), Vector3.One, Color.White).AddComponent<Camera>().Depth = 10;
            cam = SceneKit.MainCamera(new Vector3(0, 8, -10), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            SceneKit.Shape("ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(3, 1, 3), new Color(0.5f, 0.5f, 0.5f));
            red = SceneKit.Shape("red box", PrimitiveMesh.Box, new Vector3(-4, 0.75f, 1), new Vector3(1.5f), new Color(0.9f, 0.1f, 0.1f));
            green = SceneKit.Shape("green sphere", PrimitiveMesh.Sphere, new Vector3(0, 0.75f, 4), new Vector3(1.5f), new Color(0.1f, 0.85f, 0.1f));
            blue = SceneKit.Shape("blue capsule", PrimitiveMesh.Capsule, new Vector3(4, 1f, -1), Vector3.One, new Color(0.1f, 0.2f, 0.95f));
        });
        using var frame = WindowFixture.Grab();
        Assert.Same(cam, Camera.Main);
        // Each object is paired with the predicate for its own colour, so two shapes drawn in each
        // other's place fail as surely as a missing one.
        foreach (var (obj, test) in new (SceneObject, Func<Rl.Color, bool>)[] { (red, Reddish), (green, Greenish), (blue, Bluish) })
        {
            var p = cam.WorldToScreenPoint(obj.Transform.Position);
            Assert.True(test(frame.AtScreen(p.X, p.Y)), $"{obj.Name} expected at {p.X:0},{p.Y:0}; pixel there is {frame.AtScreen(p.X, p.Y)}");
        }
        // +x is on the right of the screen (the renderer mirrors Raylib's right-handed space, the engine does not)
        Assert.True(cam.WorldToScreenPoint(blue.Transform.Position).X > cam.WorldToScreenPoint(red.Transform.Position).X);
        // the ground between them is grey, lit from above
        var g = cam.WorldToScreenPoint(new Vector3(0, 0, -2));
        // The probed point, z = -2, lies in front of the red and green shapes and between the red
        // and blue ones in x, so only the plane should be there. Its base grey of 0.5 is about
        // 128; the wide range leaves room for lighting, and the small gap between R and B demands
        // that it stays neutral.
        var ground = frame.AtScreen(g.X, g.Y);
        Assert.InRange(ground.R, 60, 200);
        Assert.InRange(Math.Abs(ground.R - ground.B), 0, 30);
    }

    [WindowFact]
    public void Each_frame_starts_from_the_background_and_an_empty_depth_buffer()
    {
        Restore();
        Camera cam = null!;
        SceneObject near = null!, far = null!;
        fx.Show(_ =>
        {
            cam = SceneKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            // Seen from z = -10, the near box's front face is 3.25 away with a half-width of 0.75,
            // a slope of about 0.23. The far box's front face is 14.5 away with a half-width of
            // 1.5, about 0.10. The far box therefore fits wholly inside the near one's outline,
            // and stale depths would hide all of it.
            near = SceneKit.Shape("near red box", PrimitiveMesh.Box, new Vector3(0, 0, -6), new Vector3(1.5f), new Color(0.9f, 0.1f, 0.1f));
            far = SceneKit.Shape("far blue box", PrimitiveMesh.Box, new Vector3(0, 0, 6), new Vector3(3f), new Color(0.1f, 0.2f, 0.95f));
            // Inactive from the start, so the first picture has only the near box's colour and
            // depth at the centre.
            far.SetActive(false);
        });
        // Checked ahead of the pictures, so a missing GL function is reported by name and not as a
        // puzzling wrong colour.
        Assert.True(HoleDefence.Desktop.Rendering.Gl.CanClear, "glClear was not found in the GL library");
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        using (var first = WindowFixture.Grab()) Assert.True(Reddish(first.AtScreen(centre.X, centre.Y)), $"near box: {first.AtScreen(centre.X, centre.Y)}");

        // the near box goes and a farther one comes behind where it stood: it shows only if the
        // last frame's depths were cleared, and the near box's pixels round it are background again
        near.SetActive(false);
        // Both switches happen before the next Step, so no frame is drawn with neither box or with
        // both.
        far.SetActive(true);
        fx.Host.Step(2);
        using var next = WindowFixture.Grab();
        Assert.True(Bluish(next.AtScreen(centre.X, centre.Y)), $"far box behind the near one's place: {next.AtScreen(centre.X, centre.Y)}");
        var corner = next.At(5, 5);
        // The background's 0.1 is 25.5 of 255, so 20 to 32 accepts it rounded either way. This
        // pixel is read with At, by picture position, not with AtScreen.
        Assert.InRange(corner.R, 20, 32);
        Assert.InRange(corner.B, 20, 32);
    }

    [WindowFact]
    public void A_frame_with_time_to_spare_is_shown_at_once_and_one_without_a_cap_at_the_next_drawing()
    {
        Restore();
        var display = fx.Host.Context.GetService<DisplaySettings>();
        // The cap belongs to the shared host, so it is remembered here and put back in the finally
        // block, which runs even when an assertion fails.
        int cap = display.FrameCap;
        try
        {
            display.FrameCap = 60;
            fx.Host.Step(2);
            Assert.False(fx.Window!.FramePending, "a frame under the cap waited to be shown");
            // The same two steps are repeated with only the cap changed, so a different
            // FramePending can be put down to the cap alone.
            display.FrameCap = DisplaySettings.Unlimited;
            fx.Host.Step(2);
            Assert.True(fx.Window!.FramePending, "a frame without a cap was shown before the next one's hooks");
        }
        finally
        {
            display.FrameCap = cap;
            fx.Host.Step();
        }
    }

    [WindowFact]
    public void Instanced_shapes_flushed_to_the_rasteriser_part_way_through_a_frame_all_show()
    {
        Restore();
        // enough boxes for the renderer to flush between shapes; the spheres go in the next batch
        const int cols = 30, rows = 24;
        // The grid makes 30 x 24 = 720 boxes, and every third column adds a sphere, 10 in all.
        Camera cam = null!;
        var boxes = new List<SceneObject>();
        var spheres = new List<SceneObject>();
        fx.Show(_ =>
        {
            cam = SceneKit.MainCamera(new Vector3(0, 30, -14), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            SceneKit.Shape("ground", PrimitiveMesh.Plane, Vector3.Zero, new Vector3(4, 1, 4), new Color(0.5f, 0.5f, 0.5f));
            // Boxes are added row by row, so the index is z * cols + x. They are centred on x,
            // from -14.5 to 14.5, with z from -12 to 11; at 0.6 wide and 1 apart they don't touch.
            // The spheres stand behind the last row at z = 13.
            for (int z = 0; z < rows; z++)
                for (int x = 0; x < cols; x++)
                    boxes.Add(SceneKit.Shape($"box {x},{z}", PrimitiveMesh.Box, new Vector3(x - cols / 2f + 0.5f, 0.3f, z - rows / 2f), new Vector3(0.6f), new Color(0.9f, 0.1f, 0.1f)));
            for (int x = 0; x < cols; x += 3)
                spheres.Add(SceneKit.Shape($"sphere {x}", PrimitiveMesh.Sphere, new Vector3(x - cols / 2f + 0.5f, 0.4f, rows / 2f + 1f), new Vector3(0.8f), new Color(0.1f, 0.2f, 0.95f)));
        });
        Assert.True(HoleDefence.Desktop.Rendering.Gl.CanFlush, "glFlush was not found in the GL library");
        // At least 730 objects; the comparison is not an equality because the ground plane is
        // drawn too.
        Assert.True(fx.Window!.SceneDrawer.DrawnObjects >= boxes.Count + spheres.Count);
        // on one core the rasteriser has no threads to hand work to part-way, and nothing is flushed early
        bool aside = HoleDefence.Desktop.Rendering.Gl.RasterisesAside(Environment.ProcessorCount, Environment.GetEnvironmentVariable("LP_NUM_THREADS"));
        // The equality tests both directions: where RasterisesAside says yes there must be at
        // least one flush, and where it says no there must be none.
        Assert.Equal(aside, fx.Window.SceneDrawer.Flushes >= 1);
        using var frame = WindowFixture.Grab();
        // With rows of 30, indices 0, 29, ^30 and ^1 are the four corners of the grid. They
        // include the first and last boxes added, so a batch lost at either end of the frame is
        // noticed. The two end spheres do the same for the other mesh.
        foreach (var (obj, test) in new[] { boxes[0], boxes[cols - 1], boxes[^cols], boxes[^1] }.Select(b => (b, (Func<Rl.Color, bool>)Reddish))
                     .Concat(new[] { spheres[0], spheres[^1] }.Select(b => (b, (Func<Rl.Color, bool>)Bluish))))
        {
            var p = cam.WorldToScreenPoint(obj.Transform.Position);
            // Position is checked before colour, so a camera that leaves a corner out of view
            // fails for that reason and not for a wrong pixel.
            Assert.InRange(p.X, 0, WindowFixture.Width);
            Assert.InRange(p.Y, 0, WindowFixture.Height);
            Assert.True(test(frame.AtScreen(p.X, p.Y)), $"{obj.Name} expected at {p.X:0},{p.Y:0}; pixel there is {frame.AtScreen(p.X, p.Y)}");
        }
    }

    [WindowFact]
    public void Glowing_and_unlit_boxes_draw_in_one_call_per_look_and_keep_their_look()
    {
        Restore();
        const int count = 40;
        Camera cam = null!;
        var glowing = new List<SceneObject>();
        var unlit = new List<SceneObject>();
        fx.Show(_ =>
        {
            cam = SceneKit.MainCamera(new Vector3(0, 14, -10), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
            // Integer division and remainder lay out four rows of ten. For i = 39 the glowing box
            // is at x = 4.5, z = -1 and the unlit one at x = 4.5, z = 4, so the two groups never
            // overlap.
            for (int i = 0; i < count; i++)
            {
                var g = SceneKit.Shape($"glow {i}", PrimitiveMesh.Box, new Vector3(i % 10 - 4.5f, 0.3f, i / 10 - 4f), new Vector3(0.6f), new Color(0.1f, 0.1f, 0.1f));
                // The base colour is a dark neutral grey, which cannot pass Greenish under white
                // light; green at the pixel has to come from the emission.
                g.GetComponent<MeshRenderer>()!.SharedMaterial!.EmissionColor = new Color(0f, 0.9f, 0f);
                glowing.Add(g);
                var u = SceneKit.Shape($"unlit {i}", PrimitiveMesh.Box, new Vector3(i % 10 - 4.5f, 0.3f, i / 10 + 1f), new Vector3(0.6f), new Color(0.1f, 0.2f, 0.95f));
                u.GetComponent<MeshRenderer>()!.SharedMaterial!.Lit = false;
                unlit.Add(u);
            }
        });
        // one call for each look, however many boxes wear it
        Assert.True(fx.Window!.SceneDrawer.DrawCalls <= 3, $"{fx.Window.SceneDrawer.DrawCalls} draw calls");
        // Two groups of 40 make 80 objects. Together with the limit on draw calls this rules out a
        // low call count reached by leaving boxes out.
        Assert.True(fx.Window.SceneDrawer.DrawnObjects >= 2 * count);
        using var frame = WindowFixture.Grab();
        foreach (var obj in new[] { glowing[0], glowing[^1] })
        {
            var p = cam.WorldToScreenPoint(obj.Transform.Position);
            Assert.True(Greenish(frame.AtScreen(p.X, p.Y)), $"{obj.Name} expected to glow green at {p.X:0},{p.Y:0}; pixel there is {frame.AtScreen(p.X, p.Y)}");
        }
        foreach (var obj in new[] { unlit[0], unlit[^1] })
        {
            // unlit: its own colour whatever the light
            var p = cam.WorldToScreenPoint(obj.Transform.Position);
            // The expected numbers are the material's own colour times 255: 0.1 gives 25.5, 0.2
            // gives 51 and 0.95 gives 242.25. The tolerance of 4 covers rounding but not shading
            // by the sun.
            var c = frame.AtScreen(p.X, p.Y);
            Assert.True(Math.Abs(c.R - 26) <= 4 && Math.Abs(c.G - 51) <= 4 && Math.Abs(c.B - 242) <= 4, $"{obj.Name} at {p.X:0},{p.Y:0} is {c}");
        }
    }

    [WindowFact]
    public void A_particle_burst_is_drawn_where_its_particles_are()
    {
        Restore();
        Camera cam = null!;
        // With no spread, speed or gravity all 40 particles stay at the point of emission. A life
        // of 30 outlasts the few frames stepped here, and equal start and end sizes and colours
        // make the particles' age irrelevant to the picture.
        var burst = new HoleDefence.Engine.Particles.ParticleBurst
        {
            Count = 40,
            Spread = 0f,
            SpeedMin = 0f,
            SpeedMax = 0f,
            Gravity = 0f,
            LifetimeMin = 30f,
            LifetimeMax = 30f,
            StartSize = 0.9f,
            EndSize = 0.9f,
            StartColor = new Color(0.1f, 0.85f, 0.1f),
            EndColor = new Color(0.1f, 0.85f, 0.1f),
        };
        // The scene is shown for one frame first because Emit needs the scene that Show returns.
        var scene = fx.Show(s =>
        {
            cam = SceneKit.MainCamera(new Vector3(0, 8, -10), Vector3.Zero, 50f, new Color(0.1f, 0.1f, 0.1f));
            SceneKit.Sun(new Vector3(-0.3f, -1f, 0.4f));
        }, frames: 1);
        burst.Emit(scene, new Vector3(2, 1, 0), burst.Count);
        fx.Host.Step(2);
        using var frame = WindowFixture.Grab();
        var p = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        Assert.True(Greenish(frame.AtScreen(p.X, p.Y)), $"particles expected at {p.X:0},{p.Y:0}; pixel there is {frame.AtScreen(p.X, p.Y)}");
        // The mirrored point in x must not be green, which catches both a flipped axis and a green
        // that covers the whole picture.
        var empty = cam.WorldToScreenPoint(new Vector3(-2, 1, 0));
        Assert.False(Greenish(frame.AtScreen(empty.X, empty.Y)));
    }

    [WindowFact]
    public void A_fill_bar_shows_its_filled_share_and_a_label_shows_its_text()
    {
        Restore();
        UIImage bar = null!;
        Text label = null!;
        fx.Show(_ =>
        {
            SceneKit.MainCamera(new Vector3(0, 5, -5), Vector3.Zero, 50f, new Color(0f, 0f, 0f));
            var canvas = SceneKit.Canvas("ui", new Vector2(800, 600), 0.5f);
            SceneKit.Panel("back", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 40), new Color(0.2f, 0.2f, 0.2f));
            // Same anchor, offset and size as the back panel and added after it, so the unfilled
            // part of the bar lets the back panel show through.
            bar = SceneKit.Panel("fill", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 40), new Color(0.1f, 0.9f, 0.2f));
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = 0.25f;
            label = SceneKit.Label("label", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(500, 80), "Çukur ĞÜŞİÖ", 48, Color.White);
        });
        using var frame = WindowFixture.Grab();
        var r = bar.ScreenRect;
        float y = r.Center.Y;
        // A quarter fill covers 0 to 0.25 of the width: the probes at 0.1 and 0.2 fall inside it
        // and the one at 0.6 well outside, where the back panel's 0.2 grey, 51 of 255, is
        // expected.
        Assert.True(Greenish(frame.AtScreen(r.Min.X + r.Width * 0.1f, y)), "the first quarter is filled");
        Assert.True(Greenish(frame.AtScreen(r.Min.X + r.Width * 0.2f, y)));
        var unfilled = frame.AtScreen(r.Min.X + r.Width * 0.6f, y);
        Assert.InRange(unfilled.G, 40, 60);

        var t = label.ScreenRect;
        // ScreenRect measures y upwards from the bottom, while Count takes rows from the top.
        // Max.Y therefore becomes the top row and Min.Y the bottom one.
        int top = frame.Height - (int)t.Max.Y, bottom = frame.Height - (int)t.Min.Y;
        // Near-white pixels stand for the letters. The lower bound demands real text, and the
        // upper one rejects a solid white block in its place.
        int lit = frame.Count((int)t.Min.X, top, (int)t.Max.X, bottom, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.InRange(lit, 300, 20_000);

        // the text's letters come from the shipped font: with a different text the picture changes
        label.Content = "";
        // The rectangle measured earlier is used again, so a count of zero shows that the bright
        // pixels came from the label and from nothing else there.
        fx.Host.Step(2);
        using var empty = WindowFixture.Grab();
        Assert.Equal(0, empty.Count((int)t.Min.X, top, (int)t.Max.X, bottom, c => c.R > 200 && c.G > 200 && c.B > 200));
    }

    [WindowFact]
    public void Pressing_and_releasing_over_a_button_raises_its_slot_once_and_shows_the_pressed_look()
    {
        Restore();
        Button button = null!;
        UIImage look = null!;
        int clicks = 0;
        fx.Show(_ =>
        {
            SceneKit.MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
            var canvas = SceneKit.Canvas("ui", new Vector2(800, 600));
            look = SceneKit.Panel("button", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new Color(1f, 1f, 1f));
            button = look.SceneObject.AddComponent<Button>();
            button.PressedColor = new Color(0.2f, 0.2f, 0.9f);
            button.OnClick.AddListener(() => clicks++);
        });
        var centre = look.ScreenPosition;
        bool held = false;
        // The hook reads the captured variable each time it runs, so assigning held between steps
        // is enough to press or release the button.
        fx.Window!.InputHook = s =>
        {
            s.SetPointer(centre);
            s.SetMouseButton(0, held);
        };
        // Frames with the pointer over the button and the mouse up come first, so the later press
        // is seen as a change.
        fx.Host.Step(2);
        held = true;
        fx.Host.Step(2);
        Assert.True(button.IsPressed);
        // The button's base colour is white, which cannot pass Bluish, so blue here can only come
        // from PressedColor.
        using (var pressed = WindowFixture.Grab())
            Assert.True(Bluish(pressed.AtScreen(centre.X, centre.Y)), "the pressed colour shows");
        // Holding must not count as a click; the listener is expected to run on release, and just
        // once although two frames follow it.
        Assert.Equal(0, clicks);
        held = false;
        fx.Host.Step(2);
        Assert.Equal(1, clicks);
        Assert.True(EventSystem.IsPointerOverGameObject());

        // pressed on the button, released beside it: no click
        held = true;
        fx.Host.Step();
        // The new hook is installed before held turns false, with no step between, so the move
        // away and the release arrive in the same frame. The 300 pixel shift is meant to clear a
        // button 200 units wide, whose edge is 100 units from its centre.
        fx.Window.InputHook = s => { s.SetPointer(centre + new Vector2(300, 0)); s.SetMouseButton(0, held); };
        held = false;
        fx.Host.Step(2);
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverGameObject());
        // The hook would otherwise go on feeding this pointer to whichever test uses the shared
        // window next.
        fx.Window.InputHook = null;
    }

    [WindowFact]
    public void A_resized_window_keeps_anchored_interface_inside_it_and_draws_it_there()
    {
        Restore();
        var corners = new List<UIImage>();
        fx.Show(_ =>
        {
            SceneKit.MainCamera(new Vector3(0, 5, -5), Vector3.Zero, 50f, new Color(0f, 0f, 0f));
            var canvas = SceneKit.Canvas("ui", new Vector2(1080, 1920), 0.5f);
            // The anchors are the four corners and the offsets are zero, so a panel stays inside
            // the window only if it is also aligned to its anchor. Centred on it, three quarters
            // of the panel would be outside.
            foreach (var a in new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) })
                corners.Add(SceneKit.Panel($"corner {a}", canvas.Transform, a, Vector2.Zero, new Vector2(160, 160), new Color(0.95f, 0.1f, 0.1f)));
            SceneKit.Label("title", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(900, 120), "Hole Defence", 80, Color.White);
        });
        // One size is tall and narrow, the other wide and low, while the canvas is designed for
        // 1080 x 1920. Layout that follows just one axis is put under strain by one of them.
        foreach (var (w, h) in new[] { (420, 860), (1100, 420) })
        {
            SetWindowSize(w, h);
            fx.Host.Step(4);
            // The engine's own idea of the screen size has to follow the window first, since the
            // rectangles below are judged against w and h.
            Assert.Equal(new Vector2(w, h), Camera.ScreenSize);
            using var frame = WindowFixture.Grab();
            Assert.Equal(w, frame.Width);
            foreach (var c in corners)
            {
                var r = c.ScreenRect;
                // Half a pixel of slack absorbs rounding in the canvas scale.
                Assert.True(r.Min.X >= -0.5f && r.Min.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f, $"{c.Name} at {r} leaves the {w}x{h} window");
                Assert.True(r.Width > 20 && r.Height > 20, $"{c.Name} shrank to {r.Size}");
                Assert.True(Reddish(frame.AtScreen(r.Center.X, r.Center.Y)), $"{c.Name} is drawn at {r.Center}");
            }
        }
        // Gives the shared window its usual size back for whatever runs next.
        Restore();
    }
}
