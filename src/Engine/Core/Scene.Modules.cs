using System.Reflection;
using System.Runtime.CompilerServices;

namespace HoleDefence.Engine;

/// <summary>The scene's modules: created on first use, told of every component's enable, disable
/// and destroy, run at fixed points of the frame in ascending <see cref="SceneModule.Order"/>.</summary>
public sealed partial class Scene
{
    // frame phases walk the modules by Order; notifications walk them in creation order, which only
    // ever grows at its end, so a module made during a notification is neither skipped nor told twice
    private readonly List<SceneModule> _modules = [];
    // the modules that hear each notification, in creation order: a pooled shot switched on and
    // off tells each of its components' changes only to the few modules that listen
    private readonly List<SceneModule> _hearEnabled = [];
    private readonly List<SceneModule> _hearDisabled = [];
    private readonly List<SceneModule> _hearDestroyed = [];
    private readonly Dictionary<Type, SceneModule> _moduleByType = [];
    // the same modules by a number each module type draws once: components ask for their module on
    // hot paths (every emitted puff, every switched-off sound), where a dictionary look-up showed
    private SceneModule?[] _moduleSlots = new SceneModule?[16];

    /// <summary>
    /// The scene's instance of a per-scene service, created on first use. A module created late
    /// hears, right after its <see cref="SceneModule.OnCreated"/>, an enable notification for
    /// every component of the scene that is already enabled, in creation order, so it sees the
    /// same components as a module that was there from the start.
    /// </summary>
    public T GetModule<T>() where T : SceneModule, new()
    {
        int slot = ModuleSlot<T>.Index;
        var slots = _moduleSlots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } m) return Unsafe.As<T>(m); // filed under T's own slot only
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        var created = new T();
        created.Attach(this);
        _moduleByType[typeof(T)] = created;
        if (slot >= _moduleSlots.Length) Array.Resize(ref _moduleSlots, Math.Max(slot + 1, _moduleSlots.Length * 2));
        _moduleSlots[slot] = created;
        int i = _modules.Count;
        while (i > 0 && _modules[i - 1].Order > created.Order) i--;
        _modules.Insert(i, created);
        if (ModuleSlot<T>.HearsEnabled) _hearEnabled.Add(created);
        if (ModuleSlot<T>.HearsDisabled) _hearDisabled.Add(created);
        if (ModuleSlot<T>.HearsDestroyed) _hearDestroyed.Add(created);
        created.OnCreated();
        if (ModuleSlot<T>.HearsEnabled) ReplayEnabled(created);
        return created;
    }

    public bool TryGetModule<T>(out T? module) where T : SceneModule
    {
        int slot = ModuleSlot<T>.Index;
        var slots = _moduleSlots;
        // only GetModule files modules, under their own type, so an empty slot means none
        module = (uint)slot < (uint)slots.Length ? slots[slot] as T : null;
        return module is not null;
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
        for (int i = 0, n = _hearEnabled.Count; i < n; i++) _hearEnabled[i].OnComponentEnabled(c);
    }

    private void TellModulesDisabled(Component c)
    {
        if (!c.ModulesToldEnabled) return;
        c.ModulesToldEnabled = false;
        for (int i = 0, n = _hearDisabled.Count; i < n; i++) _hearDisabled[i].OnComponentDisabled(c);
    }

    private void TellModulesDestroyed(Component c)
    {
        for (int i = 0, n = _hearDestroyed.Count; i < n; i++) _hearDestroyed[i].OnComponentDestroyed(c);
    }
}

/// <summary>Hands each module type its place in a scene's module table, once per process.</summary>
internal static class ModuleSlot
{
    private static int s_next = -1;

    internal static int Next() => Interlocked.Increment(ref s_next);

    /// <summary>Whether <paramref name="type"/> has a notification of its own (the base one does nothing).</summary>
    internal static bool Overrides(Type type, string notification) =>
        type.GetMethod(notification, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Component)])
            ?.DeclaringType != typeof(SceneModule);
}

/// <summary>A module type's place, and which notifications it listens to (worked out once).</summary>
internal static class ModuleSlot<T> where T : SceneModule
{
    internal static readonly int Index = ModuleSlot.Next();
    internal static readonly bool HearsEnabled = ModuleSlot.Overrides(typeof(T), nameof(SceneModule.OnComponentEnabled));
    internal static readonly bool HearsDisabled = ModuleSlot.Overrides(typeof(T), nameof(SceneModule.OnComponentDisabled));
    internal static readonly bool HearsDestroyed = ModuleSlot.Overrides(typeof(T), nameof(SceneModule.OnComponentDestroyed));
}
