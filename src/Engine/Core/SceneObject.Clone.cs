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
                return (T)(EngineObject)CloneObject(so, parent, position, rotation, out _);
            case Component c:
                CloneObject(c.SceneObject, parent, position, rotation, out var map);
                return (T)(EngineObject)map[c];
            case DataAsset asset:
                var copy = (DataAsset)Activator.CreateInstance(asset.GetType())!;
                CopyFields(asset, copy, new Dictionary<EngineObject, EngineObject>(), 0);
                copy.Name = asset.Name + CloneSuffix;
                return (T)(EngineObject)copy;
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be cloned", nameof(original));
        }
    }

    private static SceneObject CloneObject(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation,
        out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyHierarchy(original, map);
        root.Name = original.Name + CloneSuffix;
        foreach (var (from, to) in map)
            if (from is Component fc && from is not HoleDefence.Engine.Transform) CopyFields(fc, to, map, 0);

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
        return root;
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
        foreach (var child in from.Transform.ChildList)
        {
            var childCopy = CopyHierarchy(child.SceneObject, map);
            childCopy.Transform.SetParent(to.Transform, false);
        }
        return to;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        foreach (var f in ComponentTypeInfo.AuthoredFields(from.GetType()))
        {
            // a delegate is code wired at run time, not a setting: the copy keeps its own
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            f.SetValue(to, CloneValue(f.GetValue(from), map, depth));
        }
    }

    private static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case EventSlotBase slot: return slot.CloneRemapped(o => o is EngineObject e && map.TryGetValue(e, out var m) ? m : o);
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, depth + 1), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(CloneValue(item, map, depth + 1));
                    return copy;
                }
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
