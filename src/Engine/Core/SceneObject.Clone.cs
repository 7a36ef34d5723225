using System.Collections;
using System.Numerics;

namespace HoleDefence.Engine;

public sealed partial class SceneObject
{
    /// <summary>The suffix a clone's name gets.</summary>
    public const string CloneSuffix = " (Clone)";

    private const int MaxRecordDepth = 32;

    /// <summary>Clones a template (or a live object) into the active scene as a root.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    /// <summary>Clones into the active scene under <paramref name="parent"/>, keeping the template's
    /// local pose relative to the parent.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        CloneAny(original, parent, null, null);

    /// <summary>Clones and places the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        CloneAny(original, parent, position, rotation);

    private static T CloneAny<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be cloned", nameof(original));
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CloneObject(so, parent, position, rotation, null);
            case Component c:
                return (T)CloneObject(c.SceneObject, parent, position, rotation, c);
            case DataAsset asset:
                {
                    var copy = (DataAsset)Activator.CreateInstance(asset.GetType())!;
                    // an asset's copy has no objects of its own to point at: the map stays empty
                    var map = CloneMap.Rent();
                    try { CopyFields(asset, copy, map, 0); }
                    finally { CloneMap.Return(map); }
                    copy.Name = asset.Name + CloneSuffix;
                    return (T)(EngineObject)copy;
                }
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be cloned", nameof(original));
        }
    }

    /// <summary>Copies the hierarchy into the scene; returns the copy of <paramref name="pick"/>
    /// when one is given (looked up before the copy's hooks run, which may clone again), else the root.</summary>
    private static EngineObject CloneObject(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, Component? pick)
    {
        // the map lives only for this copy: rented, so a spawn does not grow a dictionary of its own
        var map = CloneMap.Rent();
        SceneObject root;
        EngineObject picked;
        try
        {
            root = CopyHierarchy(original, map.Objects);
            root.Name = original.Name + CloneSuffix;
            foreach (var (from, to) in map.Objects)
                if (from is Component fc && from is not HoleDefence.Engine.Transform) CopyFields(fc, to, map, 0);
            picked = pick is null ? root : map.Objects[pick];
        }
        finally { CloneMap.Return(map); }

        var scene = parent?.SceneObject.Scene ?? EngineContext.Current.Scenes.SceneForNewObjects;
        scene.BeginLoad();
        try
        {
            scene.Adopt(root);
            if (parent is not null) root.Transform.SetParent(parent, false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        finally { scene.EndLoad([root]); }
        return picked;
    }

    private static SceneObject CopyHierarchy(SceneObject from, Dictionary<EngineObject, EngineObject> map)
    {
        var to = new SceneObject(from.Name, null)
        {
            Tag = from.Tag,
            _layer = from._layer,
            _activeSelf = from._activeSelf,
        };
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        foreach (var c in from._components)
        {
            if (c is HoleDefence.Engine.Transform || c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            to.AddComponent(copy);
            map[c] = copy;
        }
        var children = from.Transform.ChildList;
        if (children.Count > 0) to.Transform.ReserveChildren(children.Count);
        foreach (var child in children)
        {
            var childCopy = CopyHierarchy(child.SceneObject, map);
            childCopy.Transform.SetParent(to.Transform, false);
        }
        return to;
    }

    private static void CopyFields(object from, object to, CloneMap map, int depth)
    {
        var plan = FieldPlan.Of(from.GetType());
        // plain values (numbers, flags, vectors, enums) in one compiled pass: through reflection
        // each would be boxed
        plan.CopyValues?.Invoke(from, to);
        var fields = plan.Others;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            var value = f.GetValue(from);
            // a fresh slot or record the copy's constructor made is filled in place of a new one
            if (value is not null && !f.FieldType.IsValueType && f.GetValue(to) is { } made && !ReferenceEquals(made, value) && made.GetType() == value.GetType())
            {
                if (value is EventSlotBase slot && made is EventSlotBase fresh && fresh.ListenerCount == 0 && fresh.PersistentCalls.Count == 0)
                {
                    CopyBindings(slot, fresh, map);
                    continue;
                }
                if (depth < MaxRecordDepth && !value.GetType().IsValueType && Records.IsRecord(value.GetType()))
                {
                    CopyFields(value, made, map, depth + 1);
                    continue;
                }
            }
            f.SetValue(to, CloneValue(value, map, depth));
        }
    }

    private static void CopyBindings(EventSlotBase from, EventSlotBase to, CloneMap map)
    {
        var calls = from.PersistentCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            // a binding that points at nothing of the copied hierarchy (a shared asset, another
            // object) is the same binding: only its listener is made anew
            bool same = !map.Objects.ContainsKey(call.Target) && !(call.FixedArgument is EngineObject arg && map.Objects.ContainsKey(arg));
            to.AddPersistentCall(same ? call : call.Remap(map.Remap));
        }
    }

    private static object? CloneValue(object? value, CloneMap map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.Objects.TryGetValue(eo, out var mapped) ? mapped : eo;
            case EventSlotBase slot:
                {
                    var copy = (EventSlotBase)Activator.CreateInstance(slot.GetType())!;
                    CopyBindings(slot, copy, map);
                    return copy;
                }
            case Array array:
                {
                    var element = array.GetType().GetElementType()!;
                    if (FieldPlan.IsPlainValue(element) || element == typeof(string)) return array.Clone();
                    var copy = Array.CreateInstance(element, array.Length);
                    if (copy is object?[] refs && array is object?[] items)
                        for (int i = 0; i < items.Length; i++) refs[i] = CloneValue(items[i], map, depth + 1);
                    else
                        for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, depth + 1), i);
                    return copy;
                }
            case IList list when FieldPlan.ListCopier(value.GetType()) is { } copier:
                return copier(list, map, depth);
        }
        var type = value.GetType();
        if (type.IsPrimitive || depth >= MaxRecordDepth || !Records.IsRecord(type)) return value;
        // a nested record of authored settings is copied by value, as an engine does, and the
        // references inside it are remapped like the component's own
        var record = Records.Create(type);
        CopyFields(value, record, map, depth + 1);
        return record;
    }
}
