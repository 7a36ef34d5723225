using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace HoleDefence.Engine;

public sealed partial class SceneObject
{
    /// <summary>How a clone copies one type's authored fields, worked out once per type: plain
    /// values (numbers, flags, enums, vectors, colours) by one compiled method that assigns them
    /// field to field, and the rest (references to remap, arrays, lists, records, event slots)
    /// one by one. A delegate field is code wired at run time, not a setting: the copy keeps its own.</summary>
    private sealed class FieldPlan
    {
        private static readonly ConcurrentDictionary<Type, FieldPlan> s_plans = new();

        public readonly Action<object, object>? CopyValues;
        public readonly FieldInfo[] Others;

        private FieldPlan(Type type)
        {
            var values = new List<FieldInfo>();
            var others = new List<FieldInfo>();
            foreach (var f in ComponentTypeInfo.AuthoredFields(type))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // a record struct is copied into its box, which only reflection writes
                (IsPlainValue(f.FieldType) && !type.IsValueType ? values : others).Add(f);
            }
            Others = [.. others];
            if (values.Count > 0) CopyValues = Compile(type, values);
        }

        public static FieldPlan Of(Type type) => s_plans.GetOrAdd(type, static t => new FieldPlan(t));

        private static readonly ConcurrentDictionary<Type, Func<IList, CloneMap, int, IList>?> s_lists = new();

        /// <summary>The copier of a <see cref="List{T}"/> type (null for any other list): typed, so
        /// neither the walk nor plain items are boxed.</summary>
        public static Func<IList, CloneMap, int, IList>? ListCopier(Type type) => s_lists.GetOrAdd(type, static t =>
            t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
                ? typeof(FieldPlan).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<IList, CloneMap, int, IList>>()
                : null);

        private static IList CopyList<T>(IList list, CloneMap map, int depth)
        {
            var from = (List<T>)list;
            var copy = new List<T>(from.Count);
            if (IsPlainValue(typeof(T)) || typeof(T) == typeof(string)) copy.AddRange(from);
            else
                for (int i = 0; i < from.Count; i++) copy.Add((T)CloneValue(from[i], map, depth + 1)!);
            return copy;
        }

        /// <summary>A value a clone takes as it is: a value type that is not a record of settings
        /// (whose references are remapped) and not nullable (whose boxed value may be one).</summary>
        public static bool IsPlainValue(Type t) =>
            t.IsValueType && Nullable.GetUnderlyingType(t) is null && (t.IsPrimitive || t.IsEnum || !Records.IsRecord(t));

        private static Action<object, object> Compile(Type type, List<FieldInfo> fields)
        {
            var dm = new DynamicMethod($"copy_{type.Name}", typeof(void), [typeof(object), typeof(object), typeof(object)],
                typeof(FieldPlan).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var from = il.DeclareLocal(type);
            var to = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, to);
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            // closed over an unused first argument, as the engine's other compiled calls are
            return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>), null);
        }
    }
}
