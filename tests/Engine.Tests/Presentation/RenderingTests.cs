/*
 * Checks materials, render lists and camera projection by building small scenes on a HeadlessHost,
 * with no window or GPU device set up by the tests. Each test creates its own host, fills a scene
 * in the NewScene callback, and then queries renderers, the scene's RenderWorld module or the
 * camera directly. Frames are advanced by hand with Step, needed here just where a destroyed
 * object has to leave the render list.
 */
using System.Numerics;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Tests.Presentation;

public class RenderingTests
{
    [Fact]
    public void Each_renderer_gets_its_own_material_copy_and_the_shared_one_stays_untouched()
    {
        var host = new HeadlessHost();
        var shared = new Material { Color = Color.Red };
        MeshRenderer a = null!, b = null!;
        host.NewScene(_ =>
        {
            a = new SceneObject("a").AddComponent<MeshRenderer>();
            b = new SceneObject("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        });
        // Going through a.Material gives a its private copy, while b, whose Material is not
        // touched, goes on drawing with the shared instance itself.
        a.Material.SetColor("_Color", Color.Blue);
        a.Material.SetFloat("_Cutoff", 0.4f);
        Assert.Equal(Color.Blue, a.DrawMaterial().Color);
        Assert.Equal(0.4f, a.Material.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, b.DrawMaterial().Color);
        Assert.Same(shared, b.DrawMaterial());
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(0f, shared.GetFloat("_Cutoff"));
    }

    [Fact]
    public void Render_lists_follow_enable_disable_and_destroy()
    {
        var host = new HeadlessHost();
        SceneObject obj = null!;
        var scene = host.NewScene(_ => { obj = new SceneObject("box"); obj.AddComponent<MeshRenderer>(); });
        var world = scene.GetModule<RenderWorld>();
        Assert.Single(world.Renderers);
        // Switching off takes effect on the list at once, without a step; Destroy below is
        // followed by one step before the list is checked.
        obj.SetActive(false);
        Assert.Empty(world.Renderers);
        obj.SetActive(true);
        SceneObject.Destroy(obj);
        host.Step();
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void The_main_camera_projects_its_look_point_to_the_screen_centre_and_back()
    {
        var host = new HeadlessHost();
        host.Context.GetService<ScreenInfo>().Size = new Vector2(1280, 720);
        Camera cam = null!;
        host.NewScene(_ =>
        {
            new SceneObject("other").AddComponent<Camera>();
            var o = new SceneObject("cam") { Tag = Tags.MainCamera };
            o.Transform.Position = new Vector3(0, 10, -10);
            // A pitch of 45 degrees from (0, 10, -10) aims the view at the origin, so the origin
            // lands on the centre of 1280x720 at depth sqrt(10² + 10²) = 14.14.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
            cam = o.AddComponent<Camera>();
        });
        Assert.Same(cam, Camera.Main);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(MathF.Sqrt(200), centre.Z, 3);
        // a point to the right and in front lands right of centre and lower (closer to the camera)
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, -2));
        Assert.True(right.X > 640 && right.Y < 360);
        // The round trip must return to (2, 0, -2), the point projected above, where the ray meets
        // the plane y = 0.
        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        Assert.True(ray.IntersectHorizontalPlane(0, out var hit));
        Assert.Equal(2f, hit.X, 3);
        Assert.Equal(-2f, hit.Z, 3);
    }
}
