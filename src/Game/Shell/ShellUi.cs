/*
 * Builds the shell's interface elements in code. Button and Percent share their steps: Child makes
 * the scene object under its parent, Place gives each component on it a rectangle, and Label adds
 * the text as a further child. Cover differs in that it fills out an object the caller already
 * has. Nothing is remembered here besides the palette, so a caller keeps the returned components
 * to change them later.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Shell;

/// <summary>Small builders for the shell's screens, made in code under a canvas: every element
/// sits at the centre of its parent with an offset, in the canvas's reference pixels.</summary>
internal static class ShellUi
{
    public static readonly Color Backdrop = new(0.06f, 0.08f, 0.12f, 0.92f);
    public static readonly Color ButtonColor = new(0.24f, 0.3f, 0.42f, 1f);
    public static readonly Color AccentColor = new(0.2f, 0.65f, 0.35f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 1f, 1f);
    public static readonly Color DimText = new(0.75f, 0.8f, 0.9f, 1f);
    public static readonly Color ConflictColor = new(0.85f, 0.3f, 0.2f, 1f);
    public static readonly Color TrackColor = new(0.18f, 0.2f, 0.26f, 1f);

    public static SceneObject Child(string name, Transform parent, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Both anchors go to one point, so SizeDelta is the element's own size and not an addition to
    /// the parent's.
    /// </summary>
    private static T Place<T>(T el, Vector2 at, Vector2 size, Vector2? anchor = null) where T : UIElement
    {
        el.AnchorMin = el.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        el.AnchoredPosition = at;
        el.SizeDelta = size;
        return el;
    }

    /// <summary>A full-screen panel that takes every press (nothing behind it is hit).</summary>
    public static Image Cover(SceneObject o, Color color)
    {
        var img = o.AddComponent<Image>();
        // Anchors on opposite corners with no size difference make the image follow the parent's
        // rectangle, whatever its size.
        img.AnchorMin = Vector2.Zero;
        img.AnchorMax = Vector2.One;
        img.SizeDelta = Vector2.Zero;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// A static readonly colour cannot be a default parameter value, so null stands for TextColor.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, TextAlignment align = TextAlignment.Center, Color? color = null)
    {
        var t = Place(Child(name, parent).AddComponent<Text>(), at, size);
        t.Content = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        // Text that caught presses would lie between the pointer and the button beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A coloured button with a centred label; <paramref name="click"/> runs on a click.</summary>
    public static (Button button, Image look, Text label) Button(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color color, Action click)
    {
        var o = Child(name, parent);
        // The image and the button are separate elements on one object, so both are given the same
        // rectangle.
        var look = Place(o.AddComponent<Image>(), at, size);
        look.Color = color;
        var b = Place(o.AddComponent<Button>(), at, size);
        b.OnClick.AddListener(click);
        var label = Label("Label", o.Transform, Vector2.Zero, size, text, fontSize);
        return (b, look, label);
    }

    /// <summary>A 0..100 slider in 1 % steps: a track, its fill and the value beside it.</summary>
    public static (Slider slider, Text value) Percent(string name, Transform parent, Vector2 at, Vector2 size, Action<float> changed)
    {
        var o = Child(name, parent);
        var track = Place(o.AddComponent<Image>(), at, size);
        track.Color = TrackColor;
        var s = Place(o.AddComponent<Slider>(), at, size);
        s.MinValue = 0;
        s.MaxValue = 100;
        s.WholeNumbers = true;
        s.KeyStep = 1;
        var fill = Child("Fill", o.Transform).AddComponent<Image>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        // With stretched anchors this is relative to the track: a 400 by 40 track gets a 392 by 32
        // fill.
        fill.SizeDelta = new Vector2(-8, -8);
        fill.Color = AccentColor;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        s.Fill = fill;
        // Centred 45 pixels past the track's right end and 76 wide, so it starts 7 pixels clear of
        // it: beside a 400 wide track it spans 207 to 283 from the middle. The text is only a
        // first value; the changed handler has to rewrite it.
        var value = Label("Value", o.Transform, new Vector2(size.X / 2 + 45, 0), new Vector2(76, size.Y), "100%", 28, TextAlignment.Right);
        // Added after the range is set, so that setup cannot call the handler.
        s.OnValueChanged.AddListener(changed);
        return (s, value);
    }
}
