using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace HoleDefence.Engine.Animation;

/// <summary>
/// Calls a clip event's operation on the components of the animated object: every enabled
/// component whose type has a public instance operation of that name taking nothing, or one
/// float, int, string, bool (from the event's parameters, in that order of preference after the
/// one taking nothing) or the <see cref="AnimationEvent"/> itself. The operation is found and
/// compiled once per type and name, so a call looks nothing up by reflection.
/// </summary>
internal static class AnimationEventDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> s_calls = new();
    // one delegate made with the class, so the first event of a kind in play allocates nothing
    private static readonly Func<(Type, string), Action<Component, AnimationEvent>?> s_compile = static k => Compile(k.Item1, k.Item2);

    /// <summary>False when no component took the call.</summary>
    public static bool Send(Component owner, AnimationEvent e, AnimationClip clip)
    {
        var so = owner.SceneObject;
        var components = so.Components;
        bool any = false;
        // by index over the count at the start: an operation may add or remove components
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || !c.Enabled || c.IsDestroyed) continue;
            var call = s_calls.GetOrAdd((c.GetType(), e.function), s_compile);
            if (call is null) continue;
            any = true;
            var context = so.Scene?.Context ?? EngineContext.Current;
            if (context.RethrowHookExceptions) call(c, e);
            else
            {
                try { call(c, e); }
                catch (Exception ex)
                {
                    context.WriteLog($"{ex.GetType().Name} in {c.GetType().Name}.{e.function} (event of clip '{clip.Name}') on '{so.Name}': {ex.Message}");
                }
            }
        }
        return any;
    }

    /// <summary>Finds and compiles, ahead of play, the operation <paramref name="function"/> on
    /// every component type of the owner's object.</summary>
    public static void Prepare(Component owner, string function)
    {
        if (string.IsNullOrEmpty(function)) return;
        var components = owner.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform) continue;
            s_calls.GetOrAdd((c.GetType(), function), s_compile);
        }
    }

    private static readonly Type[][] s_signatures =
    [
        Type.EmptyTypes, [typeof(float)], [typeof(int)], [typeof(string)], [typeof(bool)], [typeof(AnimationEvent)],
    ];

    private static Action<Component, AnimationEvent>? Compile(Type type, string name)
    {
        foreach (var sig in s_signatures)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, sig, null);
            if (m is null || m.IsGenericMethodDefinition) continue;
            // made the engine's one way (CallCompiler): the target cast, the event's value for the
            // operation's argument, the call
            var dm = CallCompiler.NewMethod($"event_{type.Name}_{name}", [typeof(object), typeof(Component), typeof(AnimationEvent)]);
            var il = dm.GetILGenerator();
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            if (sig.Length == 1)
            {
                il.Emit(OpCodes.Ldarg_2);
                var t = sig[0];
                if (t == typeof(float)) il.Emit(OpCodes.Ldfld, EventField(nameof(AnimationEvent.floatParameter)));
                else if (t == typeof(int)) il.Emit(OpCodes.Ldfld, EventField(nameof(AnimationEvent.intParameter)));
                else if (t == typeof(string)) il.Emit(OpCodes.Ldfld, EventField(nameof(AnimationEvent.stringParameter)));
                else if (t == typeof(bool))
                {
                    // true for any int parameter but 0
                    il.Emit(OpCodes.Ldfld, EventField(nameof(AnimationEvent.intParameter)));
                    il.Emit(OpCodes.Ldc_I4_0);
                    il.Emit(OpCodes.Cgt_Un);
                }
                // else the event itself is the argument, already on the stack
            }
            CallCompiler.EmitCall(il, m);
            il.Emit(OpCodes.Ret);
            return (Action<Component, AnimationEvent>)dm.CreateDelegate(typeof(Action<Component, AnimationEvent>), null);
        }
        return null;
    }

    private static FieldInfo EventField(string name) => typeof(AnimationEvent).GetField(name)!;
}
