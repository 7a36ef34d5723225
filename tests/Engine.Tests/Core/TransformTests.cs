/*
 * Tests the pose arithmetic of Transform: Euler angles, conversion between local and world space,
 * re-parenting, and order and lookup of children. Each test makes a fresh scene first and then
 * works on transforms directly, without stepping the host, so results must be right immediately
 * after a write. Expected values are worked out by hand or built separately with System.Numerics
 * and compared through Near, which allows for rounding.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Ninety_degrees_about_y_turns_forward_into_right_and_euler_angles_round_trip()
    {
        new HeadlessHost().NewScene();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(30, 45, 60);
        // A pitch of 30 stays clear of 90 degrees, where different angles describe the same
        // rotation and a round trip need not return the ones put in.
        Near(new Vector3(30, 45, 60), t.EulerAngles, 1e-3f);
        // z, then x, then y
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45 * EulerMath.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * EulerMath.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60 * EulerMath.Deg2Rad);
        // In a System.Numerics quaternion product the right-hand factor applies first, so manual
        // turns about z, then x, then y. Checking two axes fixes the whole rotation.
        Near(Vector3.Transform(Vector3.UnitZ, manual), t.Forward);
        Near(Vector3.Transform(Vector3.UnitY, manual), t.Up);
    }

    [Fact]
    public void Children_follow_their_parent_and_points_and_directions_convert_both_ways()
    {
        new HeadlessHost().NewScene();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // The local offset (0, 0, 1) is doubled by the scale to (0, 0, 2), turned by the yaw to
        // (2, 0, 0), then shifted by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions are only rotated and keep length 1. The vector conversions below also apply
        // the scale, giving length 2, and neither of them adds the position.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformVector(new Vector3(2, 0, 0)));

        child.Position = new Vector3(10, 4, 0);
        // The world offset of 4 on y is halved by the parent's scale of 2; the yaw leaves y alone.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Translate(new Vector3(0, 0, 1)); // along its own forward (world +x)
        // The step is 1 world unit along x, not 2: Translate turns the offset by the child's
        // rotation but does not scale it by the parent.
        Near(new Vector3(11, 4, 0), child.Position);
        child.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(11, 4, 1), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose_as_asked()
    {
        new HeadlessHost().NewScene();
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var c = new SceneObject("c").Transform;
        c.Position = new Vector3(1, 2, 3);

        c.SetParent(a, true);
        Near(new Vector3(1, 2, 3), c.Position);
        Near(Vector3.UnitZ, c.Forward);

        c.SetParent(null, true);
        c.SetParent(a, false);
        // Unparenting with true restored (1, 2, 3) as the local position, and attaching with false
        // keeps those numbers under a: the yaw turns them into (3, 2, -1), and a's position makes
        // that (8, 2, -1) in world space.
        Near(a.TransformPoint(new Vector3(1, 2, 3)), c.Position);
        Assert.Equal(0, c.SiblingIndex);
        // c is already a child of a, so this would close a loop in the hierarchy; it must throw.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        new HeadlessHost().NewScene();
        var root = new SceneObject("root").Transform;
        foreach (var n in new[] { "a", "b", "c" }) new SceneObject(n).Transform.SetParent(root);
        var deep = new SceneObject("deep").Transform;
        deep.SetParent(root.Find("b"));
        Assert.Equal(["a", "b", "c"], root.Children.Select(x => x.SceneObject.Name));
        Assert.Same(deep, root.Find("b/deep"));
        // The first part of the path exists and the last does not: the result is null, not the
        // deepest match.
        Assert.Null(root.Find("b/none"));
        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal("c", root.GetChild(0).SceneObject.Name);
    }
}
