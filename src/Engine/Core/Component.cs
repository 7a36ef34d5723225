namespace HoleDefence.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks a subclass overrides, on
/// the main thread, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> (creation) once, when the object is first active in a live scene;
/// for a scene load or a clone, every new component's creation hook runs before any enable hook;</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled and its object active;</item>
/// <item><see cref="Start"/> (first frame) once, at the start of the first frame in which it is enabled;</item>
/// <item>each frame: <see cref="FixedUpdate"/> per physics step, <see cref="Update"/>, <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroy"/> at the end of the frame in which it was destroyed (only after creation ran).</item>
/// </list>
/// Hooks of components with a higher <see cref="ExecutionOrderAttribute"/> run after those with a
/// lower one; within one order they run in creation order.
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool _enabled = true;
    internal ComponentTypeInfo TypeInfo { get; }
    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool ModulesToldEnabled;
    internal int ScheduleEpoch;
    /// <summary>Routines of this component that have not ended, so switching an object off skips
    /// the routine list for components that have none.</summary>
    internal int RunningRoutines;
    internal HookMask Registered;
    internal HookMask Listed;
    internal long CreationSequence;

    protected Component() => TypeInfo = ComponentTypeInfo.Of(GetType());

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>Engine-style short names, so component code reads as designers expect.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject?.Name ?? base.Name;
        set { if (SceneObject is not null) SceneObject.Name = value; else base.Name = value; }
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The component's own switch. Turning it off runs the disable hook and stops the
    /// per-frame hooks; its timed routines and scheduled calls go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }


    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy && SceneObject.Scene is not null;

    // ---- hooks ----

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- look-up shorthands ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? c) where T : class => SceneObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public static void Destroy(EngineObject? obj, float delay = 0f) => Scene.DestroyLater(obj, delay);

    public static T Instantiate<T>(T original) where T : EngineObject => SceneObject.Instantiate(original);
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => SceneObject.Instantiate(original, parent);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        SceneObject.Instantiate(original, position, rotation, parent);

    internal Scene? LiveScene => SceneObject?.Scene;
}

[Flags]
internal enum HookMask : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
