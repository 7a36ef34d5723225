/*
 * Checks the second, trailing health bar, which holds its old fill after a hit and then catches up
 * with the main bar. Qor_Health writes Bar01 at once and leaves Bar02 to a Qor_HealthAnim that it
 * adds and links when it starts. Build returns after the first step, so that link is already made,
 * and the tests move the real clock by hand to place frames just before and after the end of a
 * hold.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.Health;

public class TrailingBarTests
{
    private static (HeadlessHost host, Qor_Health health, Image bar1, Image bar2) Build(Action<SceneObject>? extra = null)
    {
        // Stepping frames must not advance real time here, or the five steps at 0.399 s would run
        // past the 0.4 s hold.
        var host = new HeadlessHost { RealClockFollowsFrames = false };
        Qor_Health? health = null;
        Image? b1 = null, b2 = null;
        host.NewScene(_ =>
        {
            var go = new SceneObject("hero");
            // Runs before Qor_Health is added, so a test can place its own companion for the
            // health component to find at start.
            extra?.Invoke(go);
            health = go.AddComponent<Qor_Health>();
            health.Diffuculty = new Qor_Diffuculty();
            b1 = new SceneObject("bar1").AddComponent<Image>();
            b2 = new SceneObject("bar2").AddComponent<Image>();
            health.Bar01 = b1;
            health.Bar02 = b2;
        });
        host.Step();
        return (host, health!, b1!, b2!);
    }

    [Fact]
    public void Start_adds_and_configures_a_companion()
    {
        var (_, health, b1, b2) = Build();
        var anim = health.GetComponent<Qor_HealthAnim>();
        Assert.NotNull(anim);
        Assert.Same(anim, health._HealthAnim);
        Assert.Same(b1, anim!.Bar01);
        Assert.Same(b2, anim.Bar02);
        Assert.Equal(10f, anim.BarSpeed);
        Assert.Equal(0.4f, anim.BarDelay);
    }

    [Fact]
    public void Burst_of_hits_holds_the_bar_until_the_first_hold_ends_on_real_time()
    {
        var (host, health, b1, b2) = Build();
        Time.TimeScale = 0.5f; // the hold counts real seconds; the catch-up uses scaled frame time
        health.HealthDecrease(10);
        for (int i = 0; i < 2; i++)
        {
            host.AdvanceRealTime(0.1);
            host.Step();
            health.HealthDecrease(10);
        }
        Assert.Equal(0.7f, b1.FillAmount, 5);

        host.AdvanceRealTime(0.199);   // 0.399 s after the first hit
        host.Step(5);
        Assert.Equal(1f, b2.FillAmount);

        host.AdvanceRealTime(0.001);   // the first hold ends in this frame's routines, after Update
        host.Step();
        Assert.Equal(1f, b2.FillAmount);

        host.Step();                   // the later holds are still running but no longer hold it
        // One frame of interpolation from 1 toward 0.7: scaled frame time times the default
        // BarSpeed of 10, limited to 0..1 so it cannot overshoot.
        float step = Math.Clamp(host.FrameDelta * 0.5f * 10f, 0f, 1f);
        Assert.Equal(1f + (0.7f - 1f) * step, b2.FillAmount, 5);
        host.Step(300);
        Assert.Equal(0.7f, b2.FillAmount, 3);
    }

    [Fact]
    public void A_designer_anim_already_on_the_object_is_left_unlinked()
    {
        Qor_HealthAnim? own = null;
        var (host, health, _, b2) = Build(go =>
        {
            own = go.AddComponent<Qor_HealthAnim>();
            own.BarSpeed = 3f;
        });
        // An existing companion suppresses the automatic one but receives neither the link nor the
        // bars, so a hit starts no hold and Bar02 stays full.
        Assert.Null(health._HealthAnim);
        Assert.Equal(3f, own!.BarSpeed);
        Assert.Null(own.Bar02);
        health.HealthDecrease(50);
        Assert.False(own.DelayLerp);
        host.Step();
        Assert.Equal(1f, b2.FillAmount);
    }
}
