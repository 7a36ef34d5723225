using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

/// <summary>Where things are on the screen, in one space: screen pixels with the origin at the
/// bottom-left. An interface element is where the interface lays it out; anything else is its
/// world position seen through the main camera.</summary>
internal static class ScreenPoints
{
    /// <summary>The screen point of <paramref name="t"/>; false when it is neither an interface
    /// element nor visible through a camera (no main camera in the scene).</summary>
    public static bool TryOf(Transform t, Camera? camera, out Vector2 point)
    {
        var element = t.SceneObject.GetComponent<UIElement>();
        if (element is not null)
        {
            point = element.ScreenPosition;
            return true;
        }
        if (camera.Alive())
        {
            var p = camera!.WorldToScreenPoint(t.Position);
            point = new Vector2(p.X, p.Y);
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>The camera on the object tagged "MainCamera" in <paramref name="of"/>'s scene, if any.</summary>
    public static Camera? MainCamera(Component of) => of.SceneObject.Scene?.GetModule<RenderWorld>().MainCamera;
}
