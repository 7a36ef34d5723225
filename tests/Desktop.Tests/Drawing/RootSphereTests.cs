/*
 * Tests the sphere round an object's root that is used to decide whether the object can be in
 * view. RootSphere.OfMesh turns a mesh's half sides into a starting radius, and RootSphere.Of
 * carries it up from the part to its root, giving a radius and the root's position as the centre.
 * The tests check that the sphere is large enough under awkward transforms, that its size is as
 * expected for a lone object, and that it keeps a far-reaching part in view.
 */
using System.Numerics;
using HoleDefence.Desktop.Rendering;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class RootSphereTests
{
    /// <summary>A root, a pivot and a part under it, each moved, turned and scaled unevenly (one axis mirrored).</summary>
    private static (Transform Root, Transform Pivot, Transform Part) Figure(float yaw, float pitch, float roll)
    {
        // The host is made current before the first scene object is created, here and in the tests
        // below.
        new HeadlessHost().MakeCurrent();
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(3, 0.5f, -7);
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
        root.LocalScale = new Vector3(1.2f, 0.9f, 1.1f);
        var pivot = new SceneObject("pivot").Transform;
        pivot.SetParent(root, false);
        pivot.LocalPosition = new Vector3(-0.6f, 1.5f, 0.2f);
        pivot.LocalRotation = Quaternion.CreateFromYawPitchRoll(roll, pitch, -0.3f);
        // The negative y scale mirrors the part, so a radius worked out from signed scales would
        // come out wrong.
        pivot.LocalScale = new Vector3(1f, -1.4f, 0.8f);
        var part = new SceneObject("part").Transform;
        part.SetParent(pivot, false);
        part.LocalPosition = new Vector3(0.1f, -0.85f, 0.4f);
        part.LocalRotation = Quaternion.CreateFromYawPitchRoll(pitch, roll, yaw);
        part.LocalScale = new Vector3(0.3f, 0.9f, 0.5f);
        return (root, pivot, part);
    }

    /// <summary>
    /// The angles go from no turn to nearly half a turn, and each case uses another mesh, so the
    /// half sides differ too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, PrimitiveMesh.Capsule)]
    [InlineData(0.7f, 0.9f, -1.3f, PrimitiveMesh.Box)]
    [InlineData(2.5f, -2.1f, 0.4f, PrimitiveMesh.Cylinder)]
    [InlineData(-1.1f, 3.0f, 2.2f, PrimitiveMesh.Plane)]
    public void Every_corner_of_a_parts_world_box_lies_within_the_sphere_round_its_root(float yaw, float pitch, float roll, PrimitiveMesh mesh)
    {
        var (root, _, part) = Figure(yaw, pitch, roll);
        float radius = RootSphere.Of(part, RootSphere.OfMesh(MeshRenderer.LocalExtents(mesh)), out var centre);
        Assert.Equal(root.Position, centre);
        var box = MeshRenderer.BoundsOf(part.LocalToWorldMatrix, mesh);
        for (int c = 0; c < 8; c++)
        {
            // The three low bits of c choose the side on each axis: c = 5, binary 101, gives +x,
            // -y, +z.
            var corner = box.Center + box.Extents * new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
            // The small allowance covers float rounding, as the box and the radius are reached by
            // different sums.
            Assert.True(Vector3.Distance(corner, centre) <= radius + 1e-4f, $"corner {c} lies {Vector3.Distance(corner, centre)} m out, the sphere holds {radius} m");
        }
    }

    [Fact]
    public void An_object_without_a_parent_is_held_by_its_largest_scale_times_its_half_sides()
    {
        new HeadlessHost().MakeCurrent();
        var t = new SceneObject("shot").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(0.2f, -0.6f, 0.4f);
        float radius = RootSphere.Of(t, RootSphere.OfMesh(MeshRenderer.LocalExtents(PrimitiveMesh.Sphere)), out var centre);
        Assert.Equal(new Vector3(1, 2, 3), centre);
        // The scale counts without its sign, so the mirrored y axis is the largest at 0.6 and the
        // radius is 0.9.
        Assert.Equal(0.6f * 1.5f, radius, 5);
    }

    [Fact]
    public void A_part_far_from_its_root_is_seen_when_the_root_is_not()
    {
        // a long arm: the root stands just left of the view, the part reaches into it
        var view = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, false, 60f, 16f / 9f, 0.3f, 100f);
        // At z = 10 this view reaches about 10.3 to either side (10 × tan 30° × 16/9), so the root
        // at x = -12 is outside and the arm's centre at x = -9 is inside.
        new HeadlessHost().MakeCurrent();
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(-12f, 0, 10);
        var arm = new SceneObject("arm").Transform;
        arm.SetParent(root, false);
        arm.LocalPosition = new Vector3(3f, 0, 0);
        Assert.False(view.Sees(root.Position, 0.5f));
        float radius = RootSphere.Of(arm, RootSphere.OfMesh(MeshRenderer.LocalExtents(PrimitiveMesh.Box)), out var centre);
        // The centre is still the root outside the view; the sphere is seen because its radius
        // takes in the arm's offset of 3.
        Assert.True(view.Sees(centre, radius));
    }
}
