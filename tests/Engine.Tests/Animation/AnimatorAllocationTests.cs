/*
 * Checks that a newly built animator can start, swing, call its strike events and return to
 * walking without allocating managed memory on the test's thread. A first character runs the whole
 * cycle as a warm-up, then a second one, built from the same controller but with another receiver
 * type, is measured frame by frame. The shared controller leaves the second character's own
 * first-time work as what is measured.
 */
using HoleDefence.Engine.Animation;
using static HoleDefence.Engine.Tests.Animation.AnimKit;

namespace HoleDefence.Engine.Tests.Animation;

public class AnimatorAllocationTests
{
    /// <summary>Takes a swing's strike event (each its own type, so each character's event
    /// operation is looked up and compiled afresh).</summary>
    public sealed class FirstStriker : Component
    {
        public int Strikes;
        public void Strike() => Strikes++;
    }

    public sealed class SecondStriker : Component
    {
        public int Strikes;
        public void Strike() => Strikes++;
    }

    private static AnimatorController Brawler()
    {
        // Walk loops until the trigger starts a 0.1 s fade to Swing. Swing plays once for 0.5 s,
        // strikes at 0.2 and 0.3, then fades back at its end, so one trigger gives exactly two
        // strikes.
        var walk = Clip("Walk", 1f, MoveX("Body", (0, 0), (0.5f, 1), (1, 0)));
        var swing = Clip("Swing", 0.5f, MoveX("Body", (0, 0), (0.5f, 2)), MoveX("Arm", (0, 0), (0.5f, 1)));
        swing.events = [new AnimationEvent { time = 0.2f, function = "Strike" }, new AnimationEvent { time = 0.3f, function = "Strike" }];
        var back = To("Walk", 0.1f);
        back.hasExitTime = true;
        back.exitTime = 1f;
        var swingState = State("Swing", swing, back);
        swingState.loop = false;
        return Controller([Param("Attack", AnimatorControllerParameterType.Trigger)],
            State("Walk", walk, To("Swing", 0.1f, When("Attack", AnimatorConditionMode.If))), swingState);
    }

    private static (Animator Animator, Func<int> Strikes) Character<T>(AnimatorController controller, Func<T, int> strikes) where T : Component, new()
    {
        // as content builds one: parts and settings in before the object is switched on
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        new SceneObject("Body").Transform.SetParent(o.Transform, false);
        new SceneObject("Arm").Transform.SetParent(o.Transform, false);
        var receiver = o.AddComponent<T>();
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        o.SetActive(true);
        return (a, () => strikes(receiver));
    }

    [Fact]
    public void A_fresh_animator_starts_swings_and_strikes_for_the_first_time_without_allocating()
    {
        var host = new HeadlessHost(frameDelta: 0.05f);
        host.NewScene();
        var controller = Brawler();
        var warm = Character<FirstStriker>(controller, r => r.Strikes);
        host.Step(3);
        warm.Animator.SetTrigger("Attack");
        host.Step(30);
        Assert.Equal(2, warm.Strikes());

        var fresh = Character<SecondStriker>(controller, r => r.Strikes);
        long worst = 0;
        // At 0.05 s a frame, the trigger on frame 3 leaves 27 frames, or 1.35 s: enough for both
        // fades and the swing.
        for (int i = 0; i < 30; i++)
        {
            if (i == 3) fresh.Animator.SetTrigger("Attack");
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            // Keeping the largest single frame means one allocating frame fails the test, wherever
            // it falls.
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // These two checks prove the full cycle ran; otherwise an idle animator would pass with
        // zero bytes.
        Assert.Equal(2, fresh.Strikes());
        Assert.Equal("Walk", fresh.Animator.Current());
        Assert.Equal(0, worst);
        Assert.Empty(host.LogLines);
    }
}
