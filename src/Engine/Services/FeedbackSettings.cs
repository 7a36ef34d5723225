namespace HoleDefence.Engine.Services;

/// <summary>Player-facing switches of the feedback players that have no setting of their own in
/// the game's settings screen: camera shake can be turned off (for players it bothers).</summary>
public sealed class FeedbackSettings
{
    public bool CameraShake { get; set; } = true;

    /// <summary>Whether feedback players shake the camera (the running game's setting).</summary>
    public static bool CameraShakeEnabled
    {
        get => EngineContext.Current.GetService<FeedbackSettings>().CameraShake;
        set => EngineContext.Current.GetService<FeedbackSettings>().CameraShake = value;
    }
}
