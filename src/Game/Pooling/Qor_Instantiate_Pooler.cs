using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>
/// Places copies taken from the level's pooler (through the hub) at spawn points and returns
/// them by deactivating them. A point for which the pool has no copy is skipped. Without a
/// pooler in the hub it logs one line and spawns nothing.
/// </summary>
public class Qor_Instantiate_Pooler : Component
{
    public Qor_PoolerManagerCenter? PoolerCenter;
    public SceneObject? SpawnThisObject;
    public SceneObject[]? SpawnRandomFromThisList;
    public Transform[]? SpawnPoint;
    public bool rotation;
    public List<SceneObject> SpawnedObject = [];
    public SceneObject? TempObj;

    private bool _warned;

    public void SpawnIt()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is null || Pooler() is not { } pooler) return;
        foreach (var point in SpawnPoint)
        {
            TempObj = pooler.GetPooledObject(SpawnThisObject);
            if (TempObj is not null) PlaceAndActivate(TempObj, point);
        }
    }

    public void SpawnRandomObject()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is null || SpawnRandomFromThisList is not { Length: > 0 } list
            || Pooler() is not { } pooler) return;
        foreach (var point in SpawnPoint)
        {
            TempObj = pooler.GetPooledObject(list[Rng.Range(0, list.Length)]);
            if (TempObj is not null) PlaceAndActivate(TempObj, point);
        }
    }

    public void SpawnItInRandomPoint()
    {
        if (!SceneObject.ActiveInHierarchy || SpawnPoint is not { Length: > 0 } points || Pooler() is not { } pooler) return;
        var point = points[Rng.Range(0, points.Length)];
        TempObj = pooler.GetPooledObject(SpawnThisObject);
        if (TempObj is null) return;
        PlaceAndActivate(TempObj, point);
    }

    /// <summary>A copy at <paramref name="Point"/>, turned so its up direction follows
    /// <paramref name="Normal"/> when <see cref="rotation"/> is set (a hit point and its normal).</summary>
    public void SpawnInPoint(Vector3 Point, Vector3 Normal)
    {
        if (!SceneObject.ActiveInHierarchy || Pooler() is not { } pooler) return;
        TempObj = pooler.GetPooledObject(SpawnThisObject);
        if (TempObj is null) return;
        SpawnedObject.Add(TempObj);
        TempObj.Transform.Position = Point;
        // a zero normal gives no turn, so the copy is set upright rather than keeping whatever
        // rotation its last use left it with
        if (rotation) TempObj.Transform.Rotation = EulerMath.FromToRotation(Vector3.UnitY, Normal);
        TempObj.SetActive(true);
    }

    /// <summary>Deactivates everything listed (back to the pool) and empties the list.</summary>
    public void RemoveThem()
    {
        foreach (var o in SpawnedObject) if (o.Alive()) o.SetActive(false);
        SpawnedObject.Clear();
    }

    private void PlaceAndActivate(SceneObject copy, Transform? point)
    {
        SpawnedObject.Add(copy);
        if (point.Alive())
        {
            copy.Transform.Position = point!.Position;
            if (rotation) copy.Transform.Rotation = point.Rotation;
        }
        copy.SetActive(true);
    }

    private Qor_ObjectPooler? Pooler()
    {
        if (PoolerCenter.Alive() && PoolerCenter!.Pooler.Alive()) { _warned = false; return PoolerCenter.Pooler; }
        if (!_warned)
        {
            _warned = true;
            Log.Write($"{nameof(Qor_Instantiate_Pooler)} on '{Name}': no pooler is registered in " +
                      (PoolerCenter.Alive() ? $"hub '{PoolerCenter!.Name}'" : "an unassigned hub") + "; nothing is spawned");
        }
        return null;
    }
}
