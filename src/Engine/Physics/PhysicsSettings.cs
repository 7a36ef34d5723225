using System.Numerics;

namespace HoleDefence.Engine.Physics;

/// <summary>
/// The project's physics settings, shared by every scene of one game (a service of the
/// <see cref="EngineContext"/>; content fills it at boot): gravity, whether queries see
/// triggers, the solver's effort, the layer names table and the layer collision matrix.
/// A world reads gravity and solver settings when its scene creates it and follows later
/// changes of the matrix at its next step.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    private readonly string[] _layerNames = new string[LayerCount];
    // bit j of _collides[i]: layer i collides with layer j (kept symmetric)
    private readonly uint[] _collides = new uint[LayerCount];

    public PhysicsSettings()
    {
        Array.Fill(_layerNames, "");
        Array.Fill(_collides, uint.MaxValue);
        _layerNames[0] = "Default";
        _layerNames[1] = "TransparentFX";
        _layerNames[2] = "Ignore Raycast";
        _layerNames[4] = "Water";
        _layerNames[5] = "UI";
    }

    /// <summary>The settings of the running game.</summary>
    public static PhysicsSettings Current => EngineContext.Current.GetService<PhysicsSettings>();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether ray casts, line casts and overlap queries report trigger colliders
    /// (default true). A query may override it with <see cref="QueryTriggerInteraction"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver iterations per step (velocity, relaxation).</summary>
    public int SolverIterations { get; set; } = 6;
    public int RelaxationIterations { get; set; } = 4;
    public int Substeps { get; set; } = 1;

    /// <summary>Whether a large step may run on Jitter's worker threads. Off on a machine (or a
    /// process pinned) to one processor, where the workers only take turns with the main thread
    /// and their waking and spinning is pure loss; the results are the same either way.</summary>
    public bool UseWorkerThreads { get; set; } = Environment.ProcessorCount > 1;

    /// <summary>Bumped on every change of the collision matrix, so worlds drop stale contacts.</summary>
    internal int MatrixVersion { get; private set; }

    public string LayerToName(int layer) => (uint)layer < LayerCount ? _layerNames[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++) if (_layerNames[i] == name) return i;
        return -1;
    }

    public void SetLayerName(int layer, string? name)
    {
        CheckLayer(layer);
        _layerNames[layer] = name ?? "";
    }

    /// <summary>Makes the two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            _collides[layer1] &= ~(1u << layer2);
            _collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _collides[layer1] |= 1u << layer2;
            _collides[layer2] |= 1u << layer1;
        }
        MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < LayerCount ? (int)_collides[layer] : 0;

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>The layers <paramref name="layer"/> (0 to 31) collides with, one bit each.</summary>
    internal uint LayerCollisionBits(int layer) => _collides[layer];

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
    }
}

/// <summary>How one query treats trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsSettings.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
