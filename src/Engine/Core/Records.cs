using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine;

/// <summary>
/// What a record of settings is, for the content reader and the cloner alike: a [Serializable]
/// class or struct whose state is authored fields (at least one), that is not an engine object,
/// an event slot, a primitive or an enum, and that can be made empty (a struct, or a class that
/// is not abstract and has a parameterless constructor of any visibility). Content writes a record
/// as a mapping of its fields; a clone copies it field by field, so references inside it are
/// remapped like the component's own. Anything else is a value of its own: [Serializable] types of
/// the base library (a dictionary, a decimal) keep their state in private fields, so copying them
/// field by field would lose it.
/// </summary>
internal static class Records
{
    private static readonly ConcurrentDictionary<Type, bool> s_records = new();

    public static bool IsRecord(Type type) => s_records.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t != typeof(string)
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(EventSlotBase).IsAssignableFrom(t)
        && !t.IsAbstract && !t.ContainsGenericParameters
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        && ComponentTypeInfo.AuthoredFields(t).Count > 0);

    /// <summary>A new empty record (its field initialisers run).</summary>
    public static object Create(Type type) => Activator.CreateInstance(type, nonPublic: true)!;
}
