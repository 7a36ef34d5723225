using System.Numerics;
using HoleDefence.Engine;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>
/// Whether a collider's pairs are reported depends on the hooks of its own object and of its
/// body's object: the world keeps that per collider, and works it out again when the collider
/// comes under another body, but not when a pooled copy is switched off and on.
/// </summary>
public class ListenCacheTests
{
    private static SceneObject Carrier(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return o;
    }

    [Fact]
    public void A_trigger_moved_under_a_listening_body_reports_to_it_and_one_moved_away_stops()
    {
        var host = new HeadlessHost();
        SceneObject quiet = null!, listening = null!, probe = null!;
        ContactLog log = null!;
        host.NewScene(_ =>
        {
            Box("wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
            quiet = Carrier("quiet", new Vector3(0, 0, 0));
            listening = Carrier("listening", new Vector3(0, 0, 0));
            log = listening.Log();
            probe = Ball("probe", new Vector3(0, 0, 0), 0.3f, trigger: true, body: false);
            probe.Transform.SetParent(quiet.Transform);
        });
        host.Step(3);
        Assert.Empty(log.Lines);

        probe.SetActive(false);
        probe.Transform.SetParent(listening.Transform);
        probe.SetActive(true);
        host.Step(2);
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.True(log.Count("TriggerStay") >= 1);

        probe.SetActive(false);
        probe.Transform.SetParent(quiet.Transform);
        probe.SetActive(true);
        int before = log.Lines.Count;
        host.Step(3);
        Assert.Equal(before, log.Lines.Count);
    }

    [Fact]
    public void A_pooled_shot_switched_off_and_on_keeps_reporting_to_its_own_hooks()
    {
        var host = new HeadlessHost();
        SceneObject shot = null!;
        ContactLog log = null!;
        host.NewScene(_ =>
        {
            Box("wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
            shot = Ball("shot", new Vector3(0, 0, 0), 0.2f, trigger: true, gravity: false);
            log = shot.Log();
        });
        for (int round = 1; round <= 3; round++)
        {
            host.Step(2);
            Assert.Equal(round, log.Count("TriggerEnter"));
            shot.SetActive(false);
            host.Step();
            shot.SetActive(true);
        }
    }
}
