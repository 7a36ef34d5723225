using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// World matrices of what one frame draws. A transform works its world matrix out along its whole
/// parent chain each time it is asked, so the eleven parts of a figure would each redo its root and
/// pivots; here a parent's matrix is worked out once a frame and shared by everything below it.
/// The arithmetic is the transform's own (local scale, rotation, translation, then the parent's),
/// so the results are the same to the bit. Valid until <see cref="Clear"/>: nothing may move in between.
/// </summary>
internal sealed class WorldMatrices
{
    private readonly Dictionary<Transform, Matrix4x4> _parents = [];

    /// <summary>Parents worked out since the last <see cref="Clear"/>.</summary>
    public int ParentCount => _parents.Count;

    public void Clear() => _parents.Clear();

    /// <summary>The local-to-world matrix of <paramref name="t"/>.</summary>
    public Matrix4x4 Of(Transform t)
    {
        var local = Local(t);
        var parent = t.Parent;
        return parent is null ? local : local * ParentMatrix(parent);
    }

    private Matrix4x4 ParentMatrix(Transform parent)
    {
        if (_parents.TryGetValue(parent, out var known)) return known;
        var local = Local(parent);
        var grand = parent.Parent;
        var world = grand is null ? local : local * ParentMatrix(grand);
        _parents[parent] = world;
        return world;
    }

    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
