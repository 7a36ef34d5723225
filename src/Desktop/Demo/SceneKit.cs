using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using UIImage = HoleDefence.Engine.UI.Image;

namespace HoleDefence.Desktop.Demo;

/// <summary>Small helpers to build scenes by code (the showcase, the render benchmark, window tests).</summary>
public static class SceneKit
{
    public static SceneObject Shape(string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material { Name = name, Color = color };
        return o;
    }

    /// <summary>A camera tagged "MainCamera" at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera MainCamera(Vector3 position, Vector3 target, float fov = 50f, Color? background = null)
    {
        var o = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        o.Transform.Position = position;
        o.Transform.Rotation = LookRotation(target - position);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        if (background is { } bg) cam.BackgroundColor = bg;
        return cam;
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> with y up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        // straight up or down has no heading: keep it at 0 (Atan2 of -0, -0 would turn it around)
        float yaw = forward.X * forward.X + forward.Z * forward.Z < 1e-12f ? 0f : MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public static Light Sun(Vector3 direction, float intensity = 1f)
    {
        var o = new SceneObject("Sun");
        o.Transform.Rotation = LookRotation(direction);
        var l = o.AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    public static Canvas Canvas(string name, Vector2 reference, float match = 0.5f, int order = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = reference;
        c.MatchWidthOrHeight = match;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> (0..1 of its parent) with its pivot
    /// there too, offset by <paramref name="offset"/> reference pixels.</summary>
    public static T Element<T>(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size) where T : UIElement, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var el = o.AddComponent<T>();
        el.AnchorMin = el.AnchorMax = el.Pivot = anchor;
        el.AnchoredPosition = offset;
        el.SizeDelta = size;
        return el;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color color)
    {
        var t = Element<Text>(name, parent, anchor, offset, size);
        t.Content = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }

    public static UIImage Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var i = Element<UIImage>(name, parent, anchor, offset, size);
        i.Color = color;
        return i;
    }
}
