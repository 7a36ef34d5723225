using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>What the world keeps per agent between frames (main thread only).</summary>
public sealed partial class NavMeshAgent
{
    /// <summary>Longest corridor an agent keeps; a longer way is followed as far as it goes, then searched again.</summary>
    internal const int MaxCorridor = 256;

    /// <summary>Index in the world's agent list, or -1.</summary>
    internal int Slot = -1;
    internal bool OnMesh;
    internal int Poly = -1;
    internal Vector3 Pos;
    /// <summary>Where the agent last wrote its object; a different position means code moved it.</summary>
    internal Vector3 WrittenPos;
    internal Vector3 Vel;
    internal Vector3 PrefVelocity;
    internal Vector3 AvoidVelocity;
    internal bool VelocityOverride;
    internal Vector3 Steer;

    internal bool HasTarget;
    internal Vector3 TargetPos;
    internal int TargetPoly = -1;
    internal Vector3 RequestedTarget;
    /// <summary>The point of the mesh the last destination was found at.</summary>
    internal Vector3 AskedTarget;
    /// <summary>Where on the mesh the last destination asked lies (asked again, it is not searched).</summary>
    internal NavMeshSampleMemo TargetSample;
    internal NavMeshPathStatus Status = NavMeshPathStatus.PathInvalid;
    internal readonly int[] Corridor = new int[MaxCorridor];
    internal int CorridorCount;
    /// <summary>Polygons the chased end has added to the corridor since the last search.</summary>
    internal int TargetDrift;

    /// <summary>A search this agent waits for (<see cref="PathPending"/>).</summary>
    internal bool Pending;
    /// <summary>In the world's request queue (a pending search, or a quiet re-plan).</summary>
    internal bool Queued;
    internal Vector3 PendingTarget;
    internal int PendingTargetPoly = -1;

    /// <summary>Remaining distance, worked out at most once per frame when asked.</summary>
    internal float RemainingCache;
    internal int RemainingFrame = -1;
    internal bool Arrived;

    /// <summary>Cell chain of the neighbour grid.</summary>
    internal int NextInCell;
}
