/*
 * Each lookup scans the scene's whole object list and skips inactive objects; an active one queued
 * for destruction still matches until the queue runs.
 */
namespace HoleDefence.Engine;

/// <summary>Finding live objects by tag or name, in creation order.</summary>
public sealed partial class Scene
{
    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _all) if (o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        // Matches are copied out, so the caller can create or destroy objects while walking the
        // result.
        foreach (var o in _all) if (o.CompareTag(tag) && o.ActiveInHierarchy) list.Add(o);
        return [.. list];
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _all) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }
}
