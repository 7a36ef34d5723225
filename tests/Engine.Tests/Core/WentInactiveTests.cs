/*
 * Records the names of objects that raise WentInactive and compares the list, in order, with what
 * a change in the hierarchy should cause. The tests first make a host and a scene, then call Tree
 * for a parent with two children and a Watch subscribed to all three.
 */
namespace HoleDefence.Engine.Tests.Core;

/// <summary>An object says when it stops being active in the hierarchy, whatever the cause.</summary>
public class WentInactiveTests
{
    private sealed class Watch
    {
        public readonly List<string> Heard = [];
        public void On(SceneObject o) => o.WentInactive += x => Heard.Add(x.Name);
    }

    private static (SceneObject parent, SceneObject child, SceneObject off, Watch watch) Tree()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var off = new SceneObject("off");
        off.Transform.SetParent(parent.Transform, false);
        // Goes off before the Watch subscribes, so this switch is not recorded. Since it is
        // inactive already, a later switch of its parent must not report it.
        off.SetActive(false);
        var watch = new Watch();
        watch.On(parent);
        watch.On(child);
        watch.On(off);
        return (parent, child, off, watch);
    }

    [Fact]
    public void Switching_off_an_ancestor_tells_each_object_that_was_active_once()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var (parent, _, _, watch) = Tree();
        parent.SetActive(false);
        parent.SetActive(false);
        Assert.Equal(["parent", "child"], watch.Heard);
    }

    [Fact]
    public void A_new_inactive_parent_a_destruction_and_a_switch_inside_a_load_are_told_too()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var (parent, child, _, watch) = Tree();
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);

        // The child's own switch is not touched: moving under an inactive parent is enough to end
        // its activity.
        child.Transform.SetParent(shelf.Transform, true);
        Assert.Equal(["child"], watch.Heard);
        scene.Build(_ => parent.SetActive(false));
        Assert.Equal(["child", "parent"], watch.Heard);
        // Back on first, so that the destruction is a change from active to inactive. The child
        // hangs under the shelf by now and is not told again.
        parent.SetActive(true);
        SceneObject.Destroy(parent);
        host.Step();
        Assert.Equal(["child", "parent", "parent"], watch.Heard);
    }

    [Fact]
    public void An_object_switched_on_again_is_told_again_when_it_goes_off()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var (_, child, _, watch) = Tree();
        for (int i = 0; i < 3; i++)
        {
            child.SetActive(false);
            child.SetActive(true);
        }
        Assert.Equal(["child", "child", "child"], watch.Heard);
    }
}
