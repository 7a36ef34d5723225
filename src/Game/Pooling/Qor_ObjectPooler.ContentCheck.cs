using HoleDefence.Engine.Content;

// A pooler without its hub is never found: every launcher and spawner asks the hub, gets nothing,
// and the hero never fires. That is a broken level, not a setting to look at later.
public partial class Qor_ObjectPooler : IContentChecked
{
    void IContentChecked.CheckContent(ContentCheckContext context)
    {
        if (PoolerManagerCenter is null)
            context.Error($"{nameof(PoolerManagerCenter)} is empty, so no spawner can reach this pooler (launchers and spawners ask the hub for copies, get none, and fire nothing): name the hub asset they name, e.g. assets/PoolerHub.asset.yaml");
        for (int i = 0; i < itemsToPool.Count; i++)
            if (itemsToPool[i] is { objectToPool: null })
                context.Error($"{nameof(itemsToPool)}[{i}].objectToPool is empty, so the entry makes no copies: name a template, e.g. {{template: templates/Fireball.template.yaml}}");
    }
}
