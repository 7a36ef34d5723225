using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace HoleDefence.Engine.Content;

internal enum BindMode
{
    /// <summary>The operation takes the slot's own arguments.</summary>
    Dynamic,
    /// <summary>The operation takes nothing; the slot's arguments are dropped.</summary>
    Void,
    /// <summary>The operation takes one value fixed in content.</summary>
    Fixed,
}

/// <summary>
/// Turns a binding into a direct call. The work that needs reflection (finding the method,
/// making delegates) happens once, when the scene loads; invoking the slot then calls a plain
/// delegate: the operation itself for a binding that passes the slot's arguments, or a small
/// adapter that holds the fixed value.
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
        bool returnsVoid = m.ReturnType == typeof(void);
        switch (mode)
        {
            case BindMode.Dynamic:
                {
                    bool exact = returnsVoid && pars.Length == slotArgs.Length
                        && pars.Select(p => p.ParameterType).SequenceEqual(slotArgs);
                    if (exact) return (t, _) => Delegate.CreateDelegate(delegateType, t, m);
                    // a result to drop or a wider parameter type: a compiled shim that makes the
                    // delegate for a given target
                    var target = Expression.Parameter(typeof(EngineObject), "target");
                    var arg = Expression.Parameter(typeof(object), "unused");
                    var ps = slotArgs.Select((a, i) => Expression.Parameter(a, "a" + i)).ToArray();
                    var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m,
                        ps.Select((p, i) => (Expression)Expression.Convert(p, pars[i].ParameterType)));
                    var inner = Expression.Lambda(delegateType, Expression.Block(typeof(void), call), ps);
                    return Expression.Lambda<Func<EngineObject, object?, Delegate>>(inner, target, arg).Compile();
                }
            case BindMode.Void:
                {
                    var adapter = AdapterMethod(typeof(VoidCall), slotArgs);
                    if (returnsVoid)
                        return (t, _) => Delegate.CreateDelegate(delegateType, new VoidCall((Action)Delegate.CreateDelegate(typeof(Action), t, m)), adapter);
                    var op = OpenCall(m, null);
                    return (t, _) => Delegate.CreateDelegate(delegateType, new VoidCall(() => ((Action<EngineObject>)op)(t)), adapter);
                }
            default:
                {
                    var p = pars[0].ParameterType;
                    var holder = typeof(FixedCall<>).MakeGenericType(p);
                    var adapter = AdapterMethod(holder, slotArgs);
                    var actionType = typeof(Action<>).MakeGenericType(p);
                    var ctor = holder.GetConstructors()[0];
                    if (returnsVoid)
                        return (t, v) => Delegate.CreateDelegate(delegateType, ctor.Invoke([Delegate.CreateDelegate(actionType, t, m), v]), adapter);
                    var open = OpenCall(m, p);
                    var close = typeof(FixedCall<>).MakeGenericType(p).GetMethod(nameof(FixedCall<int>.Close), BindingFlags.Static | BindingFlags.Public)!;
                    return (t, v) => Delegate.CreateDelegate(delegateType, ctor.Invoke([close.Invoke(null, [open, t]), v]), adapter);
                }
        }
    }

    /// <summary>Action&lt;EngineObject&gt; or Action&lt;EngineObject, P&gt; that calls the method and drops its result.</summary>
    private static Delegate OpenCall(MethodInfo m, Type? p)
    {
        var target = Expression.Parameter(typeof(EngineObject), "target");
        var ps = p is null ? [] : new[] { Expression.Parameter(p, "value") };
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, ps);
        return Expression.Lambda(Expression.Block(typeof(void), call), [target, .. ps]).Compile();
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> s_adapters = new();

    /// <summary>The adapter's Invoke overload for a slot with these argument types.</summary>
    private static MethodInfo AdapterMethod(Type holder, Type[] slotArgs) =>
        s_adapters.GetOrAdd((holder, string.Join(",", slotArgs.Select(a => a.AssemblyQualifiedName))), _ =>
        {
            var generic = holder.GetMethods().Single(x => x.Name == "Invoke" && x.GetParameters().Length == slotArgs.Length);
            return slotArgs.Length == 0 ? generic : generic.MakeGenericMethod(slotArgs);
        });
}

/// <summary>Calls an operation that takes nothing, whatever the slot passes.</summary>
public sealed class VoidCall(Action op)
{
    public void Invoke() => op();
    public void Invoke<A>(A a) => op();
    public void Invoke<A, B>(A a, B b) => op();
    public void Invoke<A, B, C>(A a, B b, C c) => op();
    public void Invoke<A, B, C, D>(A a, B b, C c, D d) => op();
}

/// <summary>Calls an operation with the value fixed in content, whatever the slot passes.</summary>
public sealed class FixedCall<T>(Action<T> op, T value)
{
    public void Invoke() => op(value);
    public void Invoke<A>(A a) => op(value);
    public void Invoke<A, B>(A a, B b) => op(value);
    public void Invoke<A, B, C>(A a, B b, C c) => op(value);
    public void Invoke<A, B, C, D>(A a, B b, C c, D d) => op(value);

    public static Action<T> Close(Delegate open, EngineObject target)
    {
        var call = (Action<EngineObject, T>)open;
        return v => call(target, v);
    }
}
