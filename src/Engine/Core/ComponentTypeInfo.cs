using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine;

/// <summary>
/// What the engine knows about a component type, worked out once per type: which hooks it
/// overrides (only those components sit in the per-frame lists), its execution order, its
/// authored fields and its operations callable by name.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private readonly ConcurrentDictionary<string, Action<Component>?> _operations = new();

    public Type Type { get; }
    public int ExecutionOrder { get; }
    public HookMask Hooks { get; }
    public bool HasAwake { get; }
    public bool HasOnEnable { get; }
    public bool HasStart { get; }
    public bool HasOnDisable { get; }
    public bool HasOnDestroy { get; }
    /// <summary>The contact hooks the type overrides (see PhysicsHookInfo).</summary>
    public PhysicsHooks PhysicsHooks { get; }

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (Overrides(type, nameof(Component.Update))) Hooks |= HookMask.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) Hooks |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) Hooks |= HookMask.LateUpdate;
        HasAwake = Overrides(type, nameof(Component.Awake));
        HasOnEnable = Overrides(type, nameof(Component.OnEnable));
        HasStart = Overrides(type, nameof(Component.Start));
        HasOnDisable = Overrides(type, nameof(Component.OnDisable));
        HasOnDestroy = Overrides(type, nameof(Component.OnDestroy));
        PhysicsHooks = PhysicsHookInfo.Of(type);
    }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>A parameterless instance method of this type (any visibility) by name, made once
    /// into a direct call (<see cref="CallCompiler"/>); null when there is none.</summary>
    public Action<Component>? Operation(string name) => _operations.GetOrAdd(name, Compile, Type);

    private static Action<Component>? Compile(string name, Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is null || m.IsGenericMethodDefinition) continue;
            return CallCompiler.Caller<Component>(m);
        }
        return null;
    }

    public static bool IsAuthoredField(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (f.Name.Contains('<')) return false; // compiler-generated backing fields
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
    }

    /// <summary>Authored fields of a type, base class fields first, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> AuthoredFields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(DataAsset) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            chain.Add(x);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                if (IsAuthoredField(f)) list.Add(f);
        return list;
    });

    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldInfo>> s_fields = new();
}
