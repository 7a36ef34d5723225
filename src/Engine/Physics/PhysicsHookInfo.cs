/*
 * Finds by reflection which contact and joint-break hooks a component type overrides and packs
 * them into one byte of flags. The lookup by type asks Overrides about each hook once and caches
 * the result, while the lookup by component reads the flags held in its TypeInfo. A new hook needs
 * both a flag and a test in the lookup by type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine.Physics;

[Flags]
internal enum PhysicsHooks : byte
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    JointBreak = 64,
    AnyCollision = CollisionEnter | CollisionStay | CollisionExit,
    AnyTrigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which contact hooks a component type overrides, worked out once per type so the
/// physics step only looks at components that want to hear about contacts.</summary>
internal static class PhysicsHookInfo
{
    private static readonly ConcurrentDictionary<Type, PhysicsHooks> s_cache = new();

    public static PhysicsHooks Of(Component c) => c.TypeInfo.PhysicsHooks;

    /// <summary>
    /// Racing threads may both run the factory, which is harmless: the result depends on the type
    /// alone.
    /// </summary>
    public static PhysicsHooks Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var h = PhysicsHooks.None;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision))) h |= PhysicsHooks.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision))) h |= PhysicsHooks.CollisionStay;
        if (Overrides(t, nameof(Component.OnCollisionExit), typeof(Collision))) h |= PhysicsHooks.CollisionExit;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider))) h |= PhysicsHooks.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay), typeof(Collider))) h |= PhysicsHooks.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider))) h |= PhysicsHooks.TriggerExit;
        if (Overrides(t, nameof(Component.OnJointBreak), typeof(float))) h |= PhysicsHooks.JointBreak;
        return h;
    });

    private static bool Overrides(Type type, string hook, Type arg)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        // An override inherited from an intermediate class counts too. A method that hides the
        // hook with "new" does not, since its base definition is not Component's.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
