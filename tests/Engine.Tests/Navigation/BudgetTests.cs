/*
 * Checks how path searches are shared out over frames. SetDestination only queues a search, and a
 * later host step runs as many as PathIterationsPerFrame allows, in the order asked. A destination
 * that shifts slightly is the exception, as the existing path is adjusted without queuing
 * anything.
 */
using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class BudgetTests
{
    [Fact]
    public void Searches_wait_in_the_queue_under_the_budget_and_path_pending_says_so()
    {
        var host = NavKit.Host();
        var agents = new List<NavMeshAgent>();
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            NavKit.Wall("wall", Vector3.Zero, new Vector3(16, 2, 1));
            for (int i = 0; i < 5; i++) agents.Add(NavKit.Agent("a" + i, new Vector3(-8 + i * 4, 0, -8)));
        });
        var world = host.World();
        world.PathIterationsPerFrame = 1; // one search a frame
        host.Step();
        foreach (var a in agents) Assert.True(a.SetDestination(new Vector3(0, 0, 8)));
        // No step has run since the orders were given, so all five searches must still be waiting.
        Assert.All(agents, a => Assert.True(a.PathPending));
        Assert.Equal(5, world.QueuedSearches);
        for (int frame = 1; frame <= 5; frame++)
        {
            // After step n the first n agents have their paths. After step 2, for instance, agents
            // 0 and 1 are served, 2 to 4 are pending and the queue holds 3.
            host.Step();
            // served in the order asked
            for (int i = 0; i < agents.Count; i++) Assert.Equal(i >= frame, agents[i].PathPending);
            Assert.Equal(5 - frame, world.QueuedSearches);
        }
        Assert.All(agents, a => Assert.True(a.HasPath));
    }

    [Fact]
    public void A_large_budget_serves_them_all_in_one_frame()
    {
        // The budget is left at its default here, which must cover five searches in a single step.
        var host = NavKit.Host();
        var agents = new List<NavMeshAgent>();
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            for (int i = 0; i < 5; i++) agents.Add(NavKit.Agent("a" + i, new Vector3(-8 + i * 4, 0, -8)));
        });
        host.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 8));
        host.Step();
        Assert.All(agents, a => Assert.False(a.PathPending));
    }

    [Fact]
    public void A_destination_that_moves_a_little_is_followed_without_a_search()
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            a = NavKit.Agent("a", new Vector3(-10, 0, 0));
        });
        var world = host.World();
        host.Step();
        a.SetDestination(new Vector3(10, 0, 0));
        // This step runs the one real search. The small moves that follow need its finished path
        // to build on.
        host.Step();
        for (int f = 0; f < 30; f++)
        {
            Assert.True(a.SetDestination(new Vector3(10, 0, f * 0.05f)));
            Assert.False(a.PathPending);
            Assert.Equal(0, world.QueuedSearches);
            host.Step();
        }
        // The last pass has f = 29, and 29 × 0.05 = 1.45, so the agent holds the newest
        // destination and not the one first searched.
        Assert.Equal(1.45f, a.Destination.Z, 3);
    }
}
