using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>The patrol actions' walk over the controller's <see cref="StateController.wayPointList"/>.</summary>
internal static class Waypoints
{
    /// <summary>The waypoint to head for. The index is kept inside the list (a list that shrank
    /// while the index pointed past its end starts over); an empty list is a fault that leaves
    /// the agent alone, and a missing entry is stepped over.</summary>
    public static bool Current(StateController controller, out Transform point)
    {
        var list = controller.wayPointList;
        int count = list?.Count ?? 0;
        point = null!;
        if (count == 0)
        {
            controller.ReportFault(StateController.Fault.NoWaypoints, controller.currentstate, -1);
            return false;
        }
        if ((uint)controller.nextWayPoint >= (uint)count) controller.nextWayPoint = 0;
        var t = list![controller.nextWayPoint];
        if (!t.Alive())
        {
            Advance(controller);
            return false;
        }
        point = t!;
        return true;
    }

    /// <summary>On to the next waypoint, after the last the first.</summary>
    public static void Advance(StateController controller)
    {
        int count = controller.wayPointList?.Count ?? 0;
        controller.nextWayPoint = count == 0 ? 0 : (controller.nextWayPoint + 1) % count;
    }
}
