namespace HoleDefence.Engine;

/// <summary>
/// The engine's entity: a name, tag, layer, own active flag and a <see cref="Transform"/> that
/// places it in a hierarchy. An object either lives in a <see cref="Scene"/> (its components get
/// lifecycle hooks) or outside any scene as a template (it never does; clone it with
/// <see cref="Instantiate(SceneObject, Transform?)"/>).
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private int _layer;

    /// <summary>Creates an empty object in the active scene (or in the scene being loaded).</summary>
    public SceneObject(string name = "New Object") : this(name, EngineContext.Current.Scenes.SceneForNewObjects) { }

    /// <summary>Creates an empty object in <paramref name="scene"/>, or a template when it is null.</summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene?.Register(this);
    }

    /// <summary>Creates a template: an object outside any scene that never runs hooks.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    /// <summary>Raised after <see cref="EngineObject.Name"/> changes, with the old name.</summary>
    public event Action<SceneObject, string>? Renamed;

    protected override void OnRenamed(string oldName) => Renamed?.Invoke(this, oldName);

    /// <summary>Raised when the object stops being active in the hierarchy, whatever the cause (its
    /// own flag, an ancestor's, a new parent, its destruction), after its components' disable
    /// hooks. An object that was already inactive hears nothing. Lets a holder of many objects
    /// (a pool) learn which of them became free without looking at every one.</summary>
    public event Action<SceneObject>? WentInactive;

    internal void RaiseWentInactive() => WentInactive?.Invoke(this);

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Physics layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes (physics refilters its colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Sets the own active flag. Turning off disables the active components of this object and its
    /// descendants (disable hooks) and stops their timed routines; turning on runs creation and
    /// enable hooks where they are due.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && Scene is not null)
            Scene.OnActiveInHierarchyChanged(this, isActive);
    }

    public IReadOnlyList<Component> Components => _components;

    // ---- adding components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a freshly constructed component; hooks run at once when the object is live.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    // ---- look-up ----

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object first, then descendants depth-first in sibling order. Inactive objects
    /// are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var found = obj.GetComponent<T>();
        if (found is not null) return found;
        foreach (var child in obj.Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> results) where T : class
    {
        obj.GetComponents(results);
        foreach (var child in obj.Transform.ChildList)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            CollectInChildren(child.SceneObject, includeInactive, results);
        }
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(list);
        }
        return [.. list];
    }

    // ---- finding ----

    /// <summary>The first active object of the active scene with this tag, in creation order.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineContext.Current.Scenes.ActiveScene.FindWithTag(tag);

    /// <summary>Every active object of the active scene with this tag, in creation order.</summary>
    public static SceneObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Scenes.ActiveScene.FindAllWithTag(tag);

    /// <summary>The first active object of the active scene with this name.</summary>
    public static SceneObject? Find(string name) => EngineContext.Current.Scenes.ActiveScene.FindByName(name);

    // ---- destroying ----

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Scene.DestroyLater(obj, delay);
}

/// <summary>Tags the engine itself knows of.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
