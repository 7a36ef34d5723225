namespace HoleDefence.Engine.Feedback;

/// <summary>The effects a feedback player can play.</summary>
public enum FeedbackKind
{
    /// <summary>The target's scale swings out by <see cref="FeedbackEffect.Amount"/> and back.</summary>
    ScalePunch,
    /// <summary>The target's local position jolts up to <see cref="FeedbackEffect.Amount"/> per axis and settles.</summary>
    PositionShake,
    /// <summary>The main camera shakes (unless players turned camera shake off).</summary>
    CameraShake,
    /// <summary>The target renderer's own material shows <see cref="FeedbackEffect.Color"/> and eases back.</summary>
    ColorFlash,
    /// <summary>A <see cref="FeedbackEffect.Burst"/> of particles at the target (at once, or over <see cref="FeedbackEffect.EmitOver"/>).</summary>
    ParticleBurst,
    /// <summary><see cref="FeedbackEffect.Clip"/> played once from the player's object.</summary>
    Sound,
    /// <summary>A vibration of <see cref="FeedbackEffect.Intensity"/> for the duration (unless haptics are off).</summary>
    HapticPulse,
}
