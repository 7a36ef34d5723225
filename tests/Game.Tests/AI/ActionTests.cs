/*
 * Checks the AI actions one by one, by putting them in a state that a StateController runs, or by
 * calling Act directly. AiRig supplies the hero, the enemy and its controller; a test sets the
 * controller's fields, steps the host and inspects the enemy, the controller, the scene or the
 * log. Components and firing points are assigned before the first step, as the actions read them
 * from the controller. Transitions use ScriptedDecision, whose answer a test can flip between
 * frames, and a remain state that stands for staying put.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.AI;
using static HoleDefence.Game.Tests.AI.AiRig;

namespace HoleDefence.Game.Tests.AI;

public class ActionTests
{
    /// <summary>
    /// The hero stands 2 units higher at x 5. With a turn speed of 1 a single frame must finish the
    /// turn and drop the height, leaving forward at +X; with either switch off the rotation is
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Rotate_player_turns_only_while_both_switches_are_on(bool turnActive, bool turnPlayer, bool turns)
    {
        var rig = new AiRig(NewState("S", [new RotatePlayerAction { turnSpeed = 1f }]), heroAt: new Vector3(5f, 2f, 0f));
        rig.Controller.TurnActive = turnActive;
        rig.Controller.TurnPlayer = turnPlayer;
        rig.Host.Step();
        var forward = rig.Enemy.Transform.Forward;
        if (turns)
        {
            // a full share turns straight at the hero, on the ground plane
            Assert.Equal(1f, forward.X, 1e-4f);
            Assert.Equal(0f, forward.Y, 1e-4f);
        }
        else Assert.Equal(Quaternion.Identity, rig.Enemy.Transform.Rotation);
    }

    /// <summary>
    /// Forward is +Z and the hero is at +X, 90 degrees away, so one call with the action's default
    /// speed turns 5 percent of that, 4.5 degrees. After NotTurnPlayerFunc three further frames
    /// must change nothing.
    /// </summary>
    [Fact]
    public void Rotate_player_moves_a_fixed_share_of_the_turn_per_call()
    {
        var rig = new AiRig(NewState("S", [new RotatePlayerAction()]), heroAt: new Vector3(5f, 0f, 0f));
        rig.Controller.TurnPlayerFunc();
        rig.Host.Step();
        float angle = MathF.Acos(Vector3.Dot(rig.Enemy.Transform.Forward, Vector3.UnitZ)) * 180f / MathF.PI;
        Assert.Equal(90f * 0.05f, angle, 0.01f);
        rig.Controller.NotTurnPlayerFunc();
        var held = rig.Enemy.Transform.Rotation;
        rig.Host.Step(3);
        Assert.Equal(held, rig.Enemy.Transform.Rotation);
    }

    /// <summary>
    /// Refilling health and clearing isDead are separate steps: the action restores the amount, and
    /// the flag is worked out again by the next health change. An increase of 0 is enough for that,
    /// so code that reads isDead right after the action still sees true.
    /// </summary>
    [Fact]
    public void Reset_health_on_a_dead_character_refills_it_and_leaves_it_dead_until_the_next_change()
    {
        var rig = new AiRig(NewState("S"));
        var health = rig.Enemy.AddComponent<Qor_Health>();
        health.Diffuculty = new Qor_Diffuculty();
        rig.Controller.Health = health;
        rig.Host.Step();
        health.Kill();
        Assert.True(health.isDead);

        new ResetHealthAction().Act(rig.Controller);
        Assert.Equal(health.Max, health._Health);
        Assert.True(health.isDead);
        health.HealthIncrease(0);
        Assert.False(health.isDead);
    }

    [Fact]
    public void Change_state_in_the_actions_moves_at_once_but_the_frame_asks_the_old_state_transitions()
    {
        var remain = NewState("Remain");
        var asked = new ScriptedDecision(false);
        var notAsked = new ScriptedDecision(false);
        var onceOfTarget = new CountingAction();
        var target = NewState("Target", once: [onceOfTarget], transitions: When(notAsked, remain, remain));
        // Either answer leads to the remain state, so no transition can move the controller and
        // the change seen below comes from the action alone. The two decisions only record which
        // state's transitions were asked.
        var s = NewState("S", [new ChangeStateAction { ChangeTothisState = target }], transitions: When(asked, remain, remain));
        var rig = new AiRig(s, remain);
        int raised = 0;
        rig.Controller.StateChange.AddListener(_ => raised++);
        rig.Host.Step();

        Assert.Same(target, rig.Controller.currentstate);
        // A change made by an action skips the bookkeeping of a transition: previousState stays
        // empty and StateChange is not raised.
        Assert.Null(rig.Controller.previousState);
        Assert.Equal(1, asked.Calls);
        Assert.Equal(0, notAsked.Calls);
        Assert.Equal(0, raised);
        // the first frame's once-actions had not run yet, so the target's run now
        Assert.Equal(1, onceOfTarget.Runs);
    }

    /// <summary>
    /// Two frames run the action twice, yet the message about the missing state may appear once.
    /// </summary>
    [Fact]
    public void Change_state_with_no_target_keeps_the_state()
    {
        var s = NewState("S", [new ChangeStateAction()]);
        var rig = new AiRig(s, NewState("Remain"));
        rig.Host.Step(2);
        Assert.Same(s, rig.Controller.currentstate);
        Assert.Single(rig.Host.LogLines, l => l.Contains("names no state", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two values always differ, so an action that mixed up its fields would fail.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Rigid_body_switch_sets_kinematic_then_gravity(bool kinematic, bool gravity)
    {
        var rig = new AiRig(NewState("S", [new RigidBodyOnOffAction { IsKinematic = kinematic, Gravity = gravity }]));
        rig.Controller.rb = rig.Enemy.AddComponent<Rigidbody>();
        rig.Host.Step();
        Assert.Equal(kinematic, rig.Controller.rb.IsKinematic);
        Assert.Equal(gravity, rig.Controller.rb.UseGravity);
    }

    private static SceneObject ShotTemplate()
    {
        var shot = SceneObject.CreateTemplate("Shot");
        var body = shot.AddComponent<Rigidbody>();
        // Without gravity a shot keeps the direction it was launched in, so its velocity can still
        // be compared with the aim seconds later.
        body.UseGravity = false;
        shot.AddComponent<SphereCollider>().IsTrigger = true;
        return shot;
    }

    /// <summary>
    /// At 60 frames a second the loop covers five seconds, enough for shots near 1.5, 3 and 4.5
    /// seconds; the ranges leave room for a few frames. The enemy faces +X while the hero lies in
    /// direction (-4, 0, 10) from the muzzle, so a shot along the muzzle's own forward would fail
    /// the last check.
    /// </summary>
    [Fact]
    public void Fire_shoots_every_offset_from_the_firing_point_and_pushes_toward_the_player()
    {
        var shot = ShotTemplate();
        var fire = new FireAction { FireObject = shot, FireSpeed = new Vector2(2f, 2f), FireOffset = 1.5f };
        var rig = new AiRig(NewState("S", [fire]), heroAt: new Vector3(0f, 1f, 10f));
        rig.Enemy.Transform.Position = new Vector3(3f, 0f, 0f);
        rig.Enemy.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        var muzzle = new SceneObject("muzzle");
        muzzle.Transform.SetParent(rig.Enemy.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        rig.Controller.SpawnDirection = [muzzle.Transform];
        var shotTimes = new List<float>();
        var seen = new HashSet<SceneObject>();
        SceneObject? first = null;
        for (int i = 0; i < 60 * 5; i++)
        {
            rig.Host.Step();
            foreach (var o in SceneManager.GetActiveScene().RootObjects)
                if (o.Name == "Shot (Clone)" && seen.Add(o))
                {
                    first ??= o;
                    shotTimes.Add(Time.GameTime);
                }
        }
        Assert.Equal(3, shotTimes.Count);
        Assert.InRange(shotTimes[0], 1.49f, 1.54f);
        Assert.InRange(shotTimes[1] - shotTimes[0], 1.49f, 1.54f);
        Assert.InRange(shotTimes[2] - shotTimes[1], 1.49f, 1.54f);
        // fired from (0, 1, 1) in the enemy's frame, i.e. one unit to its right (world +x after the turn)
        var start = new Vector3(4f, 1f, 0f);
        var velocity = first!.GetComponent<Rigidbody>()!.Velocity;
        var towardHero = Vector3.Normalize(new Vector3(0f, 1f, 10f) - start);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(velocity), towardHero), 1e-3f);
    }

    /// <summary>
    /// Both states hold the same action and lead to each other. The flip comes after one second,
    /// short of the 1.5 second offset, so no shot has restarted the timer; a reset on the state
    /// change would leave it near 0 instead of just over 1.
    /// </summary>
    [Fact]
    public void The_fire_timer_keeps_counting_across_state_changes()
    {
        var fire = new FireAction { FireObject = ShotTemplate(), FireSpeed = Vector2.One, FireOffset = 1.5f };
        var remain = NewState("Remain");
        var flip = new ScriptedDecision(false);
        var a = NewState("A", [fire], transitions: When(flip, null, remain));
        var b = NewState("B", [fire], transitions: When(flip, a, remain));
        // The two states refer to each other, so the first one's target can be filled in only
        // after the second exists.
        a.transitions[0]!.trueState = b;
        var rig = new AiRig(a, remain);
        rig.Controller.SpawnDirection = [rig.Enemy.Transform];
        rig.Host.StepSeconds(1f);
        flip.Answer = true;
        rig.Host.Step();
        flip.Answer = false;
        Assert.Same(b, rig.Controller.currentstate);
        Assert.InRange(rig.Controller.FireTimer, 0.99f, 1.05f);
    }

    [Fact]
    public void Fire_without_a_firing_point_shoots_nothing_and_says_so_once()
    {
        // With an offset of 0 a shot is due at once, so the lack of clones is due to the missing
        // firing point and not to the timer.
        var fire = new FireAction { FireObject = ShotTemplate(), FireOffset = 0f };
        var rig = new AiRig(NewState("S", [fire]));
        rig.Host.Step(5);
        Assert.DoesNotContain(SceneManager.GetActiveScene().RootObjects, o => o.Name.StartsWith("Shot", StringComparison.Ordinal));
        Assert.Single(rig.Host.LogLines, l => l.Contains("firing point", StringComparison.Ordinal));
    }
}
