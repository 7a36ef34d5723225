using System.Globalization;
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Tweening;
using HoleDefence.Engine.UI;

/// <summary>
/// The won screen's multiplier: an arrow swings over five labels (2x 3x 4x 3x 2x); every frame
/// the band under it sets the multiplier, enlarges and recolours its label and shows the level
/// score times the multiplier. The button (<see cref="StopAndCalculateCurrentMoneyFunc"/>) stops
/// the arrow and hands the multiplied score out through <see cref="PressButton"/>.
/// </summary>
public class Multiplicator : Component
{
    /// <summary>Run time: the multiplied score.</summary>
    public int NewScore;
    /// <summary>Scale of the label under the arrow, on all three axes.</summary>
    public float TextScaleValue = 1.3f;
    public Color DefaultColor = Color.White;
    public Color ScaleColor = Color.Yellow;
    /// <summary>The swinging arrow; its rotation about z (degrees, 0..360) picks the band.</summary>
    [Required] public Transform? _AnimArrow;
    /// <summary>The arrow's swing; paused by the button.</summary>
    public TweenAnimation? _Anim;
    [Required] public Text? TwoX1;
    [Required] public Text? TwoX2;
    [Required] public Text? ThreeX1;
    [Required] public Text? ThreeX2;
    [Required] public Text? FourX;
    /// <summary>Shows <see cref="NewScore"/>.</summary>
    public Text? NewScoreText;
    /// <summary>Run time: the score to multiply.</summary>
    public int CurrentLevelScore;
    /// <summary>Run time: the multiplier under the arrow (0 until the arrow has met a band; a press
    /// before then pays the band under the arrow at that moment, or the score once).</summary>
    public int Multply;
    /// <summary>Raised by the button with <see cref="NewScore"/>.</summary>
    public QorEventInt PressButton = new();

    private int _shownScore = int.MinValue;
    private bool _warned;

    public void SetCurrentLevelScore(int Value) => CurrentLevelScore = Value;

    /// <summary>The button: stops the arrow, works the multiplied score out (when there is a score)
    /// and raises <see cref="PressButton"/> with it.</summary>
    public void StopAndCalculateCurrentMoneyFunc()
    {
        if (_Anim.Alive()) _Anim!.Pause();
        // pressed before any frame found a band (the screen has just opened): the band under the
        // arrow now counts, and with none at all the score is paid as it is, never times 0
        if (Multply == 0 && _AnimArrow.Alive()) Multply = MultiplierOf(BandOf(_AnimArrow!.LocalEulerAngles.Z));
        if (Multply == 0) Multply = 1;
        if (CurrentLevelScore > 0) NewScore = CurrentLevelScore * Multply;
        PressButton.Invoke(NewScore);
    }

    /// <summary>Band of an arrow angle (degrees 0..360; bounds belong to no band): 1 to 5 from
    /// the 2x at 74..100 round to the 2x at 260..286, or 0 for none.</summary>
    public static int BandOf(float z)
    {
        if (z > 74f && z < 100f) return 1;
        if (z > 28f && z < 74f) return 2;
        if (z > 0f && z < 28f || z > 331f && z < 360f) return 3;
        if (z > 286f && z < 331f) return 4;
        if (z > 260f && z < 286f) return 5;
        return 0;
    }

    /// <summary>Multiplier of band 1..5 (2, 3, 4, 3, 2); 0 for no band.</summary>
    public static int MultiplierOf(int band) => band switch { 1 or 5 => 2, 2 or 4 => 3, 3 => 4, _ => 0 };

    protected override void Update()
    {
        if (!_AnimArrow.Alive())
        {
            if (!_warned) { _warned = true; Log.Write($"Multiplicator on '{Name}': _AnimArrow is not assigned; the multiplier stays {Multply}"); }
            return;
        }
        int band = BandOf(_AnimArrow!.LocalEulerAngles.Z);
        // outside every band the last multiplier and highlight stay
        if (band == 0) return;
        Multply = MultiplierOf(band);
        Highlight(band);
        ShowCalculatedScore();
    }

    private void Highlight(int band)
    {
        Mark(TwoX1, band == 1);
        Mark(ThreeX1, band == 2);
        Mark(FourX, band == 3);
        Mark(ThreeX2, band == 4);
        Mark(TwoX2, band == 5);
    }

    private void Mark(Text? label, bool under)
    {
        if (!label.Alive()) return;
        var scale = under ? new Vector3(TextScaleValue) : Vector3.One;
        if (label!.Transform.LocalScale != scale) label.Transform.LocalScale = scale;
        label.Color = under ? ScaleColor : DefaultColor;
    }

    private void ShowCalculatedScore()
    {
        if (!NewScoreText.Alive() || CurrentLevelScore <= 0) return;
        NewScore = CurrentLevelScore * Multply;
        // a new string only when the number changes, not every frame
        if (NewScore == _shownScore) return;
        _shownScore = NewScore;
        NewScoreText!.Content = NewScore.ToString(CultureInfo.InvariantCulture);
    }
}
