using System.Numerics;
using Jitter2.Dynamics;

namespace HoleDefence.Engine.Physics;

/// <summary>What the world keeps for one rigid body, or for one static collider.</summary>
internal sealed class BodyEntry(Rigidbody? rb, Transform tr)
{
    public readonly Rigidbody? Rb = rb;
    public readonly Transform Tr = tr;
    /// <summary>The entry's body in the Jitter world; null while it has no solid collider.</summary>
    public RigidBody? JitterBody;
    public readonly List<Collider> Colliders = new(1);
    public int SolidCount;
    public bool ShapesDirty, PoseDirty, Dropped;
    public long ListenState = -1L << 8;
    /// <summary>The world's list this entry is in (solver-moved or self-moved bodies) and its place there.</summary>
    public List<BodyEntry>? MotionList;
    public int MotionListIndex = -1;
    /// <summary>Place in the world's list of rigid-body entries, -1 when not listed.</summary>
    public int RigidbodyListIndex = -1;
    /// <summary>The body's only collider when it is a trigger on the body's own object.</summary>
    public TriggerProxy? SoleTrigger;
    public bool HasTriggers;
    /// <summary>Velocity before the last solve (kept while collision hooks are listening).</summary>
    public Vector3 PreVelocity;

    /// <summary>Makes a dropped entry of a pooled body fit to serve it again.</summary>
    public BodyEntry Reuse()
    {
        foreach (var c in Colliders) if (c.Entry == this) c.Entry = null;
        Colliders.Clear();
        JitterBody = null;
        SoleTrigger = null;
        HasTriggers = false;
        SolidCount = 0;
        ShapesDirty = PoseDirty = Dropped = false;
        ListenState = -1L << 8;
        return this;
    }
}
