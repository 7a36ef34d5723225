/*
 * Checks the yes-or-no decisions that steer the AI state machine: distance limits, line of sight,
 * timers, list counts, health and animation flags. A test builds an AiRig, steps its host, and
 * then either calls Decide directly on the controller or hangs the decision on a state's
 * transitions and lets the frame loop ask it. The difference matters for the timers: they advance
 * by one frame, a sixtieth of a second, per asking, so the number of Decide calls is part of what
 * is tested.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.AI;
using static HoleDefence.Game.Tests.AI.AiRig;

namespace HoleDefence.Game.Tests.AI;

public class DecisionTests
{
    /// <summary>
    /// The hero goes on the Z axis, so the number passed in is the distance that the decisions
    /// measure. The single step lets the controller run once before a test asks it anything.
    /// </summary>
    private static AiRig Placed(float distance)
    {
        var rig = new AiRig(NewState("S"), heroAt: new Vector3(0f, 0f, distance));
        rig.Host.Step();
        return rig;
    }

    /// <summary>
    /// 1.5, 2 and 2.5 are exact as floats, so the middle case really sits on the limit and tells
    /// "at most" from "less than".
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2f, true)]
    [InlineData(2.5f, false)]
    public void Attack_range_includes_its_bound(float distance, bool expected) =>
        Assert.Equal(expected, new DistanceAttackRange { Distance = 2f }.Decide(Placed(distance).Controller));

    /// <summary>
    /// The mirror of the attack range: at exactly 2 the answer is false, and 2.01 is the first case
    /// beyond the limit.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.01f, true)]
    [InlineData(1f, false)]
    public void Greater_excludes_its_bound(float distance, bool expected) =>
        Assert.Equal(expected, new DistanceGreater { GreaterDistance = 2f }.Decide(Placed(distance).Controller));

    /// <summary>
    /// The property names read the other way round from the interval: LowerDistance is the upper
    /// limit and GreaterDistance the lower one, so 2 &lt; distance &lt; 5 is true and both 2 and 5
    /// are false.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2f, false)]
    [InlineData(5f, false)]
    [InlineData(4.99f, true)]
    public void Between_excludes_both_bounds(float distance, bool expected) =>
        Assert.Equal(expected, new DistanceLowAndGrtr { LowerDistance = 5f, GreaterDistance = 2f }.Decide(Placed(distance).Controller));

    [Fact]
    public void Distances_are_measured_in_three_dimensions_to_the_player_point()
    {
        var rig = Placed(0f);
        // Hero and enemy are 3 apart in height and 4 apart along X, so the distance is the square
        // root of 9 + 16, which is 5 and lies on the inclusive limit.
        rig.Hero.Transform.Position = new Vector3(0f, 3f, 0f);
        rig.Enemy.Transform.Position = new Vector3(4f, 0f, 0f);
        var point = new SceneObject("chest");
        point.Transform.Position = new Vector3(4f, 0f, 5f);
        Assert.True(new DistanceAttackRange { Distance = 5f }.Decide(rig.Controller));
        // Once this point is set, it is measured to: from (4, 0, 0) to (4, 0, 5) is again exactly
        // 5, so a limit of 5 holds and one of 4.9 does not.
        rig.Controller.PlayerCenterPosition = point.Transform;
        Assert.True(new DistanceAttackRange { Distance = 5f }.Decide(rig.Controller));
        Assert.False(new DistanceAttackRange { Distance = 4.9f }.Decide(rig.Controller));
    }

    [Fact]
    public void With_no_hero_no_distance_decision_answers_true()
    {
        var rig = Placed(3f);
        Component.Destroy(rig.Hero);
        // The step lets the destruction take effect before the decisions are asked.
        rig.Host.Step();
        // The limits here and below would be met by a hero at the old distance of 3 (3 <= 100, 3 >
        // 0, -1 < 3 < 100, 3 < 100), so a false answer comes from the missing hero and not from
        // the numbers.
        Assert.False(new DistanceAttackRange { Distance = 100f }.Decide(rig.Controller));
        Assert.False(new DistanceGreater { GreaterDistance = 0f }.Decide(rig.Controller));
        Assert.False(new DistanceLowAndGrtr { LowerDistance = 100f, GreaterDistance = -1f }.Decide(rig.Controller));
        Assert.False(new DistanceLower { LowerDistance = 100f }.Decide(rig.Controller));
    }

    private const int WallLayer = 9;

    /// <summary>
    /// The mask is a bit set of layers: 1 &lt;&lt; 9 selects the wall's layer and 0 selects none. A
    /// wall that the mask leaves out does not block, and neither does a mask without a wall.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(false, 1 << WallLayer, true)]
    [InlineData(true, 1 << WallLayer, false)]
    public void Lower_is_blocked_only_by_a_wall_on_its_layers(bool wallBetween, int mask, bool expected)
    {
        var rig = new AiRig(NewState("S"), heroAt: new Vector3(0f, 1f, 6f));
        var eye = new SceneObject("eye");
        eye.Transform.SetParent(rig.Enemy.Transform, false);
        // Raising the eye by 1 makes the line to the hero level at height 1. The wall spans
        // heights 0 to 2 and depths 2.75 to 3.25, so a line from depth 0 to 6 must cross it.
        eye.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        rig.Controller.LineCastPosition = eye.Transform;
        if (wallBetween)
        {
            var wall = new SceneObject("wall") { Layer = WallLayer };
            wall.Transform.Position = new Vector3(0f, 1f, 3f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
        }
        rig.Host.Step(2);
        var d = new DistanceLower { LowerDistance = 10f, FriendlyLayer = mask };
        Assert.Equal(expected, d.Decide(rig.Controller));
        // The hero is exactly 6 from the eye and about 6.08 from the enemy's origin. Neither is
        // below 6, so the answer is false with or without a wall.
        Assert.False(new DistanceLower { LowerDistance = 6f, FriendlyLayer = mask }.Decide(rig.Controller));
    }

    [Fact]
    public void Wait_time_counts_per_character_so_two_enemies_on_one_asset_keep_their_own_pace()
    {
        // One decision object is asked for both characters, so the elapsed time has to be kept per
        // controller. A single shared count would advance twice a frame and answer near frame 30.
        var wait = new WaitTime { WaitTimer = 1f };
        var rig = new AiRig(NewState("S"));
        var second = new SceneObject("enemy 2").AddComponent<StateController>();
        second.currentstate = NewState("S2");
        // -1 means "has not answered true yet", which lets the loop keep just the first true frame
        // of each character.
        int firstTrue = -1, secondTrue = -1;
        for (int frame = 0; frame < 80; frame++)
        {
            rig.Host.Step();
            if (wait.Decide(rig.Controller) && firstTrue < 0) firstTrue = frame;
            if (wait.Decide(second) && secondTrue < 0) secondTrue = frame;
        }
        // one frame step per asking: a second is reached after 60 askings, for each of them
        Assert.InRange(firstTrue, 60, 61);
        Assert.Equal(firstTrue, secondTrue);
    }

    [Fact]
    public void Wait_time_for_a_single_user_restarts_when_it_answers_and_not_on_a_move()
    {
        var wait = new WaitTime { WaitTimer = 0.5f };
        var remain = NewState("Remain");
        var other = NewState("Other");
        var s = NewState("S", transitions: When(wait, other, remain));
        // The two states refer to each other, so this transition can be set only after both exist.
        // The same wait object serves both directions, which shows that a change of state does not
        // by itself restart it.
        other.transitions = [When(wait, s, remain)];
        var rig = new AiRig(s, remain);
        var moves = new List<float>();
        rig.Controller.StateChange.AddListener(_ => moves.Add(Time.GameTime));
        // A round takes 30 or 31 frames, at most about 0.517 seconds. Four rounds therefore end by
        // about 2.07 seconds, inside the 2.1 played, and a fifth cannot.
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(4, moves.Count);
        for (int i = 1; i < moves.Count; i++) Assert.InRange(moves[i] - moves[i - 1], 0.49f, 0.53f);
        Assert.InRange(wait.Timer, 0f, 0.5f);
    }

    [Fact]
    public void Wait_time_of_zero_is_true_on_every_call()
    {
        var rig = Placed(1f);
        var wait = new WaitTime();
        for (int i = 0; i < 5; i++) Assert.True(wait.Decide(rig.Controller));
    }

    /// <summary>
    /// Full means exactly the wanted number: four listed when three are wanted is not full. With
    /// zero wanted, an empty list is full and empty at once.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(0, 0, true)]
    public void List_full_tests_for_equality(int wanted, int listed, bool expected)
    {
        var rig = Placed(1f);
        for (int i = 0; i < listed; i++) rig.Controller.Characters.Add(new SceneObject("c" + i));
        Assert.Equal(expected, new ListFullCheckDecision { checkHowmanyChar = wanted }.Decide(rig.Controller));
        Assert.Equal(listed == 0, new ListEmptyCheckDecision().Decide(rig.Controller));
    }

    /// <summary>
    /// A single step must do both things: switch the object off and still complete the move to the
    /// target state, although the character is inactive by then.
    /// </summary>
    [Fact]
    public void Disable_self_with_no_time_switches_the_character_off_at_its_first_asking()
    {
        var remain = NewState("Remain");
        var gone = NewState("Gone");
        var s = NewState("S", transitions: When(new DisableSelfDecision { ResetWithTimer = 0f }, gone, remain));
        var rig = new AiRig(s, remain);
        rig.Host.Step();
        Assert.False(rig.Enemy.ActiveSelf);
        Assert.Same(gone, rig.Controller.currentstate);
    }

    [Fact]
    public void Two_disable_self_transitions_advance_the_count_down_twice_a_frame()
    {
        var remain = NewState("Remain");
        var disable = new DisableSelfDecision { ResetWithTimer = 1f };
        // Both outcomes lead to the remain state, so the controller stays in S and its count is
        // not disturbed by a move. Each of the two transitions asks the decision once per frame.
        var s = NewState("S", transitions: [When(disable, remain, remain), When(disable, remain, remain)]);
        var rig = new AiRig(s, remain);
        rig.Host.Step(10);
        Assert.Equal(20f / 60f, rig.Controller.stateTimeElapsed, 1e-4f);
        // Thirty steps make 60 askings, a full second, and the character is still active. The
        // asking that finds the second already used up comes in step 31.
        rig.Host.Step(20);
        Assert.True(rig.Enemy.ActiveSelf);
        rig.Host.Step();
        Assert.False(rig.Enemy.ActiveSelf);
    }

    [Fact]
    public void Dead_follows_the_health_flag()
    {
        var rig = Placed(1f);
        var health = rig.Enemy.AddComponent<Qor_Health>();
        var dead = new DeadDecision();
        Assert.False(dead.Decide(rig.Controller));
        // The controller answers through its own Health reference, so the component is handed over
        // here before the flag is raised.
        rig.Controller.Health = health;
        health.isDead = true;
        Assert.True(dead.Decide(rig.Controller));
    }

    [Fact]
    public void The_random_wait_decision_is_the_controller_rule()
    {
        var rig = Placed(1f);
        // The wait is two frames long. No host step lies between the calls below: each asking adds
        // one frame, the third finds the wait reached, and the timer goes back to 0 for the next
        // round.
        rig.Controller.WaitTimer = 2f / 60f;
        var d = new RandomWaitTimeDecision();
        Assert.False(d.Decide(rig.Controller));
        Assert.False(d.Decide(rig.Controller));
        Assert.True(d.Decide(rig.Controller));
        Assert.Equal(0f, rig.Controller.RandomTimer);
    }

    [Fact]
    public void Anim_finish_check_reads_the_controller_flag()
    {
        var rig = Placed(1f);
        var d = new AnimFinishCheckDecision();
        Assert.False(d.Decide(rig.Controller));
        rig.Controller.AnimOver = true;
        Assert.True(d.Decide(rig.Controller));
    }
}
