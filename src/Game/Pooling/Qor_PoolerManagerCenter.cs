using HoleDefence.Engine;

/// <summary>The hub through which every spawner reaches the level's pooler: the pooler registers
/// itself here on creation (the last one created wins).</summary>
[CreateAssetMenu("Qor/PoolerManagerCenter")]
public class Qor_PoolerManagerCenter : DataAsset
{
    /// <summary>Set at run time by the pooler; empty until one is created.</summary>
    [NonSerialized] public Qor_ObjectPooler? Pooler;
}
