using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>
/// The root of a user interface. Its children are laid out in reference pixels; the window scales
/// the reference resolution to the screen, matching width or height as <see cref="MatchWidthOrHeight"/> says.
/// </summary>
public class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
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
            var screen = ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float logW = MathF.Log2(screen.X / ReferenceResolution.X);
            float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>The canvas's size in reference pixels (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize => ScreenSize / ScaleFactor;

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

/// <summary>The window's size, kept up to date by the window host (a phone-shaped default headless).</summary>
public sealed class ScreenInfo
{
    public Vector2 Size { get; set; } = new(1080, 1920);
}
