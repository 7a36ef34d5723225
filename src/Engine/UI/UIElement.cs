using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>
/// A rectangle of the user interface, laid out inside its parent element (or the canvas) by
/// anchors, pivot, position and size, in the canvas's reference pixels. Screen points have the
/// origin at the bottom-left, y up.
/// </summary>
public class UIElement : Component
{
    /// <summary>Anchor corners in the parent rectangle, 0..1 each (bottom-left to top-right).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at its position, 0..1.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the anchor span, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>When false, pointer presses pass through this element.</summary>
    public bool RaycastTarget = true;

    /// <summary>The canvas this element is drawn on: the nearest one among its ancestors.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(true);

    /// <summary>The parent element's rectangle, or the canvas's, in canvas reference pixels.</summary>
    public Rect ParentRect
    {
        get
        {
            var p = Transform.Parent;
            while (p is not null)
            {
                var el = p.SceneObject.GetComponent<UIElement>();
                if (el is not null) return el.RectInCanvas;
                var c = p.SceneObject.GetComponent<Canvas>();
                if (c is not null) return new Rect(Vector2.Zero, c.CanvasSize);
                p = p.Parent;
            }
            return new Rect(Vector2.Zero, Canvas?.CanvasSize ?? new Vector2(1080, 1920));
        }
    }

    /// <summary>This rectangle in canvas reference pixels, origin bottom-left.</summary>
    public Rect RectInCanvas
    {
        get
        {
            var parent = ParentRect;
            var aMin = parent.Min + parent.Size * AnchorMin;
            var aMax = parent.Min + parent.Size * AnchorMax;
            var size = aMax - aMin + SizeDelta;
            var anchorRef = aMin + (aMax - aMin) * Pivot;
            var pivotPos = anchorRef + AnchoredPosition;
            return new Rect(pivotPos - size * Pivot, size);
        }
    }

    /// <summary>This rectangle in screen pixels (bottom-left origin); for an element of a
    /// world-space canvas, its rectangle in the canvas's reference pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = RectInCanvas;
            float s = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.Min * s, r.Size * s);
        }
    }

    /// <summary>The pivot's screen point (pixels, bottom-left origin). Setting it moves the
    /// element there by changing <see cref="AnchoredPosition"/> (how flying coins and dragged
    /// icons move across the screen).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var r = ScreenRect;
            return r.Min + r.Size * Pivot;
        }
        set
        {
            float s = Canvas?.ScaleFactor ?? 1f;
            if (s <= 0) return;
            AnchoredPosition += (value - ScreenPosition) / s;
        }
    }

    /// <summary>True when a screen point falls inside this element.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);
}

/// <summary>An axis-aligned rectangle: minimum corner and size.</summary>
public readonly record struct Rect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float Width => Size.X;
    public float Height => Size.Y;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}
