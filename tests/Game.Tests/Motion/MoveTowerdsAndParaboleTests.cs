/*
 * Tests two movers: Qor_MoveTowerds, which approaches a target by a fixed step, and Qor_Parabole,
 * which flies an object along an arc. The helpers Mover and Arc each build a host with 0.25 s
 * frames, the objects and a log of the raised events. The first component moves only when a test
 * calls UpdateThis, while the arc is started with LerpStarter and advanced by host steps.
 * Positions are compared exactly, so arrival must land on the target and not just near it.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Transforms;

namespace HoleDefence.Game.Tests.Motion;

public class MoveTowerdsAndParaboleTests
{
    /// <summary>
    /// The component sits on an object of its own, apart from the one it moves, so the name in the
    /// last log entry shows which object is reported as arrived. A step covers speed × 0.25 units.
    /// </summary>
    private static (HeadlessHost host, Qor_MoveTowerds mover, Transform moving, Transform target, List<string> log) Mover(float speed, Vector3 start, Vector3 end)
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        var moving = new SceneObject("moving").Transform;
        moving.Position = start;
        var target = new SceneObject("target").Transform;
        target.Position = end;
        var mover = new SceneObject("mover").AddComponent<Qor_MoveTowerds>();
        mover.MovingObject = moving;
        mover.TargetPosition = target;
        mover.Speed = speed;
        var log = new List<string>();
        mover.StartMoving.AddListener(() => log.Add("start moving"));
        mover.TargetArriva.AddListener(() => log.Add("arrived"));
        mover.ThisTargetArrive.AddListener(o => log.Add($"arrived: {o.Name}"));
        return (host, mover, moving, target, log);
    }

    [Fact]
    public void A_target_within_one_step_is_reached_exactly_and_reported_in_that_step()
    {
        var (host, mover, moving, _, log) = Mover(4f, Vector3.Zero, new Vector3(0.5f, 0, 0));
        // Stepping the host raises StartMoving but moves nothing; the arrival comes only from the
        // UpdateThis call after it.
        host.Step();
        Assert.Equal(["start moving"], log);
        mover.UpdateThis();                   // step = 4 × 0.25 = 1
        Assert.Equal(new Vector3(0.5f, 0, 0), moving.Position);
        Assert.Equal(["start moving", "arrived", "arrived: moving"], log);
    }

    [Fact]
    public void Arrival_is_reported_once_until_restarted_and_then_only_when_close_again()
    {
        var (host, mover, moving, target, log) = Mover(2f, Vector3.Zero, new Vector3(1, 0, 0));
        int moves = 0;
        mover.Moving.AddListener(() => moves++);
        host.Step();
        // At 0.5 units a call, the distance of 1 is covered in two calls. The other two check that
        // arrival is not reported again.
        for (int i = 0; i < 4; i++) mover.UpdateThis();
        Assert.Equal(4, moves);               // raised on every step, also after arrival
        Assert.Equal(1, log.Count(l => l == "arrived"));
        // Starting again re-arms the arrival report. The target is moved away before the next
        // update, so that update only goes from 1 to 1.5 and reports nothing; three more reach 3
        // and give the second report.
        mover.MovingNowChangeAsStart();
        target.Position = new Vector3(3, 0, 0);
        mover.UpdateThis();
        Assert.Equal(1, log.Count(l => l == "arrived"));
        Assert.Equal(new Vector3(1.5f, 0, 0), moving.Position);
        for (int i = 0; i < 3; i++) mover.UpdateThis();
        Assert.Equal(2, log.Count(l => l == "arrived"));
        // Once stopped, an update leaves the object at 3 although the target is now at zero.
        mover.MovingNowChangeAsStop();
        target.Position = Vector3.Zero;
        mover.UpdateThis();
        Assert.Equal(new Vector3(3, 0, 0), moving.Position);
    }

    [Fact]
    public void With_scale_the_scale_moves_by_the_same_step_and_a_negative_step_moves_away()
    {
        var (host, mover, moving, target, _) = Mover(2f, Vector3.Zero, new Vector3(10, 0, 0));
        target.LocalScale = new Vector3(3, 1, 1);
        mover.Scale = true;
        host.Step();
        // The same step of 2 × 0.25 = 0.5 applies to the scale, taking X from 1 to 1.5 on its way
        // to 3.
        mover.UpdateThis();
        Assert.Equal(new Vector3(1.5f, 1, 1), moving.LocalScale);
        Assert.Equal(new Vector3(-1, 0, 0), Qor_MoveTowerds.MoveToward(Vector3.Zero, new Vector3(2, 0, 0), -1f));
    }

    [Fact]
    public void A_mover_missing_its_objects_says_so_once()
    {
        var (host, mover, _, _, _) = Mover(1f, Vector3.Zero, Vector3.One);
        // Without a target, updates do nothing but log, and the second one adds no further line.
        mover.TargetPosition = null;
        mover.UpdateThis();
        mover.UpdateThis();
        Assert.Single(host.LogLines, l => l.Contains("MovingObject and TargetPosition", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flyer starts at the origin and the end is 10 units along X. The host has stepped once
    /// before the test gets the arc, and no flight is active yet.
    /// </summary>
    private static (HeadlessHost host, Qor_Parabole arc, Transform end, List<string> log) Arc(float speed)
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        var end = new SceneObject("end").Transform;
        end.Position = new Vector3(10, 0, 0);
        var arc = new SceneObject("flyer").AddComponent<Qor_Parabole>();
        arc.EndPos = end;
        arc.Speed = speed;
        var log = new List<string>();
        arc.LerpStartEvent.AddListener(() => log.Add("start"));
        arc.LerpFinishEvent.AddListener(() => log.Add("finish"));
        host.Step();
        return (host, arc, end, log);
    }

    [Fact]
    public void A_one_second_flight_is_at_the_apex_half_way_and_finishes_once()
    {
        var (host, arc, _, log) = Arc(1f);
        arc.LerpStarter();
        // Two steps make 0.5 s, half of the flight: X is halfway at 5 and the height is at its
        // peak of 2. The six steps after that run well past the end, to show that the finish is
        // raised once and the object stays there.
        host.Step(2);
        Assert.Equal(new Vector3(5, 2, 0), arc.Transform.Position);
        host.Step(6);
        Assert.False(arc._LerpActive);
        Assert.Equal(["start", "finish"], log);
        Assert.Equal(new Vector3(10, 0, 0), arc.Transform.Position);
    }

    [Fact]
    public void Pausing_a_flight_freezes_it_and_resuming_goes_on_from_the_same_time()
    {
        var (host, arc, _, _) = Arc(1f);
        arc.LerpStarter();
        host.Step();
        arc.LerpStarterController(false);
        var frozen = arc.Transform.Position;
        host.Step(4);
        Assert.Equal(frozen, arc.Transform.Position);
        // Animation holds the flight's elapsed time, so it stands at one step's worth despite the
        // four paused steps. One step after resuming makes 0.5 s, which is the apex again.
        Assert.Equal(0.25f, arc.Animation);
        arc.LerpStarterController(true);
        host.Step();
        Assert.Equal(new Vector3(5, 2, 0), arc.Transform.Position);
    }

    [Fact]
    public void Another_object_flies_from_this_components_position_and_no_flight_time_lands_at_once()
    {
        // With a speed of 0 the flight has no duration, so the first step has to land the object
        // exactly on the end, raise both events and clear the active flag.
        var (host, arc, end, log) = Arc(0f);
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(0, 0, 5);
        arc.MoveThisObject = other;
        arc.LerpStarter();
        host.Step();
        Assert.Equal(end.Position, other.Position);
        Assert.Equal(["start", "finish"], log);
        Assert.False(arc._LerpActive);
    }
}
