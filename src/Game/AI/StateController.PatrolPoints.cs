using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

public partial class StateController
{
    private List<SceneObject>? _ownPatrolPoints;

    /// <summary>Makes an empty object named <paramref name="name"/> at <paramref name="position"/>
    /// and appends it to <see cref="wayPointList"/>. Points made this way belong to the character:
    /// they are removed with it, so enemies that come and go leave no points behind.</summary>
    public Transform AddOwnPatrolPoint(string name, Vector3 position)
    {
        var point = new SceneObject(name);
        point.Transform.Position = position;
        wayPointList.Add(point.Transform);
        (_ownPatrolPoints ??= []).Add(point);
        return point.Transform;
    }

    protected override void OnDestroy()
    {
        if (_ownPatrolPoints is null) return;
        foreach (var p in _ownPatrolPoints) Destroy(p);
        _ownPatrolPoints = null;
    }
}
