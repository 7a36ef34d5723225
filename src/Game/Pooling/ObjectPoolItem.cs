using HoleDefence.Engine;

/// <summary>What to pool: a template (its name is the pool key), how many copies to make up
/// front, whether a request may make more, and whether copies go under the pooler's parent.</summary>
[Serializable]
public class ObjectPoolItem
{
    public SceneObject? objectToPool;
    public int amountToPool;
    public bool PoolExpand;
    public bool ParentObject;
    /// <summary>The designer's description; never read at run time.</summary>
    [TextArea] public string Aciklama = "";
}
