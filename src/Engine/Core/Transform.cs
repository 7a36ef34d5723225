using System.Numerics;

namespace HoleDefence.Engine;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy.
/// x right, y up, z forward; Euler angles are degrees applied in the order z, x, y; +90° about y
/// turns forward into right. World values are computed from the parent chain on demand.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    private Action<Transform>? _moved;
    /// <summary>Transforms in this subtree (this one included) with a <see cref="Moved"/> listener:
    /// a move walks only the branches that lead to one, so posing a figure's bones, whose children
    /// nobody listens to, costs a write and not a walk of everything below.</summary>
    private int _listeningBelow;

    /// <summary>Raised after the world pose of this transform or of an ancestor may have changed by
    /// a direct write (physics uses it to teleport bodies).</summary>
    public event Action<Transform>? Moved
    {
        add
        {
            bool had = _moved is not null;
            _moved += value;
            if (!had && _moved is not null) CountListeners(this, 1);
        }
        remove
        {
            bool had = _moved is not null;
            _moved -= value;
            if (had && _moved is null) CountListeners(this, -1);
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Room for <paramref name="count"/> children, so that a pool parenting its objects
    /// back under this one allocates nothing in play.</summary>
    public void ReserveChildren(int count) => ChildList.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.ChildList.Remove(this);
        Parent.ChildList.Insert(Math.Clamp(index, 0, Parent.ChildList.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // ---- local ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; NotifyMoved(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    // ---- world ----

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated non-uniform scale).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = EulerMath.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Physics write-back after a step: the world pose with a single move notification
    /// (none with <paramref name="notify"/> false: a body the physics world moves by its own
    /// integration, where the world is the only listener and already knows).</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, bool notify = true)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        if (notify) NotifyMoved();
    }

    /// <summary>The world position alone, without a move notification (see <see cref="SetWorldPose"/>).</summary>
    internal void SetWorldPositionQuietly(Vector3 position) =>
        _localPosition = Parent is null ? position : Parent.InverseTransformPoint(position);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Like <see cref="TransformPoint"/> without the translation (scale applies).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>Undoes <see cref="TransformVector"/>: world vector to local (scale applies).</summary>
    public Vector3 InverseTransformVector(Vector3 world)
    {
        var scale = LossyScale;
        var v = Vector3.Transform(world, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, scale.X), SafeDiv(v.Y, scale.Y), SafeDiv(v.Z, scale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    // ---- moving ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- parenting ----

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents this transform, keeping the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException($"'{SceneObject.Name}' and '{parent.SceneObject.Name}' are not in the same scene");

        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        var scene = SceneObject.Scene;

        if (Parent is not null)
        {
            Parent.ChildList.Remove(this);
            CountListeners(Parent, -_listeningBelow);
        }
        else scene?.RemoveRoot(SceneObject);
        Parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            CountListeners(parent, _listeningBelow);
        }
        else scene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            if (parent is null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
                _localPosition = parent.InverseTransformPoint(pos);
            }
        }
        NotifyMoved();

        bool isActive = SceneObject.ActiveInHierarchy;
        if (scene is not null && wasActive != isActive)
            scene.OnActiveInHierarchyChanged(SceneObject, isActive);
    }

    /// <summary>A direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // walked as spans: a clone's animator looks up each moved part by its path
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null)
        {
            Parent.ChildList.Remove(this);
            CountListeners(Parent, -_listeningBelow);
        }
        Parent = null;
    }

    /// <summary>Adds <paramref name="delta"/> listening transforms to <paramref name="from"/> and
    /// every ancestor of it.</summary>
    private static void CountListeners(Transform? from, int delta)
    {
        if (delta == 0) return;
        for (var t = from; t is not null; t = t.Parent) t._listeningBelow += delta;
    }

    /// <summary>Tells the listeners of this transform and of its descendants, depth first in
    /// child order; branches without a listener are not entered.</summary>
    private void NotifyMoved()
    {
        if (_listeningBelow == 0) return;
        var moved = _moved;
        moved?.Invoke(this);
        if (_listeningBelow == (moved is null ? 0 : 1)) return;
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i]._listeningBelow > 0) children[i].NotifyMoved();
    }
}

public enum Space { World, Self }
