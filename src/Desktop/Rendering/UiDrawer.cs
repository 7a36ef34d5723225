using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using UIImage = HoleDefence.Engine.UI.Image;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Draws canvases: overlay canvases over the window after the scene, world-space canvases as
/// panels in the scene. Elements draw in hierarchy order (parents under children, later siblings
/// on top), canvases by sorting order. Canvas rectangles are in reference pixels with a
/// bottom-left origin; here they become Raylib's top-left, y-down units.
/// </summary>
internal sealed class UiDrawer(Fonts fonts, Textures textures)
{
    /// <summary>The smallest text drawn over the window, in pixels.</summary>
    public const float MinTextPixels = 12f;

    private readonly Vector2[] _fan = new Vector2[72];
    private readonly List<string> _lines = [];
    private readonly Dictionary<(string text, int size, int width, uint font), string[]> _wrapped = [];

    /// <summary>How one canvas's reference rectangles land in drawing units.</summary>
    private readonly record struct Mapping(float Scale, float CanvasHeight, Vector2 Offset, bool Overlay = false)
    {
        public Rl.Rectangle Map(Rect r) => new(r.Min.X * Scale + Offset.X, (CanvasHeight - r.Max.Y) * Scale + Offset.Y, r.Size.X * Scale, r.Size.Y * Scale);
    }

