using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace Qor_Tools.Variables;

/// <summary>Writes an int asset's value into up to three labels when <see cref="UpdateText"/> is
/// called (from an event slot); it never refreshes by itself.</summary>
public class QorScoreUpdater : Component
{
    [Required] public QorIntVariables? Score;
    /// <summary>Label on a world-space canvas.</summary>
    public Text? Text1;
    /// <summary>Screen label.</summary>
    public Text? Text2;
    /// <summary>Plain text mesh in the 3D scene.</summary>
    public TextMesh? Text3;

    // the score's texts are made with the level, not at its kills
    protected override void Awake() => NumberTexts.Reserve();

    public void UpdateText()
    {
        if (!Text1.Alive() && !Text2.Alive() && !Text3.Alive()) return;
        if (!Score.Alive())
        {
            // A label waits for a number that was never wired: say so instead of failing the caller.
            Log.Write($"{nameof(QorScoreUpdater)} on '{Name}': Score is not assigned, labels left as they are");
            return;
        }
        string text = NumberTexts.Of(Score!.Value);
        if (Text1.Alive()) Text1!.Content = text;
        if (Text2.Alive()) Text2!.Content = text;
        if (Text3.Alive()) Text3!.Text = text;
    }
}
