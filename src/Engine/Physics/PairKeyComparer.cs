namespace HoleDefence.Engine.Physics;

/// <summary>
/// Hashing for pair keys (two 32-bit ids in one 64-bit word). The default hash of a ulong folds
/// the halves together with an exclusive or, and colliders registered one after the other (a
/// volley's two shots, a copy and its neighbour) have ids that differ in the low bits only: their
/// keys land in a handful of buckets and every look-up walks a long chain. A multiplicative mix
/// spreads them.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<ulong>
{
    public static readonly PairKeyComparer Instance = new();

    public bool Equals(ulong x, ulong y) => x == y;

    public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
}
