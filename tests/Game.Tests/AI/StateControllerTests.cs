/*
 * Pins down how a StateController moves between states, frame by frame. A test builds states and
 * scripted decisions, hands the first state and the stay marker to an AiRig, steps its headless
 * host and then reads the controller's fields, the frames recorded by counting actions, or the
 * host's log. When takes the decision, the target for true and the target for false, in that
 * order. A frame step is 1/60 s, which the timer tests rely on.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.AI;
using static HoleDefence.Game.Tests.AI.AiRig;

namespace HoleDefence.Game.Tests.AI;

public class StateControllerTests
{
    /// <summary>
    /// The move to X does not end the walk through S's transitions, so d2 is still asked in the
    /// same frame and moves on from X to Y. That is why previousState is X and not S.
    /// </summary>
    [Fact]
    public void Every_transition_is_asked_and_the_last_move_of_the_frame_wins()
    {
        var journal = new List<string>();
        var x = NewState("X");
        var y = NewState("Y");
        var remain = NewState("Remain");
        var d1 = new ScriptedDecision(true, journal, "d1") { MarkElapsed = 5f };
        var d2 = new ScriptedDecision(true, journal, "d2") { MarkElapsed = 7f };
        var s = NewState("S", transitions: [When(d1, x, remain), When(d2, y, remain)]);
        var rig = new AiRig(s, remain);
        var raised = new List<Decision>();
        rig.Controller.StateChange.AddListener(d => raised.Add(d));

        rig.Host.Step();

        Assert.Same(y, rig.Controller.currentstate);
        Assert.Same(x, rig.Controller.previousState);
        Assert.Equal([d1, d2], raised);
        Assert.Equal(["d1", "d2"], journal);
        // the move to X reset the count-down d1 had written; the move to Y reset what d2 wrote
        Assert.Equal(0f, d2.SeenElapsed[0]);
        Assert.Equal(0f, rig.Controller.stateTimeElapsed);
    }

    /// <summary>
    /// The second transition answers false and names the stay marker. The marker means no move at
    /// all, so X stays current and previousState keeps S.
    /// </summary>
    [Fact]
    public void A_later_transition_to_the_stay_marker_does_not_undo_an_earlier_move()
    {
        var x = NewState("X");
        var remain = NewState("Remain");
        var s = NewState("S", transitions: [When(new ScriptedDecision(true), x, remain), When(new ScriptedDecision(false), x, remain)]);
        var rig = new AiRig(s, remain);
        rig.Host.Step();
        Assert.Same(x, rig.Controller.currentstate);
        Assert.Same(s, rig.Controller.previousState);
    }

    /// <summary>
    /// The event follows the true answer, not the move: four frames with a true answer raise it
    /// four times though the target is the stay marker.
    /// </summary>
    [Fact]
    public void A_true_answer_that_stays_raises_the_event_and_keeps_state_and_timers()
    {
        var remain = NewState("Remain");
        var decision = new ScriptedDecision(true);
        var s = NewState("S", transitions: When(decision, remain, NewState("elsewhere")));
        var rig = new AiRig(s, remain);
        // Both ends of the range are 3, so a draw would set WaitTimer to 3; the 0 checked below
        // shows that staying draws nothing.
        rig.Controller.RandomWaitTimer = new Vector2(3f, 3f);
        int raised = 0;
        rig.Controller.StateChange.AddListener(_ => raised++);
        rig.Host.Step(3);
        rig.Controller.stateTimeElapsed = 1.25f;
        rig.Host.Step();

        Assert.Equal(4, raised);
        Assert.Same(s, rig.Controller.currentstate);
        Assert.Null(rig.Controller.previousState);
        Assert.Equal(1.25f, rig.Controller.stateTimeElapsed);
        Assert.Equal(0f, rig.Controller.WaitTimer);
    }

    /// <summary>
    /// With the move in frame n, T's once actions record n alone and its repeated actions n+1, n+2
    /// and n+3. Running T's actions directly after the move would put n in the second list too.
    /// </summary>
    [Fact]
    public void A_state_entered_in_frame_n_runs_its_once_actions_in_n_and_its_actions_from_n_plus_one()
    {
        var once = new CountingAction();
        var every = new CountingAction();
        var go = new ScriptedDecision(false);
        var remain = NewState("Remain");
        var target = NewState("T", [every], [once]);
        var s = NewState("S", transitions: When(go, target, remain));
        var rig = new AiRig(s, remain);
        rig.Host.Step(2);
        Assert.Equal(0, once.Runs);

        go.Answer = true;
        rig.Host.Step();
        int frameN = Time.FrameCount;
        Assert.Same(target, rig.Controller.currentstate);
        Assert.Equal([frameN], once.Frames);
        Assert.Empty(every.Frames);

        rig.Host.Step(3);
        Assert.Equal(1, once.Runs);
        Assert.Equal([frameN + 1, frameN + 2, frameN + 3], every.Frames);
    }

    /// <summary>
    /// Once actions go to the state that is current after the transitions were asked. S is left
    /// before that point, so Next runs its own instead, and the two further frames show that they
    /// are not repeated.
    /// </summary>
    [Fact]
    public void An_initial_state_left_in_its_first_frame_never_runs_its_once_actions()
    {
        var firstOnce = new CountingAction();
        var nextOnce = new CountingAction();
        var remain = NewState("Remain");
        var next = NewState("Next", once: [nextOnce]);
        var s = NewState("S", once: [firstOnce], transitions: When(new ScriptedDecision(true), next, remain));
        var rig = new AiRig(s, remain);
        rig.Host.Step(3);
        Assert.Equal(0, firstOnce.Runs);
        Assert.Equal(1, nextOnce.Runs);
    }

    /// <summary>
    /// RandomWait compares the counted time with WaitTimer before it adds the frame step, and a
    /// true answer sets the count back to 0. WaitTimer is 0 until a move draws it from
    /// RandomWaitTimer, so the first call is already true.
    /// </summary>
    [Fact]
    public void The_random_wait_answers_at_once_before_any_move_then_waits_what_each_move_draws()
    {
        var remain = NewState("Remain");
        var go = new ScriptedDecision(false);
        var b = NewState("B");
        var a = NewState("A", transitions: When(go, b, remain));
        b.transitions = [When(go, a, remain)];
        var rig = new AiRig(a, remain);
        var c = rig.Controller;
        c.RandomWaitTimer = new Vector2(2f, 2f);
        rig.Host.Step();
        Assert.Equal(0f, c.WaitTimer);
        Assert.True(c.RandomWait());

        go.Answer = true;
        rig.Host.Step();
        go.Answer = false;
        Assert.Equal(2f, c.WaitTimer);

        // one frame step per call: true at the first call that finds 2 s counted (120 steps, or
        // one more where the float sum of the steps falls a hair short of 2)
        float step = 1f / 60f;
        int calls = 0;
        // Only the false answers are counted; the limit of 200 turns a wait that does not elapse
        // into a failure instead of an endless loop.
        while (!c.RandomWait()) { calls++; Assert.True(calls < 200); }
        Assert.InRange(calls, 120, 121);
        Assert.Equal(0f, c.RandomTimer);

        // a move draws the wait again but leaves the running count alone
        Assert.False(c.RandomWait());
        // The false answer just above has counted one step, 1/60 s, and that is what must survive
        // the move from B back to A.
        go.Answer = true;
        rig.Host.Step();
        Assert.Equal(step, c.RandomTimer, 1e-6f);
        Assert.Equal(2f, c.WaitTimer);
    }

    /// <summary>
    /// CheckIfCountDownElapsed adds the step first and compares afterwards, unlike RandomWait: the
    /// three calls see 1/60, 2/60 and 3/60 s, and the third reaches 0.05.
    /// </summary>
    [Fact]
    public void The_count_down_adds_the_frame_step_and_is_reset_by_a_move()
    {
        var remain = NewState("Remain");
        var go = new ScriptedDecision(false);
        var other = NewState("Other");
        var s = NewState("S", transitions: When(go, other, remain));
        var rig = new AiRig(s, remain);
        rig.Host.Step();
        var c = rig.Controller;
        Assert.False(c.CheckIfCountDownElapsed(0.05f));
        Assert.False(c.CheckIfCountDownElapsed(0.05f));
        Assert.True(c.CheckIfCountDownElapsed(0.05f));
        go.Answer = true;
        rig.Host.Step();
        Assert.Equal(0f, c.stateTimeElapsed);
    }

    /// <summary>
    /// The false answer leads to null, which is not the marker Remain. Five frames meet the same
    /// transition but leave one log line, which gives the state's name and the transition's index
    /// counted from 0.
    /// </summary>
    [Fact]
    public void An_empty_target_while_a_stay_marker_is_set_keeps_the_state_and_is_logged_once()
    {
        var remain = NewState("Remain");
        var s = NewState("Chase", transitions: When(new ScriptedDecision(false), remain, null));
        var rig = new AiRig(s, remain);
        rig.Host.Step(5);
        Assert.Same(s, rig.Controller.currentstate);
        var line = Assert.Single(rig.Host.LogLines, l => l.Contains("StateController", StringComparison.Ordinal));
        Assert.Contains("'Chase', transition 0", line, StringComparison.Ordinal);
        Assert.Contains("remainState", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_stay_marker_an_empty_target_means_stay()
    {
        var other = NewState("Other");
        var s = NewState("S", transitions: When(new ScriptedDecision(false), other, null));
        var rig = new AiRig(s, remain: null);
        rig.Host.Step(3);
        Assert.Same(s, rig.Controller.currentstate);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("StateController", StringComparison.Ordinal));
    }

    [Fact]
    public void A_controller_without_a_state_idles_and_says_so_once()
    {
        var rig = new AiRig(initial: null);
        rig.Host.Step(4);
        Assert.Single(rig.Host.LogLines, l => l.Contains("no current state", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transition_without_a_decision_is_skipped_and_the_next_still_asked()
    {
        var remain = NewState("Remain");
        var x = NewState("X");
        var s = NewState("S", transitions: [new Transition { trueState = x, falseState = x }, When(new ScriptedDecision(true), x, remain)]);
        var rig = new AiRig(s, remain);
        rig.Host.Step();
        Assert.Same(x, rig.Controller.currentstate);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("names no decision", StringComparison.Ordinal));
    }

    /// <summary>
    /// A frame runs the actions only while aiActive and Enabled are both true. Runs stays at 2
    /// through three frames with the first off and two with the second off, then becomes 3, so
    /// missed frames are not made up.
    /// </summary>
    [Fact]
    public void While_ai_is_off_nothing_runs_and_switching_it_back_on_goes_on_in_the_same_state()
    {
        var every = new CountingAction();
        var s = NewState("S", [every]);
        var rig = new AiRig(s, NewState("Remain"));
        rig.Host.Step(2);
        rig.Controller.aiActive = false;
        rig.Host.Step(3);
        Assert.Equal(2, every.Runs);
        rig.Controller.Enabled = false;
        rig.Controller.aiActive = true;
        rig.Host.Step(2);
        Assert.Equal(2, every.Runs);
        rig.Controller.Enabled = true;
        rig.Host.Step();
        Assert.Equal(3, every.Runs);
        Assert.Same(s, rig.Controller.currentstate);
    }

    /// <summary>
    /// LineCastPosition is set before the first frame and must be kept, while PlayerCenterPosition
    /// is left empty and so gets the hero's transform.
    /// </summary>
    [Fact]
    public void The_player_is_found_by_its_tag_and_stands_in_for_the_unset_points()
    {
        var rig = new AiRig(NewState("S"));
        var eye = new SceneObject("eye").Transform;
        rig.Controller.LineCastPosition = eye;
        rig.Host.Step();
        Assert.Same(rig.Hero, rig.Controller.Player);
        Assert.Same(eye, rig.Controller.LineCastPosition);
        Assert.Same(rig.Hero.Transform, rig.Controller.PlayerCenterPosition);
    }
}
