/*
 * Checks a burst of images that flies from a start point to a counter while the earned score is
 * added to a total. Rig wires the burst to two score variables, a label and a pooled template,
 * with the total starting at 100. MoveStartActivate starts a burst, and the tests then step the
 * host to fixed moments. The total holds for about a second and climbs during the next, while the
 * images fly on their own course until _moveStart falls. The tests also cover empty bursts,
 * off-centre parents and interrupted count-ups.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Rewards;

public class CollectSystemTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly CollectSystem Burst;
        public readonly QorIntVariables Total = new() { Value = 100 };
        public readonly QorIntVariables Level = new();
        public readonly Text Counter;
        public readonly UIElement Start;

        /// <param name="burstAt">Where the burst's own object sits on the screen: the images move
        /// by screen points whatever their parent's place.</param>
        public Rig(Vector2 burstAt, int maxPool = 20)
        {
            Host = new HeadlessHost();
            Host.NewScene();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            UIElement Element(string name, Vector2 at, SceneObject? parent = null)
            {
                // Text serves for every element, which is what lets the counter be cast back to
                // Text below.
                var o = new SceneObject(name);
                o.Transform.SetParent((parent ?? canvas).Transform, false);
                var e = o.AddComponent<Text>();
                e.AnchoredPosition = at;
                return e;
            }
            Counter = (Text)Element("Counter", new Vector2(400, 800));
            Start = Element("Start", new Vector2(-200, -300));
            var panel = Element("Panel", burstAt);
            Burst = panel.SceneObject.AddComponent<CollectSystem>();
            // Settings go in before the first step, so the burst's first frame already finds them.
            Burst.ImagePrefab = MakeTemplate();
            Burst.MaxPoolSize = maxPool;
            Burst.MoveSpeed = 8f;
            Burst.TotalScore = Total;
            Burst.LevelScore = Level;
            Burst.ScoreText = Counter;
            Burst.StartPoint = Start.Transform;
            Burst.TargetPoint = Counter.Transform;
            Host.Step();
        }

        private static SceneObject MakeTemplate()
        {
            var t = SceneObject.CreateTemplate("Coin");
            t.AddComponent<Image>().SizeDelta = new Vector2(40, 40);
            return t;
        }

        public int Flying() => Burst._Images.Count(i => i.ActiveSelf);
    }

    /// <summary>
    /// The pool limits the images but not the pay: with 50 earned, 20 images fly and the total
    /// still gains 50.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(50, 20)]
    public void A_burst_flies_as_many_images_as_earned_up_to_the_pool_and_counts_the_total_up_after_a_second(int earned, int images)
    {
        var rig = new Rig(Vector2.Zero);
        rig.Level.Value = earned;
        rig.Burst.MoveStartActivate();
        rig.Host.Step();
        Assert.Equal(images, rig.Flying());
        Assert.Equal(images, rig.Burst.PoolImageSize);

        // One step and 0.95 s end just short of the wait. Half a second later the total is
        // strictly between its ends, 101 to 106 for 7 earned, and another second completes it.
        rig.Host.StepSeconds(0.95f);
        Assert.Equal(100, rig.Total.Value);
        rig.Host.StepSeconds(0.5f);
        Assert.InRange(rig.Total.Value, 101, 100 + earned - 1);
        rig.Host.StepSeconds(1f);
        Assert.Equal(100 + earned, rig.Total.Value);
        Assert.Equal((100 + earned).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Counter.Content);
        // The flight can outlast the count-up, so the end is awaited through _moveStart, within
        // 600 steps, before the clean-up is checked.
        Assert.True(rig.Host.StepUntil(() => !rig.Burst._moveStart, 600));
        Assert.Equal(0, rig.Flying());
        Assert.Empty(rig.Burst._firstPoint);
    }

    [Fact]
    public void Every_burst_counts_up_over_a_second_not_only_the_first()
    {
        var rig = new Rig(Vector2.Zero);
        rig.Level.Value = 60;
        rig.Burst.MoveStartActivate();
        rig.Host.StepSeconds(3f);
        Assert.Equal(160, rig.Total.Value);

        rig.Burst.MoveStartActivate();
        // One second of waiting and half of the count-up put the total near 160 + 30 = 190; the
        // range allows 15 either way.
        rig.Host.StepSeconds(1.5f);
        // half way through the second count-up, not already at its end
        Assert.InRange(rig.Total.Value, 175, 205);
        rig.Host.StepSeconds(1f);
        Assert.Equal(220, rig.Total.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_burst_with_nothing_earned_ends_at_once(int earned)
    {
        var rig = new Rig(Vector2.Zero);
        rig.Level.Value = earned;
        rig.Burst.MoveStartActivate();
        // With no image to fly the burst is over before the call returns, yet the amount is still
        // added later: -5 brings the total to 95.
        Assert.False(rig.Burst._moveStart);
        rig.Host.StepSeconds(2.5f);
        Assert.Equal(0, rig.Flying());
        Assert.Equal(100 + earned, rig.Total.Value);

        // and the next burst runs normally
        rig.Level.Value = 3;
        rig.Burst.MoveStartActivate();
        rig.Host.Step();
        Assert.Equal(3, rig.Flying());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(300f, -500f)]
    public void The_images_reach_the_counter_wherever_the_burst_object_sits(float x, float y)
    {
        // An offset parent would shift the images if they moved by local coordinates, so the same
        // distance must hold for both places.
        var rig = new Rig(new Vector2(x, y));
        rig.Level.Value = 5;
        rig.Burst.MoveStartActivate();
        var counter = rig.Counter.ScreenPosition;
        var seen = new List<float>();
        // The distance of the fifth and last image is sampled at each step and the smallest is
        // judged, since its place after the flight is not what counts.
        Assert.True(rig.Host.StepUntil(() =>
        {
            var last = rig.Burst._Images[4].GetComponent<UIElement>()!;
            seen.Add(Vector2.Distance(last.ScreenPosition, counter));
            return !rig.Burst._moveStart;
        }, 600));
        Assert.True(seen.Min() <= 0.2f);
    }

    [Fact]
    public void A_count_up_cut_short_by_the_next_burst_or_by_switching_off_pays_what_it_owed()
    {
        var rig = new Rig(Vector2.Zero);
        rig.Level.Value = 40;
        rig.Burst.MoveStartActivate();
        rig.Host.StepSeconds(1.3f);
        // 1.3 s is about 0.3 s into the first count-up. The level score changes before the
        // restart, so the total reaches 140 only if the first burst's own 40 is settled and not
        // the new 10.
        rig.Level.Value = 10;
        rig.Burst.MoveStartActivate();
        Assert.Equal(140, rig.Total.Value);
        // Half a second is still within the second burst's wait, so switching off has to pay all
        // 10 at once.
        rig.Host.StepSeconds(0.5f);
        rig.Burst.SceneObject.SetActive(false);
        Assert.Equal(150, rig.Total.Value);
    }
}
