using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace HoleDefence.Engine.Content;

/// <summary>
/// Turns a binding into a direct call. The work that needs reflection (finding the method,
/// making code and delegates) happens once, when the scene loads; invoking the slot then calls a
/// plain delegate: the operation itself for a binding that passes the slot's arguments as they
/// are, or a method made by <see cref="CallCompiler"/> for the operation and slot type that calls
/// it with the binding's fixed value, with nothing, or with arguments of a wider type.
/// </summary>
internal static class SlotBinder
{
    private static readonly ConcurrentDictionary<(MethodInfo, Type, BindMode), Func<EngineObject, object?, Delegate>> s_binders = new();

    private static readonly ConcurrentDictionary<Type, Type[]> s_slotArgs = new();
    private static readonly ConcurrentDictionary<Type, Type?> s_delegates = new();

    /// <summary>The argument types a slot passes (its delegate's parameters).</summary>
    public static Type[] SlotArguments(Type delegateType) => s_slotArgs.GetOrAdd(delegateType, static d =>
        d.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray());

    /// <summary>The delegate type of a slot type (the T of its EventSlotCore&lt;T&gt; base).</summary>
    public static Type? DelegateOf(Type slotType) => s_delegates.GetOrAdd(slotType, static s =>
    {
        for (var t = s; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventSlotCore<>)) return t.GetGenericArguments()[0];
        return null;
    });

    public static Func<EngineObject, object?, Delegate> For(MethodInfo method, Type delegateType, BindMode mode) =>
        s_binders.GetOrAdd((method, delegateType, mode), static key => Make(key.Item1, key.Item2, key.Item3));

    private static Func<EngineObject, object?, Delegate> Make(MethodInfo m, Type delegateType, BindMode mode)
    {
        var slotArgs = SlotArguments(delegateType);
        var pars = m.GetParameters();
        if (mode == BindMode.SlotArguments && m.ReturnType == typeof(void) && pars.Select(p => p.ParameterType).SequenceEqual(slotArgs))
        {
            // the operation itself is the listener
            return (t, _) => Delegate.CreateDelegate(delegateType, t, m);
        }
        // otherwise a small method made once per operation and slot type (CallCompiler, the same
        // technique as operations called by name): it takes the slot's arguments, calls the
        // operation on the target (with the fixed value, or the slot's arguments, or nothing) and
        // drops any result; each binding closes it over its own target
        var valueType = mode == BindMode.Fixed ? pars[0].ParameterType : typeof(object);
        // the closure's target field has the operation's own type, so a call needs no cast
        var closure = typeof(BoundCall<,>).MakeGenericType(m.DeclaringType!, valueType);
        var method = CallCompiler.NewMethod($"bound_{m.DeclaringType!.Name}_{m.Name}", [closure, .. slotArgs]);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, closure.GetField("Target")!);
        if (mode == BindMode.Fixed)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, closure.GetField("Value")!);
        }
        else if (mode == BindMode.SlotArguments)
        {
            // reference arguments may be passed to a wider parameter type as they are
            for (short i = 0; i < pars.Length; i++) il.Emit(OpCodes.Ldarg, (short)(i + 1));
        }
        CallCompiler.EmitCall(il, m);
        il.Emit(OpCodes.Ret);
        var make = typeof(SlotBinder).GetMethod(nameof(Close), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(m.DeclaringType!, valueType);
        return (Func<EngineObject, object?, Delegate>)make.Invoke(null, [method, delegateType])!;
    }

    /// <summary>The per-binding step without reflection beyond making the delegate.</summary>
    private static Func<EngineObject, object?, Delegate> Close<TTarget, T>(DynamicMethod method, Type delegateType) where TTarget : class =>
        (target, value) => method.CreateDelegate(delegateType, new BoundCall<TTarget, T>((TTarget)(object)target, value is null ? default! : (T)value));
}
