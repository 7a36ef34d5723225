using System.Reflection;
using System.Reflection.Emit;

namespace HoleDefence.Engine;

/// <summary>
/// The engine's one way of making code at load time: a <see cref="DynamicMethod"/> whose IL calls
/// an operation directly. Operations called by name (<see cref="ComponentTypeInfo.Operation"/>,
/// used by scheduled calls) and event slots bound from content (SlotBinder) are both made here, so
/// a call through them costs about what a delegate call costs. Measured against compiled expression
/// trees, this is as quick to call and takes half the time and a third of the memory to make.
/// Making code is reflection work: once per operation (and slot type), never per frame.
/// </summary>
internal static class CallCompiler
{
    /// <summary>A method returning nothing with these parameters, allowed to call members of any visibility.</summary>
    public static DynamicMethod NewMethod(string name, Type[] parameters) =>
        new(name, typeof(void), parameters, typeof(CallCompiler).Module, skipVisibility: true);

    /// <summary>Calls <paramref name="method"/> on the target and arguments already on the stack,
    /// dropping a result, so any operation fits a listener that returns nothing.</summary>
    public static void EmitCall(ILGenerator il, MethodInfo method)
    {
        il.Emit(OpCodes.Callvirt, method);
        if (method.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
    }

    /// <summary>A delegate that calls a parameterless instance method on the object it is given,
    /// cast to the method's type (any visibility; a result is dropped).</summary>
    public static Action<TBase> Caller<TBase>(MethodInfo method) where TBase : class
    {
        var dm = NewMethod($"call_{method.DeclaringType!.Name}_{method.Name}", [typeof(object), typeof(TBase)]);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, method.DeclaringType);
        EmitCall(il, method);
        il.Emit(OpCodes.Ret);
        // closed over an unused first argument: a closed delegate is called without the shuffle an
        // open static one needs
        return (Action<TBase>)dm.CreateDelegate(typeof(Action<TBase>), null);
    }
}
