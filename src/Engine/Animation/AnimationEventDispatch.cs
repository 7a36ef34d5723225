using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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
            var call = s_calls.GetOrAdd((c.GetType(), e.function), static k => Compile(k.Item1, k.Item2));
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
            var c = Expression.Parameter(typeof(Component), "c");
            var e = Expression.Parameter(typeof(AnimationEvent), "e");
            Expression? arg = sig.Length == 0 ? null : sig[0] switch
            {
                var t when t == typeof(float) => Expression.Field(e, nameof(AnimationEvent.floatParameter)),
                var t when t == typeof(int) => Expression.Field(e, nameof(AnimationEvent.intParameter)),
                var t when t == typeof(string) => Expression.Field(e, nameof(AnimationEvent.stringParameter)),
                var t when t == typeof(bool) => Expression.NotEqual(Expression.Field(e, nameof(AnimationEvent.intParameter)), Expression.Constant(0)),
                _ => e,
            };
            Expression call = arg is null
                ? Expression.Call(Expression.Convert(c, type), m)
                : Expression.Call(Expression.Convert(c, type), m, arg);
            return Expression.Lambda<Action<Component, AnimationEvent>>(call, c, e).Compile();
        }
        return null;
    }
}
