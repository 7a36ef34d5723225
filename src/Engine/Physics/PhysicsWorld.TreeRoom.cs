using Jitter2.Collision;
using Jitter2.LinearMath;

namespace HoleDefence.Engine.Physics;

// Jitter's tree lists, in each step, the proxies that left their widened boxes, in a list that
// grows by doubling the first time a step sees that many; Jitter offers no way to reserve it. A
// crowd walking about reaches a new record now and then for as long as it plays, so a frame deep
// in play would allocate. The list is driven to its size instead: when the tree holds more
// proxies than there is room for, stand-ins far outside any arena are added, all moved out of
// their boxes in one tree update, and removed. This runs in the post-step, right after the step's
// own tree update, so the real proxies all sit in their boxes and the extra update leaves them
// alone (the automatic optimisation is off for it, so it reinserts none of them either).
public sealed partial class PhysicsWorld
{
    /// <summary>Proxies the tree's moved list has room for, without growing.</summary>
    internal int TreeRoom { get; private set; }

    private StandIn[] _standIns = [];

    /// <summary>A box that only makes room in the tree's lists: it never meets anything.</summary>
    private sealed class StandIn : IDynamicTreeProxy, IUpdatableBoundingBox
    {
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity { get; set; }
        public JBoundingBox WorldBoundingBox { get; set; }

        public void UpdateWorldBoundingBox(float dt) { }
    }

    // far beyond any level, in a row along x, a cell apart: no two stand-ins overlap
    private const float StandInFar = 1e5f, StandInPitch = 4f;

    /// <summary>Called in the post-step. Makes room for twice the proxies the tree holds once it
    /// holds more than there is room for, so a growing crowd drives the list a few times, not
    /// once per newcomer.</summary>
    private void ReserveTreeRoom()
    {
        var tree = _world.DynamicTree;
        int proxies = tree.Proxies.Count;
        if (proxies <= TreeRoom) return;
        int room = Math.Max(64, proxies * 2);
        int had = _standIns.Length;
        if (had < room)
        {
            Array.Resize(ref _standIns, room);
            for (int i = had; i < room; i++) _standIns[i] = new StandIn();
        }
        bool optimise = tree.EnableAutomaticOptimization;
        tree.EnableAutomaticOptimization = false;
        try
        {
            for (int i = 0; i < room; i++)
            {
                _standIns[i].WorldBoundingBox = StandInBox(i, 0f);
                tree.AddProxy(_standIns[i], true);
            }
            // half a pitch along: out of each widened box, so every one of them is listed as moved
            for (int i = 0; i < room; i++) _standIns[i].WorldBoundingBox = StandInBox(i, StandInPitch / 2);
            tree.Update(false, _stepDt);
        }
        finally
        {
            for (int i = 0; i < room; i++)
                if (tree.Proxies.Contains(_standIns[i])) tree.RemoveProxy(_standIns[i]);
            tree.EnableAutomaticOptimization = optimise;
        }
        TreeRoom = room;
    }

    private static JBoundingBox StandInBox(int i, float shift)
    {
        var min = new JVector(StandInFar + i * StandInPitch + shift, StandInFar, StandInFar);
        return new JBoundingBox(min, min + new JVector(0.5f, 0.5f, 0.5f));
    }
}
