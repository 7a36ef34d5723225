/*
 * Checks when an Animator leaves a state: through conditions, triggers, exit times, any-state
 * transitions and direct calls such as Play. A case builds a controller with the AnimKit helpers,
 * rigs it on a headless host, sets parameters and counts steps. The first step enters the start
 * state at time 0 and can take a transition in that same frame, so n steps move a clip on by n - 1
 * frame times. Cases that count clip time set FrameDelta for this reason. HookLog.Lines is static,
 * so a test that reads it has to clear it first.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;
using P = HoleDefence.Engine.Animation.AnimatorControllerParameterType;
using M = HoleDefence.Engine.Animation.AnimatorConditionMode;

namespace HoleDefence.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// One parameter of each kind, shared by the controllers built from it. A test that needs
    /// another default makes its own Param, as the one that switches the animator off and on does.
    /// </summary>
    private static readonly AnimatorControllerParameter[] s_all =
        [Param("F", P.Float), Param("I", P.Int), Param("B", P.Bool), Param("T", P.Trigger)];

    /// <summary>
    /// Drives the parameter of the given kind from one float, so the theory needs a single value
    /// column: 0 is false for a bool and leaves a trigger unset, and an int is cut to a whole
    /// number.
    /// </summary>
    private static void Set(Animator a, P type, float value)
    {
        switch (type)
        {
            case P.Float: a.SetFloat("F", value); break;
            case P.Int: a.SetInteger("I", (int)value); break;
            case P.Bool: a.SetBool("B", value != 0); break;
            default: if (value != 0) a.SetTrigger("T"); break;
        }
    }

    /// <summary>
    /// Greater and Less are strict, so their rows sit exactly on the limit as well as beyond it:
    /// 0.5 is neither greater nor less than 0.5. An unset trigger satisfies IfNot, just as a false
    /// bool does.
    /// </summary>
    [Theory]
    [InlineData(P.Float, M.Greater, 0.5f, 0.6f, true)]
    [InlineData(P.Float, M.Greater, 0.5f, 0.5f, false)]
    [InlineData(P.Float, M.Less, 0.5f, 0.4f, true)]
    [InlineData(P.Float, M.Less, 0.5f, 0.5f, false)]
    [InlineData(P.Int, M.Greater, 2f, 3f, true)]
    [InlineData(P.Int, M.Greater, 2f, 2f, false)]
    [InlineData(P.Int, M.Less, 2f, 1f, true)]
    [InlineData(P.Int, M.Less, 2f, 2f, false)]
    [InlineData(P.Int, M.Equals, 2f, 2f, true)]
    [InlineData(P.Int, M.Equals, 2f, 3f, false)]
    [InlineData(P.Int, M.NotEqual, 2f, 3f, true)]
    [InlineData(P.Int, M.NotEqual, 2f, 2f, false)]
    [InlineData(P.Bool, M.If, 0f, 1f, true)]
    [InlineData(P.Bool, M.If, 0f, 0f, false)]
    [InlineData(P.Bool, M.IfNot, 0f, 0f, true)]
    [InlineData(P.Bool, M.IfNot, 0f, 1f, false)]
    [InlineData(P.Trigger, M.If, 0f, 1f, true)]
    [InlineData(P.Trigger, M.If, 0f, 0f, false)]
    [InlineData(P.Trigger, M.IfNot, 0f, 0f, true)]
    [InlineData(P.Trigger, M.IfNot, 0f, 1f, false)]
    public void Each_condition_kind_decides_the_transition(P type, M mode, float threshold, float value, bool taken)
    {
        string name = type switch { P.Float => "F", P.Int => "I", P.Bool => "B", _ => "T" };
        // the default values (0, false, unset) must not take it on their own in the rows that expect "not taken"
        var c = Controller(s_all, State("A", null, To("Target", 0f, When(name, mode, threshold))), State("Target"));
        var (host, a, _) = Rig(c);
        Set(a, type, value);
        // A transition of zero length ends in the frame it starts, so one step is enough to see
        // Target as current.
        host.Step();
        Assert.Equal(taken ? "Target" : "A", a.Current());
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var c = Controller(s_all, State("A", null, To("Target", 0f, When("B", M.If), When("F", M.Greater, 1))), State("Target"));
        var (host, a, _) = Rig(c);
        a.SetBool("B", true);
        // B holds but F is still 0, which is not greater than 1, so three frames pass without a
        // move.
        host.Step(3);
        Assert.Equal("A", a.Current());
        a.SetFloat("F", 2);
        host.Step();
        Assert.Equal("Target", a.Current());
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it_and_only_then()
    {
        // A -(bool Go)-> B -(trigger T)-> C -(trigger T)-> A
        var c = Controller(s_all,
            State("A", null, To("B", 0f, When("B", M.If))),
            State("B", null, To("C", 0f, When("T", M.If))),
            State("C", null, To("A", 0f, When("T", M.If))));
        var (host, a, _) = Rig(c);
        host.Step();
        a.SetTrigger("T");
        host.Step(5);
        // nothing in A tests the trigger: it waits
        Assert.Equal("A", a.Current());
        Assert.True(a.IsTriggerSet("T"));

        a.SetBool("B", true);
        host.Step(); // A -> B
        host.Step(); // B -> C, using the trigger
        Assert.Equal("C", a.Current());
        Assert.False(a.IsTriggerSet("T"));
        host.Step(5);
        Assert.Equal("C", a.Current()); // used up: C does not go on to A
    }

    [Fact]
    public void ResetTrigger_takes_a_waiting_trigger_back()
    {
        var c = Controller(s_all, State("A", null, To("B", 0f, When("T", M.If))), State("B"));
        var (host, a, _) = Rig(c);
        a.SetTrigger("T");
        a.ResetTrigger("T");
        host.Step(3);
        Assert.Equal("A", a.Current());
    }

    [Fact]
    public void Resetting_a_trigger_of_no_name_does_nothing_and_logs_nothing()
    {
        var (host, a, _) = Rig(Controller(s_all, State("A")));
        // Null and empty count as no name at all and stay silent, unlike SetFloat with an unknown
        // name, which logs a line.
        a.ResetTrigger(null);
        a.ResetTrigger("");
        host.Step();
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void The_first_transition_in_the_list_that_holds_is_taken()
    {
        // Both transitions test the same bool, so their order in the list is all that decides.
        var c = Controller(s_all,
            State("A", null, To("First", 0f, When("B", M.If)), To("Second", 0f, When("B", M.If))),
            State("First"), State("Second"));
        var (host, a, _) = Rig(c);
        a.SetBool("B", true);
        host.Step();
        Assert.Equal("First", a.Current());
    }

    // ---- exit time ----

    private static AnimationClip OneSecond(string name) => Clip(name, 1f, MoveX("Body", (0, 0), (1, 1)));

    [Fact]
    public void An_exit_time_alone_leaves_the_state_in_the_frame_it_is_reached()
    {
        var attack = OneSecond("Attack");
        // With an exit time and no conditions, the state's own clock decides alone.
        var t = To("Idle");
        t.hasExitTime = true;
        t.exitTime = 0.9f;
        var s = State("Attack", attack, t);
        s.loop = false;
        var (host, a, _) = Rig(Controller([], s, State("Idle")));
        host.FrameDelta = 0.1f;
        host.Step(); // enters Attack at 0
        host.Step(8);
        Assert.Equal("Attack", a.Current());
        // One step to enter and eight of 0.1 s give 0.8. The check rounds to three places because
        // adding 0.1 repeatedly is not exact in floats.
        Assert.Equal(0.8f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        host.Step();
        Assert.Equal("Idle", a.Current());
    }

    [Fact]
    public void With_conditions_an_exit_time_on_a_clip_that_does_not_loop_waits_for_both()
    {
        var t = To("Idle", 0f, When("B", M.If));
        t.hasExitTime = true;
        t.exitTime = 0.5f;
        var s = State("Attack", OneSecond("Attack"), t);
        s.loop = false;
        var (host, a, _) = Rig(Controller(s_all, s, State("Idle")));
        host.FrameDelta = 0.1f;
        a.SetBool("B", true);
        host.Step(4); // 0 .. 0.3: condition holds, time not yet
        Assert.Equal("Attack", a.Current());
        a.SetBool("B", false);
        // These frames run from 0.4 to 0.8, past the exit time of 0.5. On a clip that does not
        // loop a passed exit time stays met, so setting the bool again is enough to leave at 0.9.
        host.Step(5); // past the exit time without the condition
        Assert.Equal("Attack", a.Current());
        a.SetBool("B", true);
        host.Step();
        Assert.Equal("Idle", a.Current());
    }

    [Fact]
    public void On_a_loop_an_exit_time_below_one_is_met_each_time_a_pass_reaches_it()
    {
        var t = To("Next", 0f, When("B", M.If));
        t.hasExitTime = true;
        t.exitTime = 0.5f;
        var (host, a, _) = Rig(Controller(s_all, State("Loop", OneSecond("Loop"), t), State("Next")));
        host.FrameDelta = 0.1f;
        host.Step(8); // normalised 0.7: the 0.5 of the first pass went by without the condition
        a.SetBool("B", true);
        // The bool was set at 0.7, too late for the first pass. The state must wait until a pass
        // reaches 0.5 again, so it holds through 1.4 and leaves at 1.5. A plain check for a time
        // past 0.5 would already leave at 0.8.
        host.Step(7); // 1.4
        Assert.Equal("Loop", a.Current());
        host.Step(); // 1.5
        Assert.Equal("Next", a.Current());
    }

    [Fact]
    public void On_a_loop_an_exit_time_above_one_counts_whole_passes()
    {
        var t = To("Next");
        t.hasExitTime = true;
        // Above one, the exit time is compared with the running total and not with the place
        // inside a pass, so 2 means two full passes of the 1 s clip.
        t.exitTime = 2f;
        var (host, a, _) = Rig(Controller([], State("Loop", OneSecond("Loop"), t), State("Next")));
        host.FrameDelta = 0.25f;
        host.Step(8); // 1.75
        Assert.Equal("Loop", a.Current());
        host.Step(); // 2.0
        Assert.Equal("Next", a.Current());
    }

    [Fact]
    public void Normalised_time_goes_past_one_on_a_clip_that_does_not_loop_while_the_pose_holds_its_end()
    {
        var s = State("Once", OneSecond("Once"));
        s.loop = false;
        var (host, a, body) = Rig(Controller([], s));
        host.FrameDelta = 0.25f;
        // Seven frames of 0.25 s reach 1.5, half a second past the end of the clip. The time goes
        // on counting while the body stays at the last key, x = 1.
        host.Step(7);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(1.5f, info.NormalizedTime, 3);
        Assert.Equal(1f, info.Length);
        Assert.Equal(1f, body.BodyX(), 4);
    }

    // ---- any state ----

    [Fact]
    public void An_any_state_transition_leaves_whatever_state_is_current_and_goes_before_the_state_own()
    {
        var c = Controller(s_all,
            State("A", null, To("B", 0f, When("B", M.If))),
            State("B", null, To("A", 0f, When("F", M.Greater, 0))),
            State("Dead"));
        c.anyStateTransitions = [To("Dead", 0f, When("I", M.Equals, 1))];
        var (host, a, _) = Rig(c);
        a.SetBool("B", true);
        // F is still 0, so B's way back to A does not hold and the second step stays in B.
        host.Step(2);
        Assert.Equal("B", a.Current());
        a.SetFloat("F", 1); // B's own transition holds too
        a.SetInteger("I", 1);
        // Both transitions hold in this frame. If B's own list were tried first, A would be
        // current instead of Dead.
        host.Step();
        Assert.Equal("Dead", a.Current());
    }

    [Fact]
    public void An_any_state_transition_does_not_restart_its_own_state_unless_allowed()
    {
        HookLog.Lines.Clear();
        var dead = State("Dead");
        // The hook writes a line whenever the state is entered, which shows restarts that the
        // state's name alone would hide.
        dead.behaviours = [new HookLog { Label = "Dead" }];
        var c = Controller(s_all, State("A"), dead);
        c.anyStateTransitions = [To("Dead", 0f, When("B", M.If))];
        var (host, a, _) = Rig(c);
        host.FrameDelta = 0.1f;
        a.SetBool("B", true);
        // The bool stays true, so the condition holds in all six frames. Dead is entered in the
        // first and runs on for five of 0.1 s, which gives 0.5; a restart would have put the time
        // back to 0.
        host.Step(6);
        Assert.Equal(["Dead:enter"], HookLog.Lines.Where(l => l.EndsWith("enter", StringComparison.Ordinal)));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        c.anyStateTransitions[0].canTransitionToSelf = true;
        // The controller has already served the first animator, so the changed flag is followed by
        // Recompile before a second one is rigged from it.
        c.Recompile();
        var (host2, a2, _) = Rig(c);
        host2.FrameDelta = 0.1f;
        HookLog.Lines.Clear();
        a2.SetBool("B", true);
        host2.Step(4);
        // The transition now holds and restarts Dead in each of the four frames, so there is one
        // entry a frame and the time ends at 0.
        Assert.Equal(4, HookLog.Lines.Count(l => l == "Dead:enter"));
        Assert.Equal(0f, a2.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_running_cross_fade_takes_no_transition_but_an_any_state_one()
    {
        var c = Controller(s_all,
            State("A", OneSecond("A"), To("B", 1f, When("B", M.If))),
            State("B", OneSecond("B"), To("A", 0f, When("F", M.Greater, 0))),
            State("Dead"));
        c.anyStateTransitions = [To("Dead", 0f, When("T", M.If))];
        var (host, a, _) = Rig(c);
        host.FrameDelta = 0.1f;
        a.SetBool("B", true);
        // The first step starts the fade and the second brings it to 0.1 s of its 1 s.
        host.Step(2);
        Assert.True(a.IsInTransition(0));
        a.SetFloat("F", 1); // B's own way back waits for the fade
        host.Step(2);
        // At 0.3 s the fade is still running, though F already satisfies B's transition. That one
        // has no length, so had it been taken the animator would no longer be in transition.
        Assert.True(a.IsInTransition(0));
        Assert.Equal("A", a.Current());
        Assert.Equal("B", a.GetNextAnimatorStateInfo(0).Name);
        a.SetTrigger("T");
        // The any-state transition has no length either, so Dead replaces the running fade at once
        // and is not blended in.
        host.Step();
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Dead", a.Current());
    }

    [Fact]
    public void A_fade_shows_the_state_being_left_as_current_until_it_ends()
    {
        var c = Controller(s_all, State("A", OneSecond("A"), To("B", 0.3f, When("T", M.If))), State("B", OneSecond("B")));
        var (host, a, _) = Rig(c);
        host.FrameDelta = 0.1f;
        host.Step();
        a.SetTrigger("T");
        host.Step();
        Assert.Equal("A", a.Current());
        Assert.Equal("B", a.GetNextAnimatorStateInfo(0).Name);
        // The fade stood at 0 in the step that took the trigger, so three more steps of 0.1 s
        // complete its 0.3 s.
        host.Step(3);
        Assert.Equal("B", a.Current());
        Assert.False(a.IsInTransition(0));
        // Asking for the next state outside a fade gives an info without a name and does not
        // throw.
        Assert.Equal("", a.GetNextAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void State_info_gives_name_tag_and_full_path_and_answers_by_either()
    {
        var inner = State("HitA");
        inner.tag = "Hit";
        // The target is the sub-machine Hit and not a state, so the transition leads to the state
        // inside it. That is where the full path gets its first part.
        var c = Controller([], State("Idle", null, To("Hit")));
        c.stateMachines = [new AnimatorStateMachine { name = "Hit", states = [inner] }];
        var (host, a, _) = Rig(c);
        host.Step(2);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("HitA", info.Name);
        Assert.Equal("Hit.HitA", info.FullPath);
        Assert.True(info.IsName("HitA"));
        Assert.True(info.IsName("Hit.HitA"));
        Assert.True(info.IsTag("Hit"));
        Assert.False(info.IsName("Idle"));
        // An index past the layer in use throws, where a missing next state only gives an empty
        // info.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void Switching_the_animator_off_and_on_starts_it_afresh_with_default_parameters()
    {
        // The default differs both from 0 and from the 5 set later, so the last checks can tell a
        // restored default from a cleared or a kept value.
        var p = Param("F", P.Float);
        p.defaultFloat = 0.25f;
        var c = Controller([p, Param("B", P.Bool)], State("A", null, To("B", 0f, When("B", M.If))), State("B"));
        var (host, a, _) = Rig(c);
        a.SetBool("B", true);
        a.SetFloat("F", 5);
        host.Step(2);
        Assert.Equal("B", a.Current());
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        // With the bool back at false, A's transition no longer holds, so the restarted animator
        // stays in A.
        host.Step();
        Assert.Equal("A", a.Current());
        Assert.Equal(0.25f, a.GetFloat("F"));
        Assert.False(a.GetBool("B"));
    }

    [Fact]
    public void An_unknown_parameter_or_a_wrong_kind_is_logged_once_and_ignored()
    {
        var c = Controller([Param("F", P.Float)], State("A"));
        var (host, a, _) = Rig(c);
        // Three rounds show that a repeated mistake logs one line and not one per call. Setting F
        // as a trigger must also leave its float value at 0.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Nope", 1);
            a.SetTrigger("F");
        }
        Assert.Equal(0f, a.GetFloat("F"));
        Assert.Single(host.LogLines, l => l.Contains("no parameter 'Nope'", StringComparison.Ordinal));
        Assert.Single(host.LogLines, l => l.Contains("'F'", StringComparison.Ordinal) && l.Contains("not a Trigger", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_and_cross_fade_go_to_a_named_state_at_the_next_update()
    {
        var c = Controller([], State("A", OneSecond("A")), State("B", OneSecond("B")), State("C", OneSecond("C")));
        var (host, a, _) = Rig(c);
        // Asks for B from half way. The next step enters it at exactly 0.5, without adding that
        // frame's time.
        a.Play("B", 0, 0.5f);
        host.Step();
        Assert.Equal("B", a.Current());
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // The length is in seconds. One step later the fade has begun, so C shows as the next
        // state while B is being left.
        a.CrossFadeInFixedTime("C", 0.5f);
        host.Step();
        Assert.Equal("C", a.GetNextAnimatorStateInfo(0).Name);
        // No step follows, so the missing state has to be logged by the call itself.
        a.Play("Missing");
        Assert.Contains(host.LogLines, l => l.Contains("no state 'Missing'", StringComparison.Ordinal));
    }
}
