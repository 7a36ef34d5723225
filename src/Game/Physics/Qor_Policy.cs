using HoleDefence.Engine;

/// <summary>
/// Decides whether an object is to be rejected, by its tag, its layer name or the type names of
/// its components, against a list of identifiers that names either what to ignore or what to
/// accept. Callers ask through <see cref="Check"/>: true always means "reject"; no policy
/// accepts everything. Each time it is enabled it also makes the physics ignore collisions
/// between its own first collider and the first collider of each listed object.
/// </summary>
public class Qor_Policy : Component
{
    public enum OperationTypes
    {
        Ignore = 0,
        Include = 1,
    }

    /// <summary>Bits: any set of the three may be selected.</summary>
    [Flags]
    public enum CheckTypes
    {
        Tag = 1,
        Script = 2,
        Layer = 4,
    }

    private const CheckTypes KnownKinds = CheckTypes.Tag | CheckTypes.Script | CheckTypes.Layer;

    [Tooltip("The operation to apply on the list of identifiers.")]
    public OperationTypes operation = OperationTypes.Ignore;

    [Tooltip("The element type on the game object to check against.")]
    public CheckTypes checkType = CheckTypes.Tag;

    [Tooltip("A list of identifiers to check for against the given check type (either tag or script).")]
    public List<string> identifiers = [""];

    [Tooltip("Ignore these objects with this object.It is only work in start 'OnEnable function'")]
    public Collider[]? IgnoreThisObject;

    [TextArea] public string DeveloperDescription = "";

    /// <summary>True when <paramref name="list"/> rejects <paramref name="obj"/>; an empty or
    /// destroyed policy rejects nothing.</summary>
    public static bool Check(SceneObject? obj, Qor_Policy? list) => list.Alive() && list!.Find(obj);

    public virtual bool Find(SceneObject? obj) => TypeCheck(obj, operation == OperationTypes.Ignore);

    /// <summary>Some identifier, in list order, names the type of a component on the object itself.</summary>
    protected virtual bool ScriptCheck(SceneObject? obj, bool returnState)
    {
        if (obj is not null && identifiers is not null)
            foreach (var id in identifiers)
                if (!string.IsNullOrEmpty(id) && HasComponentNamed(obj, id)) return returnState;
        return !returnState;
    }

    protected virtual bool TagCheck(SceneObject? obj, bool returnState) =>
        obj is not null && identifiers is not null && identifiers.Contains(obj.Tag) ? returnState : !returnState;

    protected virtual bool LayerCheck(SceneObject? obj, bool returnState) =>
        obj is not null && identifiers is not null && identifiers.Contains(LayerMask.LayerToName(obj.Layer)) ? returnState : !returnState;

    /// <summary>Matches when any selected kind matches, tried in the order tag, script, layer.</summary>
    protected virtual bool TypeCheck(SceneObject? obj, bool returnState)
    {
        var kinds = checkType & KnownKinds;
        bool matches =
            ((kinds & CheckTypes.Tag) != 0 && TagCheck(obj, true)) ||
            ((kinds & CheckTypes.Script) != 0 && ScriptCheck(obj, true)) ||
            ((kinds & CheckTypes.Layer) != 0 && LayerCheck(obj, true));
        return matches ? returnState : !returnState;
    }

    /// <summary>A component of the named type, or of a type derived from it (so "Collider"
    /// finds a box collider), on the object itself.</summary>
    private static bool HasComponentNamed(SceneObject obj, string typeName)
    {
        // an index loop: a foreach over the interface boxes its enumerator at every trigger check
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        if (IgnoreThisObject is null) return;
        var own = GetComponent<Collider>();
        // an object without a collider has nothing to ignore with: its pairs are skipped
        if (own is null) return;
        foreach (var entry in IgnoreThisObject)
        {
            if (!entry.Alive()) continue;
            var other = entry.SceneObject.GetComponent<Collider>();
            if (other is null || other == own) continue;
            HoleDefence.Engine.Physics.Physics.IgnoreCollision(other, own);
        }
    }
}
