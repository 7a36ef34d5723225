/*
 * Checks the hooks that behaviours on states and sub-state machines receive: their order, what
 * they can influence and who owns the instances. Small controllers are built in code, stepped
 * through Rig, and judged by the current state or by the lines HookLog writes. HookLog.Lines is
 * static and shared between tests and animators, so tests that compare it clear it first. Two
 * small behaviours act from inside a hook, one setting a parameter and one switching the character
 * off.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;
using P = HoleDefence.Engine.Animation.AnimatorControllerParameterType;
using M = HoleDefence.Engine.Animation.AnimatorConditionMode;

namespace HoleDefence.Engine.Tests.Animation;

public class HookOrderTests
{
    /// <summary>
    /// Replaces the state's behaviours with one log labelled by the state's name, and returns the
    /// same state so the call can wrap a state inside a controller's construction.
    /// </summary>
    private static AnimatorState Logged(AnimatorState s)
    {
        s.behaviours = [new HookLog { Label = s.name }];
        return s;
    }

    /// <summary>Idle -(trigger, 0.2 s fade)-> sub-state machine Hit { HitA (0.5 s) -(exit at its end)-> }, back to Idle.</summary>
    private static AnimatorController HitController()
    {
        var hitA = Logged(State("HitA", Clip("HitA", 0.5f, MoveX("Body", (0, 0), (0.5f, 1)))));
        hitA.loop = false;
        // Names no target: exit = true leaves the machine, at the end of the clip and without a
        // fade.
        var leave = new AnimatorStateTransition { exit = true, hasExitTime = true, exitTime = 1f, duration = 0f };
        hitA.transitions = [leave];
        var c = Controller([Param("Hit", P.Trigger)],
            Logged(State("Idle", Clip("Idle", 1f, MoveX("Body", (0, 0), (1, 0))), To("Hit", 0.2f, When("Hit", M.If)))));
        // The label HitM differs from the machine's name Hit, so a log line shows both who was
        // called and which machine name was passed.
        c.stateMachines = [new AnimatorStateMachine { name = "Hit", states = [hitA], behaviours = [new HookLog { Label = "HitM" }] }];
        return c;
    }

    [Fact]
    public void Hooks_run_enter_then_updates_then_exit_with_machines_around_them()
    {
        HookLog.Lines.Clear();
        var (host, a, _) = Rig(HitController());
        host.FrameDelta = 0.1f;
        host.Step(2);
        a.SetTrigger("Hit");
        // HitA is entered in the first of these six frames and then plays 0.1 s in each of the
        // others. It reaches its 0.5 s end in the sixth, which is where the exit lines come from.
        host.Step(6);
        Assert.Equal(
        [
            "Idle:enter",                       // first update: the start state
            "Idle:update",
            "HitM:machine-enter:Hit",           // the fade starts: the machine, then its state
            "HitA:enter",
            "Idle:update",                      // the state being left still plays (HitA was entered this frame)
            "Idle:update", "HitA:update",
            "Idle:exit",                        // the 0.2 s fade has run: Idle is left
            "HitA:update", "HitA:update", "HitA:update",
            "HitA:exit",                        // its end, by the exit without a fade: left first...
            "HitM:machine-exit:Hit",            // ...then its machine, then the root's entry state is entered
            "Idle:enter",
        ], HookLog.Lines);
        Assert.Equal("Idle", a.Current());
    }

    /// <summary>Picks a variant through an int parameter when its machine is entered.</summary>
    public sealed class PickVariant : StateMachineBehaviour
    {
        public int Value;
        /// <summary>
        /// Runs while the machine is being entered, so the entry transitions read the value set
        /// here.
        /// </summary>
        public override void OnStateMachineEnter(Animator animator, string stateMachineName) => animator.SetInteger("Variant", Value);
    }

    [Theory]
    [InlineData(0, "HitA")]
    [InlineData(1, "HitB")]
    public void A_machine_enter_hook_runs_before_its_entry_transitions_choose(int variant, string expected)
    {
        var machine = new AnimatorStateMachine
        {
            name = "Hit",
            states = [State("HitA"), State("HitB")],
            behaviours = [new PickVariant { Value = variant }],
            entryTransitions = [new AnimatorTransition { to = "HitB", conditions = [When("Variant", M.Equals, 1)] }],
        };
        // The 0 s fade makes the chosen state current within the same step as the trigger.
        var c = Controller([Param("Variant", P.Int), Param("Go", P.Trigger)], State("Idle", null, To("Hit", 0f, When("Go", M.If))));
        c.stateMachines = [machine];
        var (host, a, _) = Rig(c);
        host.Step();
        a.SetTrigger("Go");
        host.Step();
        Assert.Equal(expected, a.Current());
    }

    [Fact]
    public void Going_to_a_machine_the_state_is_already_in_leaves_and_enters_it_again()
    {
        HookLog.Lines.Clear();
        var machine = new AnimatorStateMachine { name = "Hit", states = [State("HitA")], behaviours = [new HookLog { Label = "M" }] };
        var c = Controller([Param("Go", P.Trigger)], State("Idle", null, To("Hit")));
        c.stateMachines = [machine];
        var again = To("Hit", 0f, When("Go", M.If));
        // The machine's single state is the one already playing, so the transition leads back to
        // the current state and has to be allowed to.
        again.canTransitionToSelf = true;
        c.anyStateTransitions = [again];
        var (host, a, _) = Rig(c);
        host.Step(2);
        // Drops the machine-enter line from the first arrival, leaving just what the trigger
        // causes. HitA has no log of its own, so the two machine lines are the full expected list.
        HookLog.Lines.Clear();
        a.SetTrigger("Go");
        host.Step();
        Assert.Equal(["M:machine-exit:Hit", "M:machine-enter:Hit"], HookLog.Lines);
    }

    [Fact]
    public void A_machine_exit_transition_picks_where_a_state_leaving_through_the_exit_goes()
    {
        var inner = State("HitA", null, new AnimatorStateTransition { exit = true, duration = 0 });
        var machine = new AnimatorStateMachine
        {
            name = "Hit",
            states = [inner],
            exitTransitions = [new AnimatorTransition { to = "Stunned", conditions = [When("Stun", M.If)] }],
        };
        var c = Controller([Param("Stun", P.Bool)], State("Idle", null, To("Hit")), State("Stunned"));
        c.stateMachines = [machine];
        var (host, a, _) = Rig(c);
        a.SetBool("Stun", true);
        host.Step(3); // Idle -> Hit/HitA -> exit -> Stunned
        Assert.Equal("Stunned", a.Current());
    }

    [Fact]
    public void Every_animator_gets_its_own_copies_of_the_behaviours()
    {
        var c = HitController();
        var (host, a, _) = Rig(c);
        var other = new SceneObject("Other").AddComponent<Animator>();
        other.Controller = c;
        var mine = a.GetBehaviours<HookLog>();
        var theirs = other.GetBehaviours<HookLog>();
        // The order is the root's states, then the sub-machine's states, then the machine's own
        // behaviours. No step has run yet, so the copies do not wait for the first update.
        Assert.Equal(["Idle", "HitA", "HitM"], mine.Select(b => b.Label));
        Assert.Equal(3, theirs.Length);
        Assert.DoesNotContain(mine, b => theirs.Contains(b));
        // The controller's own instance must not be handed out either, or state kept in a
        // behaviour would be shared by every animator using that controller.
        Assert.DoesNotContain(mine, b => ReferenceEquals(b, c.states[0].behaviours[0]));
        Assert.Same(mine[0], a.GetBehaviour<HookLog>());
        host.Step();
    }

    /// <summary>Switches its animator's object off when its state is entered.</summary>
    public sealed class SwitchOff : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SceneObject.SetActive(false);
    }

    [Fact]
    public void A_hook_that_switches_the_character_off_ends_the_update_cleanly()
    {
        var dead = State("Dead");
        // The log comes after SwitchOff on the same state, so an empty list shows that the
        // remaining behaviours get no enter, update or exit once the object is off.
        dead.behaviours = [new SwitchOff(), new HookLog { Label = "after" }];
        var (host, a, _) = Rig(Controller([], State("Idle", null, To("Dead")), dead));
        HookLog.Lines.Clear();
        host.Step(3);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Empty(HookLog.Lines);
    }
}
