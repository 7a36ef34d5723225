namespace HoleDefence.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the parameter values, plays the
/// current state's clip (cross-fading into the next over a transition's duration), takes
/// transitions, calls the states' behaviours and clip events, and writes the blended pose onto
/// the object and its descendants. Layer 0 is the only layer.
/// <para>Animators are updated by the scene's <see cref="AnimatorWorld"/> in frame step 5, after the
/// per-frame hooks, scheduled calls and routines, so parameters set in a per-frame hook are seen in
/// the same frame. One update: the playing states advance (their clip events are called), a
/// cross-fade that has run its time ends (the state left hears its exit), at most one transition
/// is taken, the states hear their update, and the pose is written. The first update after the
/// animator is switched on enters the start state.</para>
/// <para>Switching the animator off forgets its state and puts every parameter back to its
/// default (behaviours are not told), so a pooled character comes back fresh.</para>
/// </summary>
public sealed partial class Animator : Component, IAnimatorParameters
{
    /// <summary>The controller this animator runs (set in content; change it by code through
    /// <see cref="runtimeAnimatorController"/>).</summary>
    public AnimatorController? Controller;
    /// <summary>Multiplies every state's speed and every fade (0 holds the animator still).</summary>
    public float Speed = 1f;

    private ControllerGraph? _graph;
    private PoseMixer? _mixer;
    /// <summary>The mixer was made when switched on and no update has used it yet.</summary>
    private bool _mixerAhead;
    private HashSet<string>? _reported;
    internal int WorldSlot = -1;


    /// <summary>The controller; setting another one starts the animator afresh from it at its next update.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => Controller;
        set
        {
            if (ReferenceEquals(value, Controller)) return;
            Controller = value;
            Unbind();
        }
    }

    /// <summary>True while the animator has a controller with at least one state.</summary>
    public bool HasController => Bind() is { HasStates: true };

    protected internal override void OnEnable()
    {
        SceneObject.Scene!.GetModule<AnimatorWorld>();
        Prepare();
    }

    protected internal override void OnDisable() => ResetRun();

    /// <summary>The controller's graph with this animator's parameters and behaviour copies made
    /// (once, on first use); null without a controller.</summary>
    private ControllerGraph? Bind()
    {
        if (_graph is not null) return _graph;
        if (Controller is null || Controller.IsDestroyed) return null;
        _graph = Controller.Graph;
        BindParameters(_graph);
        BindBehaviours(_graph);
        return _graph;
    }

    private void Unbind()
    {
        ResetRun();
        // a mixer made ahead for the old controller has not moved anything: the new one makes its own
        if (_mixerAhead) { _mixer = null; _mixerAhead = false; }
        _graph = null;
        _values = [];
        _velocities = [];
        _stateBehaviours = [];
        _machineBehaviours = [];
    }

    /// <summary>Logs a fault once per animator and text, so a call made every frame does not flood the log.</summary>
    private void ReportOnce(string message)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(message)) Log.Write($"Animator on '{SceneObject.Name}': {message}");
    }

    private void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, $"the animator on '{SceneObject.Name}' has one layer, 0");
    }
}
