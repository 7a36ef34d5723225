using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's navigation mesh to a destination. The scene's
/// <see cref="NavigationWorld"/> moves every agent in frame step 5 (after the per-frame hooks, so
/// a destination set in <see cref="Component.Update"/> is followed in the same frame): it steers
/// along the path's corners, keeps off other agents (each agent takes its share of the avoiding,
/// so a crowd at a doorway queues), never leaves the mesh, and writes the object's position and,
/// with <see cref="UpdateRotation"/>, its rotation.
/// <para>A destination that needs a new path search is queued; the world serves the queue under a
/// per-frame budget, and <see cref="PathPending"/> is true until the search has run. A destination
/// that moves a little along the mesh (a chased target) is followed at once without a search.</para>
/// </summary>
public sealed partial class NavMeshAgent : Component
{
    [SerializeField] private float speed = 3.5f;
    [SerializeField] private float angularSpeed = 120f;
    [SerializeField] private float acceleration = 8f;
    [SerializeField] private float stoppingDistance;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private float baseOffset;
    [SerializeField] private bool autoBraking = true;
    [SerializeField] private bool updateRotation = true;
    [SerializeField] private int areaMask = NavMesh.AllAreas;
    [SerializeField] private int avoidancePriority = 50;

    internal NavigationWorld? World;

    /// <summary>Top speed in world units per second.</summary>
    public float Speed
    {
        get => speed;
        set => speed = NonNegative(value, "speed");
    }

    /// <summary>Fastest turn of the object, in degrees per second (with <see cref="UpdateRotation"/>).</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => angularSpeed = NonNegative(value, "angular speed");
    }

    /// <summary>Fastest change of velocity, in world units per second squared.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => acceleration = NonNegative(value, "acceleration");
    }

    /// <summary>The agent stops this far from its destination.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => stoppingDistance = NonNegative(value, "stopping distance");
    }

    /// <summary>Radius other agents keep clear of (the mesh itself is built for the project's agent radius).</summary>
    public float Radius
    {
        get => radius;
        set => radius = NonNegative(value, "radius");
    }

    public float Height
    {
        get => height;
        set => height = NonNegative(value, "height");
    }

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset
    {
        get => baseOffset;
        set => baseOffset = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"base offset of '{Name}' must be a number");
    }

    /// <summary>Slow down on the way into the destination instead of arriving at full speed.</summary>
    public bool AutoBraking { get => autoBraking; set => autoBraking = value; }

    /// <summary>The agent turns its object toward the way it moves. When false the object keeps
    /// its rotation (a component may turn it from <see cref="DesiredVelocity"/>).</summary>
    public bool UpdateRotation { get => updateRotation; set => updateRotation = value; }

    /// <summary>Areas the agent may walk (bit n = area n; <see cref="NavMesh.AllAreas"/> by default).</summary>
    public int AreaMask
    {
        get => areaMask;
        set
        {
            if (areaMask == value) return;
            areaMask = value;
            World?.AreaMaskChanged(this);
        }
    }

    /// <summary>0 (most important) to 99: of two agents in each other's way, the less important
    /// one gives way more.</summary>
    public int AvoidancePriority
    {
        get => avoidancePriority;
        set => avoidancePriority = Math.Clamp(value, 0, 99);
    }

    /// <summary>Where the agent is going: the point on the mesh its path leads to (the point asked
    /// for until a path exists). Setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => HasTarget ? TargetPos : RequestedTarget;
        set => SetDestination(value);
    }

    /// <summary>Asks for a path to <paramref name="target"/>. False when the agent is off the mesh
    /// or not enabled, or no point of the mesh lies near the target.</summary>
    public bool SetDestination(Vector3 target) => World?.RequestDestination(this, target) ?? false;

    /// <summary>The stop flag: the agent keeps its path but brakes to a standstill and stays.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Distance still to walk along the path to its end; 0 without a path.</summary>
    public float RemainingDistance => World?.RemainingDistance(this) ?? 0f;

    /// <summary>A search for the path to the last destination is still waiting in the queue.</summary>
    public bool PathPending => Pending;

    /// <summary>The agent has a path it follows (while stopped too).</summary>
    public bool HasPath => HasTarget;

    public NavMeshPathStatus PathStatus => HasTarget ? Status : NavMeshPathStatus.PathInvalid;

    /// <summary>The velocity the agent wants this frame, toward its next corner and with other
    /// agents avoided.</summary>
    public Vector3 DesiredVelocity => OnMesh ? AvoidVelocity : Vector3.Zero;

    /// <summary>The velocity it moves with. Setting it overrides the steering for this frame.</summary>
    public Vector3 Velocity
    {
        get => OnMesh ? Vel : Vector3.Zero;
        set { Vel = value; VelocityOverride = true; }
    }

    /// <summary>The next corner of the path the agent steers to (its position without a path).</summary>
    public Vector3 SteeringTarget => HasTarget ? Steer : Pos;

    /// <summary>The agent stands on the mesh (false while disabled, and before a mesh exists).</summary>
    public bool IsOnNavMesh => World is not null && World.EnsurePlaced(this);

    /// <summary>Moves the agent straight to the point of the mesh nearest to <paramref name="position"/>
    /// (within its height); a path it had is searched again from there. False, and nothing moves,
    /// when no mesh lies near.</summary>
    public bool Warp(Vector3 position) => World?.Warp(this, position) ?? false;

    /// <summary>Drops the path; the agent brakes and stays where it is.</summary>
    public void ResetPath() => World?.ResetPath(this);

    /// <summary>Computes a path from the agent to <paramref name="target"/> over its areas now,
    /// without following it. False when no path starts here.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (World is null || !World.EnsurePlaced(this)) { path.ClearCorners(); return false; }
        return World.CalculatePath(Pos, target, areaMask, path);
    }

    /// <summary>The corners of the path the agent follows, from where it stands to its end, into
    /// <paramref name="results"/> (as many as fit); returns how many were written (0 without a path).</summary>
    public int GetPathCorners(Span<Vector3> results) => World?.PathCorners(this, results) ?? 0;

    protected internal override void OnEnable() => NavigationWorld.Of(SceneObject.Scene)?.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    private float NonNegative(float value, string what)
    {
        if (!(value >= 0) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of '{Name}' must be a number of at least 0");
        return value;
    }
}
