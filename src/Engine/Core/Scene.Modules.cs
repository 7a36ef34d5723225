namespace HoleDefence.Engine;

/// <summary>The scene's modules: created on first use, told of every component's enable, disable
/// and destroy, run at fixed points of the frame in ascending <see cref="SceneModule.Order"/>.</summary>
public sealed partial class Scene
{
    // frame phases walk the modules by Order; notifications walk them in creation order, which only
    // ever grows at its end, so a module made during a notification is neither skipped nor told twice
    private readonly List<SceneModule> _modules = [];
    private readonly List<SceneModule> _modulesByCreation = [];
    private readonly Dictionary<Type, SceneModule> _moduleByType = [];

    /// <summary>
    /// The scene's instance of a per-scene service, created on first use. A module created late
    /// hears, right after its <see cref="SceneModule.OnCreated"/>, an enable notification for
    /// every component of the scene that is already enabled, in creation order, so it sees the
    /// same components as a module that was there from the start.
    /// </summary>
    public T GetModule<T>() where T : SceneModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        var created = new T();
        created.Attach(this);
        _moduleByType[typeof(T)] = created;
        int i = _modules.Count;
        while (i > 0 && _modules[i - 1].Order > created.Order) i--;
        _modules.Insert(i, created);
        _modulesByCreation.Add(created);
        created.OnCreated();
        ReplayEnabled(created);
        return created;
    }

    public bool TryGetModule<T>(out T? module) where T : SceneModule
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) { module = (T)m; return true; }
        module = null;
        return false;
    }

    /// <summary>Modules in ascending <see cref="SceneModule.Order"/> (the frame loop walks these).</summary>
    internal List<SceneModule> Modules => _modules;

    private void ReplayEnabled(SceneModule module)
    {
        // by index: a notification may create objects (they join the end and are told themselves)
        for (int i = 0; i < _all.Count; i++)
        {
            var components = _all[i]._components;
            for (int j = 0; j < components.Count; j++)
                if (components[j].ModulesToldEnabled) module.OnComponentEnabled(components[j]);
        }
    }

    private void TellModulesEnabled(Component c)
    {
        c.ModulesToldEnabled = true;
        for (int i = 0, n = _modulesByCreation.Count; i < n; i++) _modulesByCreation[i].OnComponentEnabled(c);
    }

    private void TellModulesDisabled(Component c)
    {
        if (!c.ModulesToldEnabled) return;
        c.ModulesToldEnabled = false;
        for (int i = 0, n = _modulesByCreation.Count; i < n; i++) _modulesByCreation[i].OnComponentDisabled(c);
    }

    private void TellModulesDestroyed(Component c)
    {
        for (int i = 0, n = _modulesByCreation.Count; i < n; i++) _modulesByCreation[i].OnComponentDestroyed(c);
    }
}
