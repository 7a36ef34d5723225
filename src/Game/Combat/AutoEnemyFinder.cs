using HoleDefence.Engine;

/// <summary>
/// Looks for enemies around the hero on a fixed rhythm (first at once, then every
/// <see cref="RepeatRate"/> seconds) and hands the nearest one (or the one the player marked, while
/// it is in range) as target to the turning
/// component and the launcher; with nothing in range both get no target. The search uses the
/// allocation-free overlap query into a buffer kept by the component; a search that fills the
/// buffer doubles it and asks again, so a crowd in range never hides the nearest enemy. With
/// <see cref="SkipBehindWalls"/> on, an enemy with a wall (<see cref="WallMask"/>) on the line
/// between it and this object is left out, so the hero turns to one it can hit.
/// </summary>
public class AutoEnemyFinder : Component
{
    [Tooltip("Search radius around this object")]
    public float radius = 10f;
    [Tooltip("Seconds between searches")]
    public float RepeatRate = 0.3f;
    /// <summary>Result of the last search, or none.</summary>
    [NonSerialized] public SceneObject? ClosestEnemy;
    [Tooltip("Layers that count as enemies")]
    public LayerMask _Mask = new(0);
    [Tooltip("Leave out enemies with a wall between (a line cast on WallMask)")]
    public bool SkipBehindWalls;
    [Tooltip("Layers that hide an enemy when SkipBehindWalls is on")]
    public LayerMask WallMask = new(0);
    [Tooltip("Height above this object and above each enemy at which the line is cast")]
    public float LineCastHeight = 1f;
    public PlayerRotateClosestTarget? _Rotater;
    public FireBall? _Fireball;

    /// <summary>Scratch result of <see cref="GetClosestFromList"/>, shared by every finder.</summary>
    private static SceneObject? _Closest;

    private Collider[] _found = new Collider[64];

    protected override void Start() => ScheduleRepeating(nameof(FindTargets), 0f, RepeatRate);

    public void FindTargets()
    {
        int count;
        // a full buffer may have left out the nearest: grow it (kept for later searches) and ask again
        while ((count = Physics.OverlapSphereNonAlloc(Transform.Position, radius, _found, _Mask)) == _found.Length)
            _found = new Collider[_found.Length * 2];
        int found = count;
        if (SkipBehindWalls) count = DropHidden(_found, count);
        if (count > 0)
        {
            ClosestEnemy = MarkedAmong(_found, count) ?? GetClosestFromList(_found, count, Transform);
            var target = ClosestEnemy?.Transform;
            if (_Rotater.Alive()) _Rotater!.Target = target;
            if (_Fireball.Alive()) _Fireball!.Target = target;
        }
        else
        {
            ClosestEnemy = null;
            if (_Rotater.Alive()) _Rotater!.Target = null;
            if (_Fireball.Alive()) _Fireball!.Target = null;
        }
        Array.Clear(_found, 0, found);
    }

    /// <summary>Moves the colliders in clear view to the front of <paramref name="found"/> (order
    /// kept) and returns how many there are.</summary>
    private int DropHidden(Collider[] found, int count)
    {
        var lift = new System.Numerics.Vector3(0f, LineCastHeight, 0f);
        var from = Transform.Position + lift;
        int mask = WallMask;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var c = found[i];
            if (!c.Alive() || Physics.Linecast(from, c.Transform.Position + lift, mask)) continue;
            found[kept++] = c;
        }
        return kept;
    }

    /// <summary>The enemy the player marked with a tap (<see cref="TargetMark"/>), when the search
    /// found it in range.</summary>
    private SceneObject? MarkedAmong(Collider[] found, int count)
    {
        var marked = TargetMark.MarkedIn(SceneObject.Scene);
        if (marked is null) return null;
        for (int i = 0; i < count; i++)
            if (found[i].Alive() && (ReferenceEquals(found[i].SceneObject, marked) || found[i].Transform.IsChildOf(marked.Transform))) return marked;
        return null;
    }

    /// <summary>The scene object of the collider nearest to <paramref name="FromThisPosition"/>
    /// (straight-line distance to each collider's own position; the earlier one wins a tie). With an
    /// empty list the previous result is returned.</summary>
    public SceneObject? GetClosestFromList(Collider[] Listeler, Transform FromThisPosition) =>
        GetClosestFromList(Listeler, Listeler?.Length ?? 0, FromThisPosition);

    private static SceneObject? GetClosestFromList(Collider[]? list, int count, Transform from)
    {
        if (list is null) return _Closest;
        float best = float.PositiveInfinity;
        var origin = from.Position;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Alive()) continue;
            float d = System.Numerics.Vector3.Distance(origin, c.Transform.Position);
            if (d < best)
            {
                best = d;
                _Closest = c.SceneObject;
            }
        }
        return _Closest;
    }
}
