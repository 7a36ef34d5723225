/*
 * Runs the AI actions that command a navigation agent: patrolling with and without waits, chasing,
 * and the small switches for stopping, speed, rotation and enabling. Most tests put an action in a
 * state on a NavAiRig enemy and let the host step it, then read the agent's fields, the waypoint
 * index or the log. The switch test calls Act directly instead, which makes the order of its calls
 * significant. Several tests share one action object or run two actions together, to show what is
 * kept per character and what is logged once.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.AI;
using static HoleDefence.Game.Tests.AI.AiRig;

namespace HoleDefence.Game.Tests.AI;

public class NavigationActionTests
{
    [Fact]
    public void Patrol_walks_the_waypoints_in_order_and_after_the_last_heads_for_the_first()
    {
        var rig = new NavAiRig();
        var c = rig.Enemy(NewState("Patrol", [new PatrolAction()]), new Vector3(0f, 0f, 0f), speed: 6f);
        c.wayPointList = [NavAiRig.Point("w0", new Vector3(4f, 0f, 0f)), NavAiRig.Point("w1", new Vector3(4f, 0f, 4f)), NavAiRig.Point("w2", new Vector3(0f, 0f, 4f))];
        var reached = new List<int>();
        int last = c.nextWayPoint;
        // An arrival shows as a change of the waypoint index, so the index held before the change
        // is the point just reached. Four arrivals cover about 17.7 units, some 3 seconds at speed
        // 6, well within the 1200 frames.
        rig.Host.StepUntil(() =>
        {
            if (c.nextWayPoint != last)
            {
                reached.Add(last);
                // arrival is counted where the waypoint is
                Assert.True(NavAiRig.FlatDistance(c.Transform.Position, c.wayPointList[last]!.Position) < 0.1f);
                last = c.nextWayPoint;
            }
            return reached.Count == 4;
        }, 1200);
        Assert.Equal([0, 1, 2, 0], reached);
        // After the second arrival at point 0 the patrol is heading for point 1, so the wrap from
        // 2 to 0 leaves the order intact.
        Assert.Equal(1, c.nextWayPoint);
    }

    [Fact]
    public void Patrol_without_waypoints_leaves_the_agent_alone_and_says_so_once()
    {
        var rig = new NavAiRig();
        // Two different patrol actions run for 30 frames each, and still one message is expected
        // from the pair.
        var c = rig.Enemy(NewState("Patrol", [new PatrolAction(), new PatrolWithWaitAction()]), new Vector3(1f, 0f, 1f));
        rig.Host.Step(30);
        Assert.Equal(new Vector3(1f, 0f, 1f), c.Transform.Position);
        Assert.Single(rig.Host.LogLines, l => l.Contains("without waypoints", StringComparison.Ordinal));
        Assert.Equal(0, c.nextWayPoint);
    }

    [Fact]
    public void An_index_past_a_shrunk_list_starts_over_and_an_empty_entry_is_stepped_over()
    {
        var rig = new NavAiRig();
        var c = rig.Enemy(NewState("Patrol", [new PatrolAction()]), Vector3.Zero);
        c.wayPointList = [null, NavAiRig.Point("w1", new Vector3(3f, 0f, 0f))];
        // Index 7 is past the end of a list of two, so the patrol starts again at 0. Entry 0 is
        // null and is skipped, which leaves index 1 and its position as the destination.
        c.nextWayPoint = 7;
        rig.Host.Step(2);
        Assert.Equal(1, c.nextWayPoint);
        Assert.Equal(new Vector3(3f, 0f, 0f), c.navMeshAgent!.Destination);
    }

    [Fact]
    public void Patrol_with_a_wait_of_one_second_stops_on_arrival_waits_then_heads_on()
    {
        var rig = new NavAiRig();
        // With X and Y both 1, the wait is exactly one second and can be timed.
        var patrol = new PatrolWithWaitAction { WaitTime = new Vector3(1f, 1f, 0f), AgentSpeed = 6f };
        var c = rig.Enemy(NewState("Patrol", [patrol]), Vector3.Zero);
        c.wayPointList = [NavAiRig.Point("w0", new Vector3(3f, 0f, 0f)), NavAiRig.Point("w1", new Vector3(-3f, 0f, 0f))];
        var agent = c.navMeshAgent!;
        // The patrol stops the agent on arrival, so the first stopped frame marks the start of the
        // wait.
        Assert.True(rig.Host.StepUntil(() => agent.IsStopped, 600));
        float arrivedAt = Time.GameTime;
        Assert.Equal(6f, agent.Speed);
        Assert.True(NavAiRig.FlatDistance(c.Transform.Position, new Vector3(3f, 0f, 0f)) < 0.1f);
        Assert.True(rig.Host.StepUntil(() => c.nextWayPoint == 1, 600));
        // The window allows about one frame early and two late, as the wait is counted in whole
        // frames.
        Assert.InRange(Time.GameTime - arrivedAt, 1f - 0.02f, 1f + 0.04f);
        // The index moves on first. The agent is checked one step later, when it must be released
        // and have its new destination.
        rig.Host.Step();
        Assert.False(agent.IsStopped);
        Assert.Equal(new Vector3(-3f, 0f, 0f), agent.Destination);
    }

    [Fact]
    public void Patrol_with_its_own_points_makes_them_either_side_and_moves_the_far_one_after_each_wait()
    {
        var rig = new NavAiRig();
        // The patrol makes its own two waypoints here, 3 units to either side of the character, so
        // no list is given.
        var patrol = new PatrolWithWaitAction { WaitTime = new Vector3(0.2f, 0.2f, 0f), MotherFlowerActive = true, MotherFlowerPosDistLimit = new Vector2(3f, 3f), AgentSpeed = 6f };
        var c = rig.Enemy(NewState("Patrol", [patrol]), Vector3.Zero);
        // Keeps the agent from turning the character while it walks, so the offsets can be checked
        // along the world's X axis.
        c.navMeshAgent!.UpdateRotation = false;
        rig.Host.Step();
        Assert.Equal(2, c.wayPointList.Count);
        var left = c.wayPointList[0]!;
        var right = c.wayPointList[1]!;
        Assert.Equal(PatrolWithWaitAction.LeftPointName, left.SceneObject.Name);
        Assert.Equal(PatrolWithWaitAction.RightPointName, right.SceneObject.Name);
        Assert.Equal(new Vector3(3f, 0f, 0f), left.Position);
        Assert.Equal(new Vector3(-3f, 0f, 0f), right.Position);
        Assert.Equal(left.Position, patrol.thePosition);

        Assert.True(rig.Host.StepUntil(() => c.nextWayPoint == 1, 600));
        var stand = c.Transform.Position;
        // The far point is placed anew from where the character stands. It waits near (3, 0, 0),
        // so the right point moves from (-3, 0, 0) to about the origin, while the left one stays
        // put.
        Assert.Equal(stand + new Vector3(-3f, 0f, 0f), right.Position);
        Assert.Equal(new Vector3(3f, 0f, 0f), left.Position);

        // the points are the character's: they go when it goes
        Component.Destroy(c.SceneObject);
        rig.Host.Step();
        Assert.False(left.SceneObject.Alive());
        Assert.False(right.SceneObject.Alive());
    }

    [Fact]
    public void Two_patrols_on_one_asset_wait_their_own_time()
    {
        var rig = new NavAiRig();
        // One action object serves both characters, so the elapsed wait has to be kept with each
        // character and not on the action.
        var patrol = new PatrolWithWaitAction { WaitTime = new Vector3(1f, 1f, 0f), AgentSpeed = 6f };
        var state = NewState("Patrol", [patrol]);
        var a = rig.Enemy(state, new Vector3(0f, 0f, 0f), "a");
        var b = rig.Enemy(state, new Vector3(0f, 0f, 6f), "b");
        a.wayPointList = [NavAiRig.Point("a0", new Vector3(0f, 0f, 0f)), NavAiRig.Point("a1", new Vector3(4f, 0f, 0f))];
        b.wayPointList = [NavAiRig.Point("b0", new Vector3(0f, 0f, 6f)), NavAiRig.Point("b1", new Vector3(4f, 0f, 6f))];
        // both stand on their first point: each leaves it a second later, not half a second
        Assert.True(rig.Host.StepUntil(() => a.nextWayPoint == 1 && b.nextWayPoint == 1, 200));
        // The clock started with the rig, and neither character has to walk first, so the reading
        // is the wait itself plus a few frames.
        Assert.InRange(Time.GameTime, 0.98f, 1.1f);
    }

    [Fact]
    public void Chase_follows_the_player_point_at_its_speed_and_does_nothing_with_the_agent_off()
    {
        var rig = new NavAiRig(heroAt: new Vector3(0f, 0f, 10f));
        var c = rig.Enemy(NewState("Chase", [new ChaseAction { ChaseSpeed = 5f }]), Vector3.Zero);
        var agent = c.navMeshAgent!;
        rig.Host.StepSeconds(1f);
        // The agent was created with speed 3.5, so a reading of 5 shows that the action applied
        // its own.
        Assert.Equal(5f, agent.Speed);
        // One second at speed 5 covers at most 5 units. The lower limit leaves room for the start.
        Assert.InRange(c.Transform.Position.Z, 3f, 5.1f);
        rig.Hero.Transform.Position = new Vector3(8f, 0f, 10f);
        Assert.True(rig.Host.StepUntil(() => NavAiRig.FlatDistance(c.Transform.Position, rig.Hero.Transform.Position) < 0.3f, 600));

        agent.Enabled = false;
        // With the agent off, the position must stay exactly the same for 30 frames even though
        // the hero has moved, so no tolerance is used.
        var held = c.Transform.Position;
        rig.Hero.Transform.Position = new Vector3(-8f, 0f, -8f);
        rig.Host.Step(30);
        Assert.Equal(held, c.Transform.Position);
    }

    [Fact]
    public void The_agent_switches_do_what_they_name()
    {
        var rig = new NavAiRig();
        var c = rig.Enemy(NewState("S"), Vector3.Zero);
        var agent = c.navMeshAgent!;
        // The agent needs one step to be placed on the mesh. The stop switch leaves the flag alone
        // when the agent is off it.
        rig.Host.Step();
        new NavMeshIsStop { IsStopTrue = true }.Act(c);
        Assert.True(agent.IsStopped);
        new NavMeshIsStop().Act(c);
        Assert.False(agent.IsStopped);
        // Idle leaves the agent stopped, and the check made while the agent is disabled relies on
        // that value.
        new IdleAction().Act(c);
        Assert.True(agent.IsStopped);
        new NavMeshSpeedAction { NavSpeed = 1.25f }.Act(c);
        Assert.Equal(1.25f, agent.Speed);
        new NavmeshRotationAction { NavRotate = false }.Act(c);
        Assert.False(agent.UpdateRotation);
        new NavOnOffAction { NavigationAgent = false }.Act(c);
        Assert.False(agent.Enabled);
        // off the mesh (disabled) the stop switch leaves the flag alone
        new NavMeshIsStop { IsStopTrue = false }.Act(c);
        Assert.True(agent.IsStopped);
        new NavOnOffAction { NavigationAgent = true }.Act(c);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void Idle_without_an_agent_does_nothing()
    {
        // This rig's controller has no agent, and six agent actions run for three frames. The
        // empty log shows that a missing agent is passed over silently.
        var rig = new AiRig(NewState("S", [new IdleAction(), new ChaseAction(), new NavMeshIsStop(), new NavMeshSpeedAction(), new NavmeshRotationAction(), new NavOnOffAction()]));
        rig.Host.Step(3);
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void A_speed_the_agent_refuses_leaves_its_speed_and_is_logged_once()
    {
        var rig = new NavAiRig();
        // A negative speed and NaN are both refused, so the agent keeps the 3 it was given. Two
        // actions over three frames make six refusals but one log line.
        var c = rig.Enemy(NewState("S", [new NavMeshSpeedAction { NavSpeed = -2f }, new ChaseAction { ChaseSpeed = float.NaN }]), Vector3.Zero, speed: 3f);
        rig.Host.Step(3);
        Assert.Equal(3f, c.navMeshAgent!.Speed);
        Assert.Single(rig.Host.LogLines, l => l.Contains("speed below 0", StringComparison.Ordinal));
    }
}
