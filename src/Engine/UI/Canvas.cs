using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>
/// The root of a user interface. Its children are laid out in reference pixels; the window scales
/// the reference resolution to the screen, matching width or height as <see cref="MatchWidthOrHeight"/> says.
/// </summary>
public class Canvas : Component
{
    /// <summary>Overlay canvases cover the window; a world-space canvas is a flat panel in the
    /// scene at its transform, <see cref="ReferenceResolution"/> reference pixels across, each
    /// pixel one world unit times its transform's scale (labels over characters).</summary>
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>World-space canvases only: turn to face the main camera (labels stay readable).</summary>
    public bool FaceCamera;
    /// <summary>0 scales by width, 1 by height, in between blends (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Drawing order among canvases; higher is drawn later (on top).</summary>
    public int SortingOrder;

    /// <summary>The screen size in pixels, as the window last reported it.</summary>
    public static Vector2 ScreenSize => EngineContext.Current.GetService<ScreenInfo>().Size;

    /// <summary>Reference pixels per screen pixel mapping: screen = canvas × <see cref="ScaleFactor"/>.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == RenderMode.WorldSpace) return 1f;
            var screen = ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float logW = MathF.Log2(screen.X / ReferenceResolution.X);
            float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The canvas's size in reference pixels (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize => RenderMode == RenderMode.WorldSpace ? ReferenceResolution : ScreenSize / ScaleFactor;

    protected internal override void OnEnable() => SceneObject.Scene!.GetModule<UIEventSystem>().Add(this);
    protected internal override void OnDisable() => SceneObject.Scene!.GetModule<UIEventSystem>().Remove(this);

    /// <summary>Converts a screen point (pixels, bottom-left origin) into the local point of a
    /// rectangle (relative to its pivot, in reference pixels).</summary>
    public static bool ScreenPointToLocalPointInRectangle(UIElement rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var canvas = rect.Canvas;
        if (canvas is null) { localPoint = default; return false; }
        var canvasPoint = screenPoint / canvas.ScaleFactor;
        var r = rect.RectInCanvas;
        localPoint = canvasPoint - (r.Min + r.Size * rect.Pivot);
        return true;
    }
}

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }
