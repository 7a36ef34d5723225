using HoleDefence.Engine;

namespace HoleDefence.Game.Feel;

/// <summary>Finds the scene's shared presentation pieces (the numbers, the coin drop) for the
/// components that do not name theirs; done once per component, never per frame.</summary>
internal static class FeelLookup
{
    public static T? First<T>(Scene? scene) where T : Component
    {
        if (scene is null) return null;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].ActiveInHierarchy && all[i].GetComponent<T>() is { } c) return c;
        return null;
    }
}
