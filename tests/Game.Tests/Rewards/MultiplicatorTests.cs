/*
 * Checks a swinging arrow whose angle picks a score multiplier. Rig builds an arrow, five labels
 * and a score text, and records payments in Paid. Point sets an angle and steps once, because the
 * component reads the arrow during a frame; the result shows in Multply, the highlighted label and
 * the score text. A press is made through StopAndCalculateCurrentMoneyFunc, which stops the
 * animation and pays through PressButton. The static BandOf and MultiplierOf are also used as a
 * reference for the angle where the arrow stopped.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Rewards;

public class MultiplicatorTests
{
    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly Multiplicator M;
        public readonly Transform Arrow;
        public readonly Text[] Labels; // left to right: 2x 3x 4x 3x 2x
        public readonly Text Score;
        /// <summary>
        /// A list rather than a sum, so a test sees both the amount and how many times it was paid.
        /// </summary>
        public readonly List<int> Paid = [];

        public Rig()
        {
            Host = new HeadlessHost();
            Host.NewScene();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Text Label(string name)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(canvas.Transform, false);
                return o.AddComponent<Text>();
            }
            Labels = [Label("2x a"), Label("3x a"), Label("4x"), Label("3x b"), Label("2x b")];
            Score = Label("New Score");
            Arrow = new SceneObject("Arrow").Transform;
            M = new SceneObject("Multiplier").AddComponent<Multiplicator>();
            M.TextScaleValue = 1.5f;
            M.DefaultColor = Color.White;
            M.ScaleColor = Color.Yellow;
            M._AnimArrow = Arrow;
            (M.TwoX1, M.ThreeX1, M.FourX, M.ThreeX2, M.TwoX2) = (Labels[0], Labels[1], Labels[2], Labels[3], Labels[4]);
            M.NewScoreText = Score;
            M.PressButton.AddListener(Paid.Add);
            Host.Step();
        }

        public void Point(float z)
        {
            Arrow.LocalEulerAngles = new Vector3(0, 0, z);
            Host.Step();
        }

        /// <summary>
        /// Gives the first label that has both the highlight colour and the 1.5 scale, or -1 if
        /// none has both.
        /// </summary>
        public int Highlighted() => Array.FindIndex(Labels, l => l.Color == Color.Yellow && l.Transform.LocalScale == new Vector3(1.5f));
    }

    /// <summary>
    /// As the angle falls from 87 through 0 to 270 the highlight moves from the left label to the
    /// right one. The middle 4x label serves both sides of zero, as 10 and 345 show.
    /// </summary>
    [Theory]
    [InlineData(87f, 2, 0)]
    [InlineData(50f, 3, 1)]
    [InlineData(10f, 4, 2)]
    [InlineData(345f, 4, 2)]
    [InlineData(300f, 3, 3)]
    [InlineData(270f, 2, 4)]
    public void The_band_under_the_arrow_sets_the_multiplier_highlights_its_label_and_shows_the_score(float z, int multiplier, int label)
    {
        var rig = new Rig();
        rig.M.SetCurrentLevelScore(40);
        rig.Point(z);
        Assert.Equal(multiplier, rig.M.Multply);
        Assert.Equal(label, rig.Highlighted());
        // Highlighted stops at the first match, so a second yellow label is ruled out here, and
        // leftover scaling on the next line.
        Assert.Single(rig.Labels, l => l.Color == Color.Yellow);
        Assert.All(rig.Labels.Where((_, i) => i != label), l => Assert.Equal(Vector3.One, l.Transform.LocalScale));
        Assert.Equal((40 * multiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Score.Content);
    }

    /// <summary>
    /// Bounds are exclusive and 0 means no band: 28 gives 0 while 28.5 gives 2, and 100 gives 0
    /// while 99.9 gives 1. The angles 0 and 360 are bounds too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(28f, 0)]
    [InlineData(28.5f, 2)]
    [InlineData(74f, 0)]
    [InlineData(100f, 0)]
    [InlineData(99.9f, 1)]
    [InlineData(260f, 0)]
    [InlineData(286f, 0)]
    [InlineData(331f, 0)]
    [InlineData(359.9f, 3)]
    [InlineData(360f, 0)]
    public void Band_bounds_belong_to_no_band(float z, int band) => Assert.Equal(band, Multiplicator.BandOf(z));

    [Theory]
    [InlineData(180f)]
    [InlineData(0f)]
    [InlineData(230f)]
    public void Outside_every_band_and_on_its_bounds_the_last_multiplier_and_highlight_stay(float z)
    {
        var rig = new Rig();
        rig.M.SetCurrentLevelScore(10);
        // 50 first sets 3x and its label, so that the second angle has something to keep. 180 and
        // 230 lie in the gap between 100 and 260, and 0 is a bound.
        rig.Point(50f);
        rig.Point(z);
        Assert.Equal(3, rig.M.Multply);
        Assert.Equal(1, rig.Highlighted());
        Assert.Equal("30", rig.Score.Content);
    }

    [Fact]
    public void The_button_stops_the_swing_where_it_is_and_pays_the_score_under_the_arrow()
    {
        var rig = new Rig();
        // The arrow goes from 100 to -100 in one second and back, without end. Half a second in,
        // it is in mid-swing when the button is pressed.
        rig.Arrow.LocalEulerAngles = new Vector3(0, 0, 100);
        var anim = rig.Arrow.SceneObject.AddComponent<HoleDefence.Engine.Tweening.TweenAnimation>();
        anim.AnimationType = HoleDefence.Engine.Tweening.TweenAnimationType.LocalRotate;
        anim.EndValue = new Vector3(0, 0, -100);
        anim.RotateMode = HoleDefence.Engine.Tweening.RotateMode.FastBeyond360;
        anim.Duration = 1f;
        anim.Ease = HoleDefence.Engine.Tweening.Ease.Linear;
        anim.Loops = -1;
        anim.LoopType = HoleDefence.Engine.Tweening.LoopType.Yoyo;
        rig.M._Anim = anim;
        rig.M.SetCurrentLevelScore(25);
        rig.Host.StepSeconds(0.5f);

        rig.M.StopAndCalculateCurrentMoneyFunc();
        float stoppedAt = rig.Arrow.LocalEulerAngles.Z;
        int multiplier = rig.M.Multply;
        // Another second of frames would move a running swing, change the multiplier or add a
        // payment if the press had not settled everything.
        rig.Host.StepSeconds(1f);

        Assert.Equal(stoppedAt, rig.Arrow.LocalEulerAngles.Z);
        Assert.Equal(Multiplicator.MultiplierOf(Multiplicator.BandOf(stoppedAt)), multiplier);
        Assert.Equal([25 * multiplier], rig.Paid);
        Assert.Equal(multiplier, rig.M.Multply);
    }

    [Fact]
    public void With_a_level_score_of_zero_the_button_pays_the_previous_score_and_the_label_is_left_alone()
    {
        var rig = new Rig();
        // The dash is a marker: any score written to the label would replace it, even a zero.
        rig.Score.Content = "-";
        rig.Point(10f);
        rig.M.StopAndCalculateCurrentMoneyFunc();
        Assert.Equal([0], rig.Paid);
        Assert.Equal("-", rig.Score.Content);
    }

    [Theory]
    [InlineData(50f, 3)]
    [InlineData(180f, 1)]
    public void A_press_before_any_frame_found_a_band_pays_the_band_under_the_arrow_or_the_score_once(float z, int multiplier)
    {
        var rig = new Rig();
        rig.M.SetCurrentLevelScore(30);
        // No step follows the new angle, so the press must read the arrow itself. Rig's one frame
        // ran at angle 0, a bound, and found no band. 50 then pays 30 * 3 = 90, while 180 has no
        // band and pays the plain 30.
        rig.Arrow.LocalEulerAngles = new Vector3(0, 0, z);
        rig.M.StopAndCalculateCurrentMoneyFunc();
        Assert.Equal([30 * multiplier], rig.Paid);
    }
}
