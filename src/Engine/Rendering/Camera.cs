using System.Numerics;
using HoleDefence.Engine.UI;

namespace HoleDefence.Engine.Rendering;

/// <summary>
/// A viewpoint the window draws the scene from. It looks along its object's forward (+z) axis with
/// its up (+y) axis up. The main camera is the enabled camera on the object tagged "MainCamera".
/// Screen points are pixels with the origin at the bottom-left, y up; the z of a screen point is
/// the distance in front of the camera along its forward axis.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    public bool Orthographic;
    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Cameras draw in ascending depth; the highest one's background wins.</summary>
    public float Depth;
    /// <summary>Perspective: in a window narrower than this shape (width / height), the width
    /// <see cref="FieldOfView"/> shows at this shape is held and the vertical view grows, so a
    /// tall window still sees the whole breadth of the arena. 0 always holds the vertical view.</summary>
    public float HoldWidthBelowAspect;

    /// <summary>The vertical field of view used for a screen of <paramref name="aspect"/>
    /// (width / height), in degrees: <see cref="FieldOfView"/>, or more in a narrow window (see
    /// <see cref="HoldWidthBelowAspect"/>); at most 170.</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (HoldWidthBelowAspect <= 0f || aspect <= 0f || aspect >= HoldWidthBelowAspect) return FieldOfView;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad) * HoldWidthBelowAspect / aspect;
        return MathF.Min(170f, 2f * MathF.Atan(tanHalf) * EulerMath.Rad2Deg);
    }


    /// <summary>The camera on the active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => EngineContext.Current.Scenes.ActiveScene.GetModule<RenderWorld>().MainCamera;


    /// <summary>The size in pixels the camera renders to (the window).</summary>
    public static Vector2 ScreenSize => EngineContext.Current.GetService<ScreenInfo>().Size;

    public int PixelWidth => (int)ScreenSize.X;
    public int PixelHeight => (int)ScreenSize.Y;
    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    protected internal override void OnEnable() => Scene.GetModule<RenderWorld>().Add(this);
    protected internal override void OnDisable() => Scene.GetModule<RenderWorld>().Remove(this);

    private Scene Scene => SceneObject.Scene!;

    /// <summary>A world point in camera space: x right, y up, z forward (distance in front).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>World point → screen pixels (bottom-left origin); z is the depth in front of the
    /// camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screen)
    {
        var c = WorldToCameraPoint(world);
        var v = CameraToViewport(c, screen);
        return new Vector3(v.X * screen.X, v.Y * screen.Y, c.Z);
    }

    /// <summary>World point → viewport (0..1 across the screen, bottom-left origin), z the depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        var v = CameraToViewport(c, ScreenSize);
        return new Vector3(v.X, v.Y, c.Z);
    }

    private Vector2 CameraToViewport(Vector3 c, Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = OrthographicSize;
            halfW = halfH * aspect;
            return new Vector2(0.5f + c.X / (2 * halfW), 0.5f + c.Y / (2 * halfH));
        }
        float tan = MathF.Tan(VerticalFieldOfView(aspect) * 0.5f * EulerMath.Deg2Rad);
        // points on the camera plane have no projection; keep them far off-screen instead of NaN
        float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        halfH = z * tan;
        halfW = halfH * aspect;
        return new Vector2(0.5f + c.X / (2 * halfW), 0.5f + c.Y / (2 * halfH));
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float nx = screen.X > 0 ? screenPoint.X / screen.X * 2f - 1f : 0f;
        float ny = screen.Y > 0 ? screenPoint.Y / screen.Y * 2f - 1f : 0f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Transform.Forward);
        }
        float tan = MathF.Tan(VerticalFieldOfView(aspect) * 0.5f * EulerMath.Deg2Rad);
        var dir = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(Transform.Position, worldDir);
    }

    /// <summary>Screen point → world point at depth z (the screen point's z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float nx = screen.X > 0 ? screenPoint.X / screen.X * 2f - 1f : 0f;
        float ny = screen.Y > 0 ? screenPoint.Y / screen.Y * 2f - 1f : 0f;
        float halfH = Orthographic ? OrthographicSize : screenPoint.Z * MathF.Tan(VerticalFieldOfView(aspect) * 0.5f * EulerMath.Deg2Rad);
        var local = new Vector3(nx * halfH * aspect, ny * halfH, screenPoint.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}
