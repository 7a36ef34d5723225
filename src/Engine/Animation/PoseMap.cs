namespace HoleDefence.Engine.Animation;

/// <summary>Where each curve of one clip goes on one owner: the mixer's binding (-1 where the
/// object lacks the path) and the transform it moves, kept beside it so a pose written by that clip
/// alone reaches its targets without the binding table.</summary>
internal sealed class PoseMap(int[] bindings, Transform?[] targets, bool distinct)
{
    public readonly int[] Bindings = bindings;
    public readonly Transform?[] Targets = targets;
    /// <summary>No two curves move the same binding (else they add up, and only the blend does that).</summary>
    public readonly bool Distinct = distinct;
}
