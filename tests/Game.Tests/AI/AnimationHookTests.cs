/*
 * Checks how AI states and animator states drive each other: actions that set triggers, floats and
 * bools, decisions that read playback, and behaviours that report back to the StateController.
 * Controller builds a small state graph and Rig joins it to an AiRig enemy, with the animator
 * assigned before the first step. A test then sets a trigger or lets a state's action do it, steps
 * the host and reads the animator or the controller. AnimOver can be set from two sides, by an
 * AnimAction's end test and by the FinishAnim hook, so the tests silence one to observe the other.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using Qor_Tools.AI;
using static HoleDefence.Game.Tests.AI.AiRig;

namespace HoleDefence.Game.Tests.AI;

public class AnimationHookTests
{
    private static AnimatorControllerParameter Param(string name, AnimatorControllerParameterType type) => new() { name = name, type = type };

    private static AnimatorCondition If(string trigger) => new() { parameter = trigger, mode = AnimatorConditionMode.If };

    /// <summary>
    /// A duration of 0 leaves no blend between states, so the current state's name changes as soon
    /// as the transition is taken.
    /// </summary>
    private static AnimatorStateTransition To(string state, params AnimatorCondition[] conditions) =>
        new() { to = state, duration = 0f, conditions = [.. conditions] };

    private static AnimationClip Clip(string name, float length) => new() { Name = name, length = length };

    /// <summary>Idle, and two one-shot states (tagged with their trigger names) entered by trigger
    /// from any state and left at their end, with <see cref="FinishAnim"/> hooks on them.</summary>
    private static AnimatorController Controller(bool stateMachineExit = false, params StateMachineBehaviour[] onSwing)
    {
        // The clip lasts half a second and does not loop; exit time 1 sends the animator back to
        // Idle when it has played through. Tests that wait up to 60 frames for Idle depend on this
        // length.
        var swing = new AnimatorState { name = "Swing", tag = "Swing", clip = Clip("swing", 0.5f), loop = false, transitions = [new AnimatorStateTransition { to = "Idle", hasExitTime = true, exitTime = 1f, duration = 0f }] };
        swing.behaviours.Add(new FinishAnim { StateMachineName = "Swing", StateMachineExit = stateMachineExit });
        swing.behaviours.AddRange(onSwing);
        // Kick carries no behaviours. It serves as a second tagged state, so that a test can ask
        // about an animation that is not playing.
        var kick = new AnimatorState { name = "Kick", tag = "Kick", clip = Clip("kick", 0.5f), loop = false, transitions = [new AnimatorStateTransition { to = "Idle", hasExitTime = true, exitTime = 1f, duration = 0f }] };
        return new AnimatorController
        {
            Name = "Test",
            parameters = [Param("Swing", AnimatorControllerParameterType.Trigger), Param("Kick", AnimatorControllerParameterType.Trigger),
                Param("Walk", AnimatorControllerParameterType.Float), Param("Strafe", AnimatorControllerParameterType.Float),
                Param("Armed", AnimatorControllerParameterType.Bool), Param(RandomAnim.Parameter, AnimatorControllerParameterType.Int)],
            states = [new AnimatorState { name = "Idle", tag = "Idle", clip = Clip("idle", 1f) }, swing, kick],
            anyStateTransitions = [To("Swing", If("Swing")), To("Kick", If("Kick"))],
        };
    }

    /// <summary>
    /// The remain state made here is private to the rig. A test whose transitions name a remain
    /// state must put its own on the controller, or that state would be entered like any other.
    /// </summary>
    private static (AiRig Rig, Animator Animator) Rig(State state, AnimatorController controller)
    {
        var rig = new AiRig(state, NewState("Remain"));
        var animator = rig.Enemy.AddComponent<Animator>();
        animator.Controller = controller;
        rig.Controller.Anim = animator;
        return (rig, animator);
    }

    /// <summary>A controller whose triggers nothing consumes, so a fired one stays visible.</summary>
    private static AnimatorController Still() => new()
    {
        Name = "Still",
        parameters = [Param("A", AnimatorControllerParameterType.Trigger), Param("B", AnimatorControllerParameterType.Trigger)],
        states = [new AnimatorState { name = "Idle", clip = Clip("idle", 1f) }],
    };

    /// <summary>
    /// While the controller stays in a state the action may fire just one of its two triggers,
    /// however many frames pass. The trigger is cleared on entering the other state, and coming
    /// back allows a new pick.
    /// </summary>
    [Fact]
    public void One_random_trigger_fires_per_stay_and_a_new_one_after_a_move_away_and_back()
    {
        var flip = new ScriptedDecision(false);
        var remain = NewState("Remain");
        string[] names = ["A", "B"];
        var anim = new AnimAction { AnimName = names };
        var a = NewState("A", [anim]);
        var b = NewState("B");
        a.transitions = [When(flip, b, remain)];
        b.transitions = [When(flip, a, remain)];
        var (rig, animator) = Rig(a, Still());
        rig.Controller.remainState = remain;
        // Counts the triggers that are set: 1 during a stay, 0 after the move away.
        int Set() => (animator.IsTriggerSet("A") ? 1 : 0) + (animator.IsTriggerSet("B") ? 1 : 0);

        var picks = new HashSet<string>();
        for (int stay = 0; stay < 12; stay++)
        {
            rig.Host.Step(5);
            Assert.Equal(1, Set());
            var fired = rig.Controller.previousAnim!;
            // The controller keeps both the index and the name of the pick, and they must agree.
            Assert.Equal(names[rig.Controller.RandomAnim], fired);
            picks.Add(fired);
            // away (the entry reset takes the trigger back) and back again
            flip.Answer = true;
            rig.Host.Step();
            Assert.Same(b, rig.Controller.currentstate);
            Assert.Equal(0, Set());
            // The decision still answers true, so this frame takes the controller from B back to
            // A; it is set to false afterwards so that the next stay lasts.
            rig.Host.Step();
            flip.Answer = false;
            Assert.Same(a, rig.Controller.currentstate);
        }
        // Twelve stays are enough for both names to turn up: with an even pick, twelve alike would
        // come about once in 2048 runs.
        Assert.Equal(2, picks.Count);
    }

    [Fact]
    public void The_end_test_sets_anim_over_near_the_end_of_the_state_tagged_with_the_trigger()
    {
        var swing = new AnimAction { AnimName = ["Swing"], AfterCompletedFinishAnim = true };
        // The hook is set to report a machine exit, which keeps it silent here, so AnimOver can
        // come only from the action's own end test.
        var (rig, animator) = Rig(NewState("Attack", [swing]), Controller(stateMachineExit: true));
        rig.Host.Step(2);
        Assert.Equal("Swing", animator.GetCurrentAnimatorStateInfo(0).Name);
        float overAt = -1f, normalized = 0f;
        rig.Host.StepUntil(() =>
        {
            // Records the playback position in the first frame that shows AnimOver. Reading it
            // after the loop of frames had run on could find the animator back in Idle.
            if (rig.Controller.AnimOver && overAt < 0f)
            {
                overAt = Time.GameTime;
                normalized = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
            }
            return overAt >= 0f;
        }, 120);
        Assert.InRange(normalized, 0.9f, 1f);
        // Swing is nearly done at this point, but the question is about Kick, so the tag must
        // decide and not the progress alone.
        Assert.False(rig.Controller.AnimFinish("Kick"));
    }

    /// <summary>
    /// The decision is asked directly, outside any state. One frame after the trigger Swing has
    /// barely begun and the answer is no; it turns to yes at 0.9 of the half-second clip, about
    /// 0.45 seconds in.
    /// </summary>
    [Fact]
    public void Anim_finish_needs_the_name_and_nine_tenths_played()
    {
        var (rig, animator) = Rig(NewState("S"), Controller());
        var d = new AnimFinishDecision { AnimName = "Swing" };
        rig.Host.Step();
        animator.SetTrigger("Swing");
        rig.Host.Step();
        Assert.False(d.Decide(rig.Controller));
        Assert.True(rig.Host.StepUntil(() => d.Decide(rig.Controller), 60));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 0.9f);
    }

    [Fact]
    public void The_finish_hook_reports_the_exit_of_its_state_to_its_own_controller()
    {
        // Both animators share this one asset. Each must still get its own copy of the hook, as a
        // single instance could not point at two state controllers at once.
        var controller = Controller();
        var (rig, animator) = Rig(NewState("S"), controller);
        var other = new SceneObject("other");
        var otherAnimator = other.AddComponent<Animator>();
        otherAnimator.Controller = controller;
        var otherAi = other.AddComponent<StateController>();
        otherAi.currentstate = NewState("S");
        otherAi.Anim = otherAnimator;
        rig.Host.Step();
        var hook = Assert.Single(rig.Controller.FinishAnim);
        Assert.Same(rig.Controller, hook.controller);
        Assert.Same(otherAi, Assert.Single(otherAi.FinishAnim).controller);

        // Only the first animator is triggered. AnimOver must stay false while Swing plays, turn
        // true once Idle is back, and never reach the second character.
        animator.SetTrigger("Swing");
        rig.Host.Step(2);
        Assert.False(rig.Controller.AnimOver);
        Assert.True(rig.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).Name == "Idle", 60));
        Assert.True(rig.Controller.AnimOver);
        Assert.False(otherAi.AnimOver);
    }

    /// <summary>
    /// Sixty frames outlast the half-second clip, so Swing has been left by the time AnimOver is
    /// checked.
    /// </summary>
    [Fact]
    public void The_finish_hook_set_to_report_a_machine_exit_never_reports_and_one_without_controller_does_nothing()
    {
        var (rig, animator) = Rig(NewState("S"), Controller(stateMachineExit: true));
        rig.Host.Step();
        animator.SetTrigger("Swing");
        rig.Host.Step(60);
        Assert.False(rig.Controller.AnimOver);

        // A second host holds an animator with no StateController beside it, so the hook finds
        // nothing to report to. Being back in Idle at the end shows that the exit went through all
        // the same.
        var loose = new HeadlessHost();
        Animator orphan = null!;
        loose.NewScene(_ =>
        {
            orphan = new SceneObject("orphan").AddComponent<Animator>();
            orphan.Controller = Controller();
        });
        loose.Step();
        orphan.SetTrigger("Swing");
        loose.Step(60);
        Assert.Null(orphan.GetBehaviour<FinishAnim>()!.controller);
        Assert.Equal("Idle", orphan.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Each round enters Swing, where the behaviour writes its pick, and waits for Idle so that the
    /// next trigger makes a fresh entry. Forty rounds make it very unlikely that one of the three
    /// values is missed, and a 3 would show that the upper bound was included.
    /// </summary>
    [Fact]
    public void Random_anim_picks_from_min_up_to_but_not_including_max()
    {
        var (rig, animator) = Rig(NewState("S"), Controller(false, new RandomAnim { Min = 0, Max = 3 }));
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            rig.Host.Step();
            animator.SetTrigger("Swing");
            rig.Host.Step();
            seen.Add(animator.GetInteger(RandomAnim.Parameter));
            rig.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).Name == "Idle", 60);
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void Random_anim_with_its_defaults_always_gives_zero()
    {
        var (rig, animator) = Rig(NewState("S"), Controller(false, new RandomAnim()));
        rig.Host.Step();
        // The parameter is set to 5 first, so that the 0 must have been written by the behaviour
        // and is not just its starting value.
        animator.SetInteger(RandomAnim.Parameter, 5);
        animator.SetTrigger("Swing");
        rig.Host.Step();
        Assert.Equal(0, animator.GetInteger(RandomAnim.Parameter));
    }

    [Fact]
    public void Move_anim_with_an_empty_strafe_writes_only_the_walk_float()
    {
        var rig = new NavAiRig(heroAt: new Vector3(0f, 0f, 10f));
        // No Strafe name is given, so the action has one float to write. The hero is straight
        // ahead, and after a second the walk value should be close to the chase speed of 4.
        var state = NewState("Chase", [new ChaseAction { ChaseSpeed = 4f }, new MoveAnimAction { Walk = "Walk", Rotate = true }]);
        var c = rig.Enemy(state, new Vector3(0f, 0f, 0f));
        var animator = c.SceneObject.AddComponent<Animator>();
        animator.Controller = Controller();
        c.Anim = animator;
        rig.Host.StepSeconds(1f);
        Assert.InRange(animator.GetFloat("Walk"), 3f, 4.01f);
        Assert.Equal(0f, animator.GetFloat("Strafe"));
        Assert.True(c.navMeshAgent!.UpdateRotation);

        var sideways = new MoveAnimAction { Walk = "Walk", Strafe = "Strafe", Rotate = false };
        // Swapping the array on the live state takes effect without a transition. With Rotate off
        // the agent no longer turns the body, so moving toward a hero now off to the side shows up
        // as strafe.
        state.actions = [new ChaseAction { ChaseSpeed = 4f }, sideways];
        rig.Hero.Transform.Position = new Vector3(10f, 0f, 2f);
        rig.Host.StepSeconds(0.5f);
        Assert.False(c.navMeshAgent.UpdateRotation);
        Assert.True(animator.GetFloat("Strafe") > 1f);
    }

    /// <summary>
    /// A bool parameter starts out false, so true can only come from the action.
    /// </summary>
    [Fact]
    public void The_bool_action_sets_its_parameter()
    {
        var (rig, animator) = Rig(NewState("S", [new AnimBoolAction { AnimName = "Armed", _Bool = true }]), Controller());
        rig.Host.Step(2);
        Assert.True(animator.GetBool("Armed"));
    }

    [Fact]
    public void Asking_for_a_trigger_without_names_or_animator_fires_nothing_and_says_so_once()
    {
        // AiRig is used directly because Rig would add an animator. One action has a name but no
        // animator to fire it on, the other has no names either; three frames of both may log the
        // missing animator once.
        var rig = new AiRig(NewState("S", [new AnimAction { AnimName = ["Swing"] }, new AnimAction()]));
        rig.Host.Step(3);
        Assert.Single(rig.Host.LogLines, l => l.Contains("without an animator", StringComparison.Ordinal));
        Assert.False(rig.Controller.AnimFinish("Swing"));
    }
}
