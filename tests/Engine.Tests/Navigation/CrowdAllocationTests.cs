using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

/// <summary>Agents at work allocate nothing per frame, however many ask for a way at once.</summary>
public class CrowdAllocationTests
{
    [Fact]
    public void A_whole_crowd_sent_off_in_one_frame_allocates_nothing_while_its_searches_wait_and_run()
    {
        var host = NavKit.Host();
        var agents = new List<NavMeshAgent>();
        host.NewScene(_ =>
        {
            NavKit.Floor(60, 60);
            NavKit.Wall("wall", new Vector3(0, 0, 0), new Vector3(30, 2, 1));
            // more agents than the search queue starts with room for
            for (int i = 0; i < 300; i++) agents.Add(NavKit.Agent("agent " + i, new Vector3(-25f + i % 20 * 2.5f, 0, -25f + i / 20 * 1.5f), radius: 0.3f));
        });
        host.Step(3);
        var bytes = new long[120];
        for (int f = 0; f < bytes.Length; f++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            // all of them at once, to the far side of the wall: every one waits for a search
            if (f == 0)
                for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(new Vector3(-25f + i % 20 * 2.5f, 0, 10f + i / 20 * 1.5f)));
            host.Step();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        Assert.True(bytes.All(b => b == 0), string.Join(", ", bytes.Select((b, f) => (b, f)).Where(x => x.b > 0).Take(8).Select(x => $"frame {x.f}: {x.b} B")));
        Assert.Equal(0, host.World().QueuedSearches);
        Assert.All(agents, a => Assert.True(a.HasPath && a.Transform.Position.Z > -25f + agents.IndexOf(a) / 20 * 1.5f + 0.5f, $"{a.Name} did not set off"));
    }
}
