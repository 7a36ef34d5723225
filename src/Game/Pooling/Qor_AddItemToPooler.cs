using HoleDefence.Engine;

/// <summary>
/// Hands one item to the level's pooler through the hub. It runs at execution order 100, after
/// ordinary components, so every pooler of the same scene load has registered in its hub before
/// this asks for it.
/// </summary>
[ExecutionOrder(100)]
public class Qor_AddItemToPooler : Component
{
    [Required] public Qor_PoolerManagerCenter? PoolerManagerCenter;
    /// <summary>The item to add (one record, whatever the name says).</summary>
    public ObjectPoolItem Items = new();

    protected override void Awake() => AddItemToPooler();

    public void AddItemToPooler()
    {
        if (!PoolerManagerCenter.Alive() || !PoolerManagerCenter!.Pooler.Alive())
        {
            // No pooler in this scene: nothing can receive the item, and spawners will get nothing.
            Log.Write($"{nameof(Qor_AddItemToPooler)} on '{Name}': no pooler is registered in {(PoolerManagerCenter.Alive() ? $"hub '{PoolerManagerCenter!.Name}'" : "an unassigned hub")}; '{Items.objectToPool?.Name}' was not added");
            return;
        }
        PoolerManagerCenter.Pooler!.AddItemToPooler(Items);
    }
}
