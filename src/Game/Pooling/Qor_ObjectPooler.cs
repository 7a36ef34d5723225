using HoleDefence.Engine;

/// <summary>
/// Keeps ready-made, inactive copies of templates so short-lived objects are reused instead of
/// created and destroyed. Copies are told apart by name only: a request for a template is answered
/// with the first free copy (inactive in the hierarchy) whose name equals the template's name, in
/// creation order. A copy is in use while active; whoever deactivates it gives it back.
/// <para>Requests look only at free copies of their own name, through an index kept beside
/// <see cref="pooledObjects"/> that follows renames and copies going inactive, so their cost does
/// not grow with the copies in use (see Qor_ObjectPooler.Index.cs).</para>
/// </summary>
public partial class Qor_ObjectPooler : Component
{
    [Required] public Qor_PoolerManagerCenter? PoolerManagerCenter;
    /// <summary>Seconds between the first frame and the up-front creation of copies.</summary>
    public float PoolTime;
    /// <summary>Parent for copies whose item asks for one; copies stay at the scene root when empty.</summary>
    public Transform? CreateUnderThisObject;
    public List<ObjectPoolItem> itemsToPool = [];
    /// <summary>Every copy this pooler made, in creation order. It only grows.</summary>
    public List<SceneObject> pooledObjects = [];

    private bool _pooled;

    protected override void Awake()
    {
        if (PoolerManagerCenter.Alive()) PoolerManagerCenter!.Pooler = this;
        else Log.Write($"{nameof(Qor_ObjectPooler)} on '{Name}': PoolerManagerCenter is not assigned, so no spawner can reach this pooler");
    }

    protected override void Start() => Schedule(nameof(PoolNow), PoolTime);

    protected override void OnDestroy()
    {
        ReleaseIndex();
        if (PoolerManagerCenter.Alive() && ReferenceEquals(PoolerManagerCenter!.Pooler, this)) PoolerManagerCenter.Pooler = null;
    }

    /// <summary>Up-front creation: each item's copies, item by item. Runs once.</summary>
    private void PoolNow()
    {
        if (_pooled) return;
        _pooled = true;
        // Items appended while this runs (by a copy's own hooks) are walked too, as a list walk would.
        for (int k = 0; k < itemsToPool.Count; k++)
        {
            var item = itemsToPool[k];
            if (item is null || !item.objectToPool.Alive())
            {
                Log.Write($"{nameof(Qor_ObjectPooler)} on '{Name}': itemsToPool[{k}] has no template, so it gets no copies");
                continue;
            }
            for (int i = 0; i < item.amountToPool; i++)
                CreateCopy(item);
        }
    }

    /// <summary>A free copy of <paramref name="DesiredPoolObject"/>, still inactive and as it was
    /// left; a new one when none is free and an item of that name may expand; otherwise null.</summary>
    public SceneObject? GetPooledObject(SceneObject? DesiredPoolObject)
    {
        if (DesiredPoolObject is null) return null;
        var free = FindFree(DesiredPoolObject.Name);
        if (free is not null) return free;

        string name = DesiredPoolObject.Name;
        for (int k = 0; k < itemsToPool.Count; k++)
        {
            var item = itemsToPool[k];
            if (item is null || !item.PoolExpand || !item.objectToPool.Alive()) continue;
            if (string.Equals(item.objectToPool!.Name, name, StringComparison.Ordinal))
                return CreateCopy(item);
        }
        return null;
    }

    /// <summary>Adds an item unless one for a template of the same name is already listed.</summary>
    public void AddItemToPooler(ObjectPoolItem? Items)
    {
        if (Items is null || !Items.objectToPool.Alive())
        {
            Log.Write($"{nameof(Qor_ObjectPooler)} on '{Name}': an item without a template was not added");
            return;
        }
        string name = Items.objectToPool!.Name;
        foreach (var existing in itemsToPool)
            if (string.Equals(existing?.objectToPool?.Name, name, StringComparison.Ordinal)) return;
        itemsToPool.Add(Items);
    }

    /// <summary>Deactivates <paramref name="gameobject"/> when it is an active member of the pool;
    /// anything else is left alone. The result is always null.</summary>
    public SceneObject? DestroyObject(SceneObject? gameobject)
    {
        if (gameobject is not null && IsMember(gameobject) && gameobject.ActiveInHierarchy)
            gameobject.SetActive(false);
        return null;
    }

    /// <summary>Destroys every copy (deferred); the list keeps its entries, which are skipped from then on.</summary>
    public void DestroyAllPooledObjects()
    {
        foreach (var copy in pooledObjects)
            if (copy.Alive()) Destroy(copy);
    }

    public void DisableEnableAllPooledObjects(bool Value)
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var copy = pooledObjects[i];
            if (copy.Alive()) copy.SetActive(Value);
        }
    }

    private SceneObject CreateCopy(ObjectPoolItem item)
    {
        var template = item.objectToPool!;
        var copy = Instantiate(template);
        copy.SetActive(false);
        copy.Name = template.Name;
        if (item.ParentObject && CreateUnderThisObject.Alive())
            copy.Transform.SetParent(CreateUnderThisObject, true);
        pooledObjects.Add(copy);
        SyncIndex();
        return copy;
    }
}
