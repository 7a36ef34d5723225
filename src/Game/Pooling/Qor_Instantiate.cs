using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>Creates fresh clones of templates at spawn points and destroys them again. Every
/// spawn does nothing while this component's object is inactive.</summary>
public class Qor_Instantiate : Component
{
    public SceneObject? SpawnThisObject;
    public SceneObject[]? SpawnRandomFromThisList;
    public Transform[]? SpawnPoint;
    /// <summary>Also copy the spawn point's rotation.</summary>
    public bool rotation;
    /// <summary>Everything spawned since the last <see cref="RemoveThem"/>, in spawn order.</summary>
    public List<SceneObject> SpawnedObject = [];
    public SceneObject? TempObj;

    /// <summary>A clone of <see cref="SpawnThisObject"/> at every spawn point, as active as the template.</summary>
    public void SpawnIt()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is null || !SpawnThisObject.Alive()) return;
        foreach (var point in SpawnPoint) Place(Instantiate(SpawnThisObject!), point);
    }

    /// <summary>A clone of a random template of the list at every spawn point (a new pick per point).</summary>
    public void SpawnRandomObject()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is null || SpawnRandomFromThisList is not { Length: > 0 } list) return;
        foreach (var point in SpawnPoint)
        {
            var template = list[Rng.Range(0, list.Length)];
            if (template.Alive()) Place(Instantiate(template), point);
        }
    }

    /// <summary>One clone at a random spawn point, activated.</summary>
    public void SpawnItInRandomPoint()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is not { Length: > 0 } points || !SpawnThisObject.Alive()) return;
        var point = points[Rng.Range(0, points.Length)];
        var clone = Instantiate(SpawnThisObject!);
        Place(clone, point);
        clone.SetActive(true);
    }

    public void RemoveThem()
    {
        foreach (var o in SpawnedObject) if (o.Alive()) Destroy(o);
        SpawnedObject.Clear();
    }

    private void Place(SceneObject clone, Transform? point)
    {
        TempObj = clone;
        SpawnedObject.Add(clone);
        if (!point.Alive()) return;
        clone.Transform.Position = point!.Position;
        if (rotation) clone.Transform.Rotation = point.Rotation;
    }
}
