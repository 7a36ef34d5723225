/*
 * Drives Qor_Health on a scene object in a headless host and checks both the resulting state and
 * the exact text and order of the events it raises. A test builds a Rig, whose listeners turn
 * events into strings in one shared list, then calls the health methods directly and reads that
 * list. Damage passes through the linked difficulty's multiplier before it reaches the health
 * value, while healing does not. Event indexes such as Events[0] and Events[^1] rely on the raise
 * order fixed by the first test.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.Health;

public class QorHealthTests
{
    /// <summary>
    /// Listeners are attached once the scene is built, so events raised during enabling would not
    /// be recorded, while those raised by the first step would.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly Qor_Health Health;
        public readonly Qor_Diffuculty Difficulty = new();
        public readonly List<string> Events = [];

        /// <summary>
        /// The setup callback runs inside scene construction, so its values are in place before the
        /// enable and start resets read them. Passing start as false leaves the first Step to the
        /// test.
        /// </summary>
        public Rig(Action<Qor_Health>? setup = null, bool start = true)
        {
            Qor_Health? h = null;
            Host.NewScene(_ =>
            {
                var go = new SceneObject("hero");
                h = go.AddComponent<Qor_Health>();
                h.Diffuculty = Difficulty;
                setup?.Invoke(h);
            });
            Health = h!;
            // The flag is read at the moment the event is raised, which lets tests see whether
            // isDead was set before or after the listeners ran.
            Health.Dead.AddListener(() => Events.Add($"Dead(isDead={Health.isDead})"));
            Health.TakeDamage.AddListener(() => Events.Add("TakeDamage"));
            Health.TakeDamageWithValue.AddListener(v => Events.Add($"TakeDamageWithValue({v})"));
            Health.HealthDecreaseValue.AddListener(v => Events.Add($"HealthDecreaseValue({v})"));
            Health.HealthAdded.AddListener(v => Events.Add($"HealthAdded({v})"));
            Health.GetCurrentHealth.AddListener(v => Events.Add($"GetCurrentHealth({v})"));
            Health.GetCurrentHealthNormalized.AddListener(v => Events.Add($"Normalized({v:0.###})"));
            if (start) Host.Step();
        }
    }

    [Fact]
    public void Decrease_raises_every_event_in_order_and_sets_the_main_bar()
    {
        var rig = new Rig(h => h.Bar01 = h.SceneObject.AddComponent<Image>());
        Assert.Equal(100, rig.Health._Health);
        rig.Health.HealthDecrease(30);
        Assert.Equal(70, rig.Health._Health);
        // TakeDamageWithValue carries the health that remains, 70, while HealthDecreaseValue
        // carries the amount asked for, 30.
        Assert.Equal(["HealthDecreaseValue(30)", "TakeDamage", "TakeDamageWithValue(70)", "GetCurrentHealth(70)", "Normalized(0.7)"], rig.Events);
        Assert.Equal(0.7f, rig.Health.Bar01!.FillAmount, 5);
        Assert.False(rig.Health.isDead);
    }

    [Theory]
    [InlineData(1, 7, 10)]       // 10.5 truncated
    [InlineData(3, 1, 0)]        // 0.5 truncated: nothing removed
    [InlineData(2, 7, 7)]
    [InlineData(4, 50, 0)]       // unknown difficulty multiplies by 0
    [InlineData(1, -7, -10)]     // truncation toward zero
    public void Damage_is_scaled_by_difficulty_and_truncated(int difficulty, int asked, int removed)
    {
        // Max is 200 so that the negative case can rise from 100 to 110 without being clamped, and
        // the start reset is off so that 100 survives the first step.
        var rig = new Rig(h => { h.Max = 200; h.ResetOnStart = false; h._Health = 100; });
        rig.Difficulty.SetDifficulty(difficulty);
        rig.Health.HealthDecrease(asked);
        Assert.Equal(100 - removed, rig.Health._Health);
        Assert.Equal(5, rig.Events.Count); // every event, even for nothing removed
        // The first event reports the amount before scaling: asking for 7 on difficulty 1 reports
        // 7 although 10 is removed.
        Assert.Equal($"HealthDecreaseValue({asked})", rig.Events[0]);
    }

    /// <summary>
    /// Kill goes through the ordinary decrease with 100000. Difficulty 3 halves that to 50000,
    /// still far beyond a full bar of 100.
    /// </summary>
    [Fact]
    public void Kill_on_hard_still_empties_and_Dead_fires_once_with_the_flag_still_false()
    {
        var rig = new Rig();
        rig.Difficulty.GameDifficulty = 3;
        rig.Health.Kill();
        Assert.Equal(0, rig.Health._Health);
        Assert.True(rig.Health.isDead);
        Assert.Equal("HealthDecreaseValue(100000)", rig.Events[0]);
        // Dead comes last and its listeners run before isDead becomes true, so a listener that
        // reads the flag sees the old value.
        Assert.Equal("Dead(isDead=False)", rig.Events[^1]);
        rig.Events.Clear();
        rig.Health.Kill();
        // A second Kill raises the five ordinary events again, but Dead stays quiet because isDead
        // is already true.
        Assert.Equal(5, rig.Events.Count);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("Dead", StringComparison.Ordinal));
    }

    [Fact]
    public void Negative_damage_heals_through_the_decrease_path_clamped_to_Max()
    {
        var rig = new Rig(h => { h.ResetOnStart = false; h._Health = 90; });
        // 90 + 20 would be 110, so the clamp stops it at 100, and the event below carries that
        // clamped value.
        rig.Health.HealthDecrease(-20);
        Assert.Equal(100, rig.Health._Health);
        Assert.Equal("TakeDamageWithValue(100)", rig.Events[2]);
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("HealthAdded", StringComparison.Ordinal));
    }

    [Fact]
    public void Healing_revives_silently_and_a_later_fall_raises_Dead_again()
    {
        var rig = new Rig();
        rig.Health.HealthDecrease(100);
        Assert.True(rig.Health.isDead);
        rig.Events.Clear();

        rig.Health.HealthIncrease(5);
        Assert.Equal(5, rig.Health._Health);
        Assert.False(rig.Health.isDead);
        // Revival clears isDead with no event of its own; listeners learn of it only through the
        // healing events.
        Assert.Equal(["HealthAdded(5)", "GetCurrentHealth(5)", "Normalized(0.05)"], rig.Events);

        // Removing exactly what is left reaches Min, which counts as death, and the flag cleared
        // by healing lets Dead be raised again.
        rig.Health.HealthDecrease(5);
        Assert.True(rig.Health.isDead);
        Assert.Equal("Dead(isDead=False)", rig.Events[^1]);
    }

    [Fact]
    public void Increase_does_not_touch_the_bars_and_needs_no_difficulty()
    {
        var rig = new Rig(h => { h.ResetOnStart = false; h._Health = 20; h.Bar01 = h.SceneObject.AddComponent<Image>(); });
        // Set by hand to match 20 of 100. If healing wrote to the bar it would jump to 1, so an
        // unchanged 0.2 shows that it does not.
        rig.Health.Bar01!.FillAmount = 0.2f;
        rig.Health.Diffuculty = null;
        rig.Health.HealthIncrease(500);
        Assert.Equal(100, rig.Health._Health);
        Assert.Equal(0.2f, rig.Health.Bar01.FillAmount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Min_equal_to_Max_dies_on_the_first_change_of_any_kind(int change)
    {
        // With both limits at 50 the clamp returns 50 whichever way health moves, and 50 is
        // already at Min, so even healing ends in death. The start reset alone does not raise
        // Dead, or Assert.Single would count two.
        var rig = new Rig(h => { h.Min = 50; h.Max = 50; });
        if (change > 0) rig.Health.HealthIncrease(change);
        else rig.Health.HealthDecrease(-change);
        Assert.True(rig.Health.isDead);
        Assert.Single(rig.Events, e => e.StartsWith("Dead", StringComparison.Ordinal));
        Assert.Equal(50, rig.Health._Health);
    }

    [Fact]
    public void HealthAi_writes_through_the_clamp_without_events()
    {
        var rig = new Rig(h => h.Max = 120);
        // The setter clamps to Min and Max but skips the death check, so writing -3 leaves health
        // at 0 with isDead still false.
        rig.Health.HealthAi = 500;
        Assert.Equal(120, rig.Health.HealthAi);
        rig.Health.HealthAi = -3;
        Assert.Equal(0, rig.Health._Health);
        Assert.Empty(rig.Events);
        Assert.False(rig.Health.isDead);
    }

    [Fact]
    public void Extreme_amounts_clamp_instead_of_wrapping()
    {
        var rig = new Rig(h => { h.ResetOnStart = false; h._Health = 10; });
        // In plain int arithmetic 10 + int.MaxValue wraps to a negative number, which a later
        // clamp would turn into 0 instead of 100.
        rig.Health.HealthIncrease(int.MaxValue);
        Assert.Equal(100, rig.Health._Health);
        rig.Health.HealthDecrease(int.MinValue + 1); // "negative damage" of nearly 2^31
        Assert.Equal(100, rig.Health._Health);
    }

    [Fact]
    public void Missing_difficulty_logs_and_changes_nothing()
    {
        var rig = new Rig(h => h.Bar01 = h.SceneObject.AddComponent<Image>());
        rig.Health.Diffuculty = null;
        // A known fill is set first so that any write to the bar by the refused calls would show.
        rig.Health.Bar01!.FillAmount = 1f;
        rig.Health.HealthDecrease(10);
        rig.Health.Kill();
        Assert.Equal(100, rig.Health._Health);
        Assert.Empty(rig.Events);
        Assert.False(rig.Health.isDead);
        Assert.Equal(1f, rig.Health.Bar01.FillAmount);
        // One line comes from HealthDecrease and one from Kill, which meets the same check.
        Assert.Equal(2, rig.Host.LogLines.Count(l => l == Qor_Health.MissingDifficultyMessage));
    }

    [Fact]
    public void Resets_run_on_enable_then_on_start_and_raise_nothing()
    {
        // No step has run when 80 is checked, so the reset from 5 must come from enabling, which
        // also clears isDead.
        var rig = new Rig(h => { h.ResetOnEnable = true; h.ResetOnStart = false; h.Max = 80; h._Health = 5; h.isDead = true; }, start: false);
        Assert.Equal(80, rig.Health._Health);
        Assert.False(rig.Health.isDead);
        rig.Health._Health = 30;
        // Switching the object off and on enables the component again, so the reset repeats on
        // reactivation, not just the first time.
        rig.Health.SceneObject.SetActive(false);
        rig.Health.SceneObject.SetActive(true);
        Assert.Equal(80, rig.Health._Health);

        var started = new Rig(h => { h.ResetOnStart = true; h._Health = 5; }, start: false);
        // Still 5 after construction: the start reset waits for the first Step.
        Assert.Equal(5, started.Health._Health);
        started.Host.Step();
        Assert.Equal(100, started.Health._Health);
        Assert.Empty(started.Events);
    }

    [Fact]
    public void Print_operations_write_the_log()
    {
        var rig = new Rig();
        rig.Health.OnPrint("merhaba");
        rig.Health.OnPrintFloat(2.5f);
        Assert.Equal(["merhaba", "Float Değeri : 2.5"], rig.Host.LogLines);
    }
}