    public void DrawOverlay(UIEventSystem ui)
    {
        Rl.Rlgl.DisableBackfaceCulling();
        var canvases = ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.RenderMode == RenderMode.ScreenSpaceOverlay)
                Walk(c.Transform, new Mapping(c.ScaleFactor, c.CanvasSize.Y, Vector2.Zero, Overlay: true));
        }
        DrawFocus(ui);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A ring round the element with the keyboard and gamepad focus, once it is in use.</summary>
    private static void DrawFocus(UIEventSystem ui)
    {
        if (!ui.ShowFocus || ui.Selected is not { IsActiveAndEnabled: true } sel) return;
        var r = sel.ScreenRect;
        float h = GetScreenHeight();
        float pad = 6f;
        var rect = new Rl.Rectangle(r.Min.X - pad, h - r.Max.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        DrawRectangleLinesEx(rect, 5f, new Rl.Color(255, 210, 60, 255));
    }

    /// <summary>World-space canvases drawn by the last <see cref="DrawWorld"/>, and their triangles.</summary>
    public int WorldPanels { get; private set; }
    public long WorldTriangles { get; private set; }
    private long _triangles;

    /// <summary>Inside 3D mode: world-space canvases as panels at their transforms; those wholly
    /// outside <paramref name="view"/> are skipped. Raylib moves a pushed matrix's vertices itself,
    /// so every panel goes to the rasteriser in the same batch, not one flush each.</summary>
    public unsafe void DrawWorld(UIEventSystem ui, HoleDefence.Engine.Rendering.Camera? camera, in ViewFrustum view, WorldMatrices world)
    {
        WorldPanels = 0;
        _triangles = 0;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        // a panel's layers are coplanar: without depth writes they stack in drawing order
        Rl.Rlgl.DisableDepthMask();
        var canvases = ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.RenderMode != RenderMode.WorldSpace) continue;
            var size = c.CanvasSize;
            // the bars of brawlers far out of view are skipped before their matrices are made
            float reach = RootSphere.Of(c.Transform, size.Length(), out var rootAt);
            if (!view.Sees(rootAt, reach)) continue;
            var m = world.Of(c.Transform);
            if (!view.Sees(m.Translation, PanelReach(m, size))) continue;
            if (c.FaceCamera && camera is not null)
                m = Matrix4x4.CreateScale(c.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(m.Translation);
            Rl.Rlgl.PushMatrix();
            var full = PanelMatrix(m);
            Rl.Rlgl.MultMatrixf(&full.M11);
            Walk(c.Transform, new Mapping(1f, size.Y, -size * 0.5f));
            Rl.Rlgl.PopMatrix();
            WorldPanels++;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        WorldTriangles = _triangles;
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>How far from its centre a world canvas can reach: its whole diagonal at its largest
    /// scale, twice what its own rectangle needs, so elements a little outside it still count.</summary>
    internal static float PanelReach(in Matrix4x4 canvasToWorld, Vector2 canvasSize)
    {
        float scale = MathF.Sqrt(MathF.Max(new Vector3(canvasToWorld.M11, canvasToWorld.M12, canvasToWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(canvasToWorld.M21, canvasToWorld.M22, canvasToWorld.M23).LengthSquared(), new Vector3(canvasToWorld.M31, canvasToWorld.M32, canvasToWorld.M33).LengthSquared())));
        return canvasSize.Length() * scale;
    }

    /// <summary>2D drawing units (x right, y down) on the plane of an object's x and y axes,
    /// mirrored into Raylib's space.</summary>
    public static Matrix4x4 PanelMatrix(in Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.CreateScale(1f, -1f, 1f) * engineLocalToWorld * RlSpace.Mirror;

    private void Walk(Transform t, in Mapping map)
    {
        var o = t.SceneObject;
        var img = o.GetComponent<UIImage>();
        if (img is { IsActiveAndEnabled: true }) DrawImage(img, map);
        var txt = o.GetComponent<Text>();
        if (txt is { IsActiveAndEnabled: true }) DrawText(txt, map);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) Walk(children[i], map);
    }

    private static HoleDefence.Engine.Color ButtonTint(SceneObject o)
    {
        var b = o.GetComponent<Button>();
        if (b is null || !b.IsActiveAndEnabled) return HoleDefence.Engine.Color.White;
        if (!b.Interactable) return new HoleDefence.Engine.Color(0.78f, 0.78f, 0.78f, 0.5f);
        return b.IsPressed ? b.PressedColor : b.IsHovered ? b.HoverColor : b.NormalColor;
    }

    private void DrawImage(UIImage img, in Mapping map)
    {
        var color = img.Color * ButtonTint(img.SceneObject);
        if (color.A <= 0f) return;
        var rect = map.Map(img.RectInCanvas);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        _triangles += 2;
        var tint = RlSpace.ToRl(color);
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        var tex = textures.Get(img.Sprite);
        var src = tex is { } t0 ? new Rl.Rectangle(0, 0, t0.Width, t0.Height) : default;

        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    if (fill <= 0) return;
                    float w = rect.Width * fill;
                    bool fromRight = img.FillOrigin == 1;
                    var dst = new Rl.Rectangle(fromRight ? rect.X + rect.Width - w : rect.X, rect.Y, w, rect.Height);
                    if (tex is { } t)
                    {
                        float sw = src.Width * fill;
                        DrawTexturePro(t, new Rl.Rectangle(fromRight ? src.Width - sw : 0, 0, sw, src.Height), dst, Vector2.Zero, 0, tint);
                    }
                    else DrawRectangleRec(dst, tint);
                    return;
                }
            case FillMethod.Vertical:
                {
                    if (fill <= 0) return;
                    float h = rect.Height * fill;
                    bool fromTop = img.FillOrigin == 1;
                    var dst = new Rl.Rectangle(rect.X, fromTop ? rect.Y : rect.Y + rect.Height - h, rect.Width, h);
                    if (tex is { } t)
                    {
                        float sh = src.Height * fill;
                        DrawTexturePro(t, new Rl.Rectangle(0, fromTop ? 0 : src.Height - sh, src.Width, sh), dst, Vector2.Zero, 0, tint);
                    }
                    else DrawRectangleRec(dst, tint);
                    return;
                }
            case FillMethod.Radial360:
                DrawRadial(rect, fill, img.FillOrigin, tint);
                return;
            default:
                {
                    // an element turned about z (a swinging arrow) turns about its pivot; screen
                    // units run y-down, so the engine's counter-clockwise angle is Raylib's negative one
                    float turn = img.Transform.EulerAngles.Z;
                    var origin = new Vector2(rect.Width * img.Pivot.X, rect.Height * (1f - img.Pivot.Y));
                    var at = new Rl.Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
                    if (tex is { } tx) DrawTexturePro(tx, src, turn == 0f ? rect : at, turn == 0f ? Vector2.Zero : origin, -turn, tint);
                    else if (turn == 0f) DrawRectangleRec(rect, tint);
                    else DrawRectanglePro(at, origin, -turn, tint);
                    return;
                }
        }
    }

    /// <summary>A pie of the rectangle, clockwise from the top (origin 0; 1 right, 2 bottom, 3 left).</summary>
    private void DrawRadial(Rl.Rectangle r, float fill, int origin, Rl.Color tint)
    {
        if (fill <= 0) return;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 64));
        float start = origin * MathF.PI / 2;
        _fan[0] = c;
        for (int i = 0; i <= steps; i++)
        {
            float a = start + fill * 2 * MathF.PI * i / steps;
            // clockwise on screen from straight up: (sin, -cos) in y-down units
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(dir.X) > 1e-6f ? r.Width / 2 / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? r.Height / 2 / MathF.Abs(dir.Y) : float.MaxValue;
            _fan[i + 1] = c + dir * MathF.Min(tx, ty);
        }
        for (int i = 1; i <= steps; i++) DrawTriangle(_fan[0], _fan[i + 1], _fan[i], tint);
    }

    private void DrawText(Text txt, in Mapping map)
    {
        if (string.IsNullOrEmpty(txt.Content) || txt.Color.A <= 0f) return;
        var rect = map.Map(txt.RectInCanvas);
        // a label's own scale enlarges its letters (the highlighted multiplier)
        float scale = txt.Transform.LocalScale.Y;
        float size = txt.FontSize * map.Scale * (scale > 0f ? scale : 1f);
        if (size < 1f) return;
        // however small the window, text over it stays readable
        if (map.Overlay) size = MathF.Max(size, MinTextPixels);
        var font = fonts.Get(txt.Font, txt.Content);
        var tint = RlSpace.ToRl(txt.Color * ButtonTint(txt.SceneObject));
        var lines = Lines(font, txt.Content, size, rect.Width);
        float lineH = size * 1.15f;
        float blockH = lineH * lines.Length;
        float y = rect.Y + (rect.Height - blockH) / 2;
        foreach (var line in lines)
        {
            _triangles += 2 * line.Length;
            var w = Fonts.Measure(font, line, size).X;
            float x = txt.Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - w,
                _ => rect.X + (rect.Width - w) / 2,
            };
            DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), size, Fonts.Spacing(font, size), tint);
            y += lineH;
        }
    }

    /// <summary>The wrapped lines of a text, kept while the text, size and box stay the same (so a
    /// steady interface does no string work per frame).</summary>
    private string[] Lines(Rl.Font font, string text, float size, float width)
    {
        var key = (text, (int)MathF.Round(size * 4), (int)MathF.Round(width), font.Texture.Id);
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        if (_wrapped.Count > 2048) _wrapped.Clear();
        Wrap(font, StripRichText(text), size, width, _lines);
        lines = [.. _lines];
        _wrapped[key] = lines;
        return lines;
    }

    private static readonly string[] s_richTags = ["b", "i", "u", "s", "color", "size", "material", "quad", "mark", "sup", "sub"];

    /// <summary>Rich-text labels may carry tags such as &lt;b&gt; or &lt;color=#ff0&gt;: they are
    /// dropped (the text shows in the label's own colour and size) instead of shown as written.</summary>
    public static string StripRichText(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1).TrimStart('/');
                    int cut = tag.IndexOfAny('=', ' ');
                    var name = (cut >= 0 ? tag[..cut] : tag).ToString().ToLowerInvariant();
                    if (Array.IndexOf(s_richTags, name) >= 0) { i = end + 1; continue; }
                }
            }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>Breaks at new lines, and at spaces where a line would run wider than the box.</summary>
    public static void Wrap(Rl.Font font, string text, float size, float width, List<string> into)
    {
        into.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (width <= 0 || Fonts.Measure(font, para, size).X <= width) { into.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Fonts.Measure(font, next, size).X > width) { into.Add(line); line = word; }
                else line = next;
            }
            into.Add(line);
        }
    }
}
