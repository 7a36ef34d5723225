namespace HoleDefence.Engine;

public sealed partial class SceneObject
{
    /// <summary>Originals to their copies while one clone is made, with the remapping function
    /// event bindings take. Rented per thread (each host runs its scenes on a thread of its own) and
    /// cleared after use, so a spawn neither grows a dictionary nor makes a closure of its own;
    /// a stack, because an asset's clone may be made while a hierarchy's is.</summary>
    private sealed class CloneMap
    {
        public readonly Dictionary<EngineObject, EngineObject> Objects = new(ReferenceEqualityComparer.Instance);
        public readonly Func<object?, object?> Remap;

        private CloneMap() => Remap = o => o is EngineObject e && Objects.TryGetValue(e, out var m) ? m : o;

        [ThreadStatic] private static Stack<CloneMap>? t_free;

        public static CloneMap Rent() => t_free is { Count: > 0 } free ? free.Pop() : new CloneMap();

        public static void Return(CloneMap map)
        {
            map.Objects.Clear();
            (t_free ??= new()).Push(map);
        }
    }
}
