/*
 * Checks that WorldMatrices, which keeps parents' matrices between calls, gives exactly what each
 * Transform works out for itself. Figure builds a small hierarchy in a fresh headless host, and
 * each test queries it through its own WorldMatrices. What is kept stays until Clear, so a caller
 * clears after moving a transform and before asking again.
 */
using System.Numerics;
using HoleDefence.Desktop.Rendering;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Tests.Drawing;

public class WorldMatricesTests
{
    /// <summary>A root, a pivot under it, two parts under the pivot: turned, moved and scaled unevenly at every level.</summary>
    private static (Transform Root, Transform Pivot, Transform A, Transform B) Figure()
    {
        // The host is made current before the first SceneObject is built.
        new HeadlessHost().MakeCurrent();
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(3, 0.5f, -7);
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
        root.LocalScale = new Vector3(1.2f, 0.9f, 1.1f);
        var pivot = new SceneObject("pivot").Transform;
        pivot.SetParent(root, false);
        pivot.LocalPosition = new Vector3(-0.6f, 1.5f, 0);
        pivot.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.9f, -0.3f);
        var a = new SceneObject("a").Transform;
        a.SetParent(pivot, false);
        a.LocalPosition = new Vector3(0, -0.4f, 0);
        a.LocalScale = new Vector3(0.26f, 0.42f, 0.26f);
        var b = new SceneObject("b").Transform;
        b.SetParent(pivot, false);
        b.LocalPosition = new Vector3(0, -0.85f, 0.1f);
        b.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.3f, 0.2f, 0.4f);
        b.LocalScale = new Vector3(0.3f);
        return (root, pivot, a, b);
    }

    [Fact]
    public void Each_matrix_is_the_transforms_own_to_the_bit_and_a_shared_parent_is_worked_out_once()
    {
        var (root, pivot, a, b) = Figure();
        var w = new WorldMatrices();
        // The leaf comes first, so its parents are worked out on demand; b, root and pivot then
        // find them already there.
        foreach (var t in new[] { a, b, root, pivot })
            Assert.Equal(t.LocalToWorldMatrix, w.Of(t));
        // the pivot and the root, each once, though both parts and the pivot asked for them
        Assert.Equal(2, w.ParentCount);
    }

    [Fact]
    public void After_a_clear_a_moved_parent_moves_what_is_under_it()
    {
        var (root, _, a, _) = Figure();
        var w = new WorldMatrices();
        var before = w.Of(a);
        root.LocalPosition += new Vector3(0, 0, 5);
        w.Clear();
        var after = w.Of(a);
        Assert.Equal(a.LocalToWorldMatrix, after);
        // The root has no parent, so adding 5 to its local z shifts everything under it by 5 in
        // world z, whatever its own turn and scale.
        Assert.Equal(5f, after.Translation.Z - before.Translation.Z, 4);
    }
}
