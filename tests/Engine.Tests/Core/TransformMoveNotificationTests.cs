/*
 * Tests the Moved event of transforms: who hears a write to a position, rotation or scale, and in
 * what order. Node builds small hierarchies, and Listen writes "listener<-argument" to a list that
 * the tests clear between writes. The hierarchy is then re-parented, copied and partly destroyed,
 * to show that listeners are still found under the parent they have at that moment. The last test
 * follows the same path into physics, where a collider must move along with a distant parent.
 */
using System.Numerics;
using HoleDefence.Engine.Physics;

namespace HoleDefence.Engine.Tests.Core;

/// <summary>A move reaches the listeners of the transform and of everything below it, however
/// deep and whatever the hierarchy has been through; branches without one are skipped.</summary>
public class TransformMoveNotificationTests
{
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        // With false the child keeps its local pose, so nodes start with no offset from their
        // parent.
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// The argument is the listener's own transform, not the ancestor that was written to, hence
    /// "finger&lt;-finger" after a write to root.
    /// </summary>
    private static void Listen(Transform t, List<string> heard) => t.Moved += m => heard.Add($"{t.SceneObject.Name}<-{m.SceneObject.Name}");

    [Fact]
    public void Every_listener_below_a_write_hears_it_once_depth_first_and_a_sibling_branch_hears_nothing()
    {
        new HeadlessHost().NewScene();
        var root = Node("root");
        var arm = Node("arm", root);
        var hand = Node("hand", arm);
        var finger = Node("finger", hand);
        var leg = Node("leg", root);
        var foot = Node("foot", leg);
        var heard = new List<string>();
        // Subscribed in a different order from the one expected, so the result shows the order of
        // the tree (root, then the arm branch, then the leg branch) and not that of subscribing.
        Listen(finger, heard);
        Listen(foot, heard);
        Listen(root, heard);

        root.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal(["root<-root", "finger<-finger", "foot<-foot"], heard);
        heard.Clear();
        hand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.Equal(["finger<-finger"], heard);
        heard.Clear();
        leg.LocalScale = new Vector3(2, 2, 2);
        // Sets a world position, so root's offset of 1 on x does not show. Nodes below arm have no
        // local offset, which puts finger at exactly (0, 3, 0).
        arm.Position = new Vector3(0, 3, 0);
        Assert.Equal(["foot<-foot", "finger<-finger"], heard);
        // the one heard sees the pose its parents have now
        Assert.Equal(new Vector3(0, 3, 0), finger.Position);
    }

    [Fact]
    public void Listeners_follow_their_branch_through_reparenting_unsubscribing_and_destroy()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var a = Node("a");
        var b = Node("b");
        var branch = Node("branch", a);
        var leaf = Node("leaf", branch);
        var heard = new List<string>();
        // Kept in a variable because -= needs an equal delegate to remove; the lambda made inside
        // Listen cannot be unsubscribed from here.
        Action<Transform> second = _ => heard.Add("second");
        Listen(leaf, heard);
        leaf.Moved += second;

        branch.SetParent(b, true);
        // Drops whatever the re-parenting itself reported, so the next check sees only the write
        // to the former parent.
        heard.Clear();
        // The writes to a and b switch between One and Zero, so each one changes the value and the
        // test does not depend on what writing an equal value does.
        a.LocalPosition = Vector3.One;
        Assert.Empty(heard);
        b.LocalPosition = Vector3.One;
        Assert.Equal(["leaf<-leaf", "second"], heard);

        // one of two listeners leaves: the other still hears; the last leaves: nobody does
        leaf.Moved -= second;
        heard.Clear();
        b.LocalPosition = Vector3.Zero;
        Assert.Equal(["leaf<-leaf"], heard);

        // back to the root of the scene, then under a again
        branch.SetParent(null);
        heard.Clear();
        b.LocalPosition = Vector3.One;
        Assert.Empty(heard);
        branch.SetParent(a);
        // re-parenting moves it too
        Assert.Equal(["leaf<-leaf"], heard);
        heard.Clear();
        a.LocalPosition = Vector3.Zero;
        Assert.Equal(["leaf<-leaf"], heard);

        // a listener destroyed with its branch no longer counts for the parent it had
        var other = Node("other", a);
        Listen(other, heard);
        SceneObject.Destroy(branch.SceneObject);
        // Destruction is completed by a step; only after it is the list cleared and the former
        // parent moved.
        host.Step();
        heard.Clear();
        a.LocalPosition = Vector3.One;
        Assert.Equal(["other<-other"], heard);
    }

    [Fact]
    public void A_copy_of_a_listened_branch_starts_without_listeners()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var root = Node("root");
        var leaf = Node("leaf", root);
        var heard = new List<string>();
        Listen(leaf, heard);
        var copy = SceneObject.Instantiate(root.SceneObject);
        // Moving the copy must not reach the listener on the original leaf, as it would if the
        // subscription had been copied along.
        copy.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Empty(heard);
        // and one listening on the copy hears the copy only
        Listen(copy.Transform.GetChild(0), heard);
        root.LocalPosition = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        // Both leaves have the same name, so the lines look alike: one comes from moving root, the
        // other from moving the copy. A listener shared between the two trees would add more
        // lines.
        Assert.Equal(["leaf<-leaf", "leaf<-leaf"], heard);
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void A_collider_deep_under_a_moved_parent_is_found_where_the_parent_took_it()
    {
        var host = new HeadlessHost();
        Transform? root = null;
        host.NewScene(_ =>
        {
            root = Node("root");
            var bone = Node("bone", root);
            var part = Node("part", bone);
            part.LocalPosition = new Vector3(0, 1, 0);
            part.SceneObject.AddComponent<SphereCollider>().Radius = 0.25f;
        });
        host.Step();
        var physics = host.ActiveScene.GetModule<PhysicsWorld>();
        Assert.True(physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
        root!.Position = new Vector3(10, 0, 0);
        // The quarter turn about z takes the part's offset (0, 1, 0) to (-1, 0, 0), and root adds
        // 10 on x, so the sphere ends at (9, 0, 0).
        root.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // No step lies between the moves and this query, so physics must take in moved colliders
        // before it answers. The probe at the old place finds nothing.
        Assert.False(physics.CheckSphere(new Vector3(0, 1, 0), 0.1f));
        Assert.True(physics.CheckSphere(new Vector3(9, 0, 0), 0.1f));
    }
}
