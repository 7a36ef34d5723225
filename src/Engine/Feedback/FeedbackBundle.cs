namespace HoleDefence.Engine.Feedback;

/// <summary>A shared list of effects in its own content file, so several feedback players (every
/// cover of a level) play the same bundle. Its effects act on the player's target.</summary>
[CreateAssetMenu("Effects/FeedbackBundle")]
public class FeedbackBundle : DataAsset
{
    public FeedbackEffect[] Effects = [];
}
