namespace HoleDefence.Engine;

/// <summary>
/// A running level: its scene objects, the per-frame hook lists, scheduled calls, timed routines
/// and the services (physics, tweens, animators...) that live per scene as <see cref="SceneModule"/>s.
/// Everything in it dies with it when the next scene replaces it.
/// <para>Split by aspect: registration here, <c>Scene.Modules.cs</c>, <c>Scene.Activation.cs</c>
/// (creation, enable and disable hooks), <c>Scene.Frame.cs</c> (the phases the frame loop calls),
/// <c>Scene.Find.cs</c>, <c>Scene.Destroy.cs</c> (deferred destroys and unloading).</para>
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _all = [];
    internal readonly HookList UpdateList = new(HookMask.Update);
    internal readonly HookList FixedList = new(HookMask.FixedUpdate);
    internal readonly HookList LateList = new(HookMask.LateUpdate);
    internal readonly List<Component> StartQueue = [];
    internal readonly Scheduler Scheduler;
    internal readonly RoutineRunner Routines;
    private long _sequence;
    private bool _unloaded;

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
        Scheduler = new Scheduler(context);
        Routines = new RoutineRunner(context);
    }

    public EngineContext Context { get; }
    public string Name { get; }
    /// <summary>Index in the build list; -1 for a scene made by code.</summary>
    public int BuildIndex { get; }
    public bool IsUnloaded => _unloaded;
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    /// <summary>Every object of the scene in creation order (destroyed ones leave it).</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;
    public int ObjectCount => _all.Count;

    // ---- registration ----

    internal void Register(SceneObject obj)
    {
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        _all.Add(obj);
        _roots.Add(obj);
        foreach (var c in obj._components) c.CreationSequence = ++_sequence;
    }

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void OnComponentAdded(Component c)
    {
        c.CreationSequence = ++_sequence;
        if (IsLoading || !c.SceneObject.ActiveInHierarchy) return;
        ActivateOne(c);
    }

    /// <summary>Takes a hierarchy built outside any scene (a fresh clone) into this scene.</summary>
    internal void Adopt(SceneObject root)
    {
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        _roots.Add(root);
        AdoptTree(root);
    }

    private void AdoptTree(SceneObject obj)
    {
        obj.Scene = this;
        _all.Add(obj);
        foreach (var c in obj._components) c.CreationSequence = ++_sequence;
        foreach (var child in obj.Transform.ChildList) AdoptTree(child.SceneObject);
    }

    /// <summary>Builds objects into this scene with hooks held back until the end, as a load does.</summary>
    public void Build(Action<Scene> build)
    {
        BeginLoad();
        try { build(this); }
        finally { EndLoad(); }
    }
}
