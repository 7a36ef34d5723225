using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using HoleDefence.Game.Tests.Levels;

namespace HoleDefence.Game.Tests.Shell;

/// <summary>The level shell's view: the whole field, walls and all, beside the build tray, in every
/// level and window shape, whichever way the hero walks.</summary>
public sealed class ArenaFramingTests
{
    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        string[] levels = ["Arena01", "Arena02", "Arena03", "Outpost", "Arena04", "Arena05", "Arena06", "Arena07", "Arena08", "Arena09"];
        foreach (var level in levels)
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1920, 1080), (2560, 1080), (720, 1280) })
                data.Add(level, w, h);
        return data;
    }

    /// <summary>The screen points of the floor's corners and of the wall tops along its edges.</summary>
    private static List<Vector3> FieldCorners(HoleLevel level, Camera camera)
    {
        var floor = level.Find("Ground").Transform;
        var half = floor.LossyScale * 0.5f;
        var top = floor.Position.Y + half.Y;
        var corners = new List<Vector3>();
        foreach (var x in new[] { -half.X, half.X })
            foreach (var z in new[] { -half.Z, half.Z })
                foreach (var y in new[] { top, top + 2f })
                    corners.Add(camera.WorldToScreenPoint(floor.Position with { Y = 0f } + new Vector3(x, y, z)));
        return corners;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void The_whole_field_shows_right_of_the_tray_and_clear_of_the_window_edges(string scene, int width, int height)
    {
        var level = new HoleLevel(scene);
        var screen = new Vector2(width, height);
        level.Host.Context.GetService<ScreenInfo>().Size = screen;
        level.Host.Step();
        var camera = level.Find("Camera Pivot/Main Camera").GetComponent<Camera>()!;
        var tray = level.Find("Build Tray/Panel").GetComponent<Image>()!.ScreenRect;

        var corners = FieldCorners(level, camera);
        Assert.All(corners, c => Assert.True(c.Z > 0f && c.X > tray.Max.X && c.X < width - tray.Max.X && c.Y > 0f && c.Y < height,
            $"{scene} at {width}x{height}: a corner of the field at {c} is out of view or under the tray (right edge {tray.Max.X})"));
        // the field is framed, not lost in the middle: it spans most of what is free across, or (in
        // a very wide window) most of the height
        float across = corners.Max(c => c.X) - corners.Min(c => c.X);
        float tall = corners.Max(c => c.Y) - corners.Min(c => c.Y);
        Assert.True(across > 0.8f * (width - 2f * tray.Max.X) || tall > 0.6f * height, $"{scene} at {width}x{height}: the field spans only {across} x {tall} px");
    }

    [Fact]
    public void The_view_stays_on_the_arena_while_the_hero_walks_and_is_framed_again_when_the_window_changes()
    {
        var level = new HoleLevel("Arena01");
        level.Host.Context.GetService<ScreenInfo>().Size = new Vector2(1280, 720);
        level.Host.Step();
        var pivot = level.Find("Camera Pivot").Transform;
        var framed = pivot.Position;

        level.Stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 200f)));
        level.Host.Step();
        level.Stick.Feed(JoystickFeed.Pointer(new Vector2(380f, 290f)));
        level.Host.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(level.Hero.Transform.Position, new Vector3(0, 0, -8)) > 5f, "the hero did not walk");
        Assert.Equal(framed, pivot.Position);

        // a narrower window: the camera backs off to keep the field's breadth beside the tray
        level.Host.Context.GetService<ScreenInfo>().Size = new Vector2(1024, 768);
        level.Host.Step();
        var camera = level.Find("Camera Pivot/Main Camera").GetComponent<Camera>()!;
        var tray = level.Find("Build Tray/Panel").GetComponent<Image>()!.ScreenRect;
        Assert.NotEqual(framed, pivot.Position);
        Assert.All(FieldCorners(level, camera), c => Assert.True(c.X > tray.Max.X && c.X < 1024 - tray.Max.X && c.Y > 0f && c.Y < 768, $"corner at {c}"));
    }
}
