namespace HoleDefence.Engine.Services;

/// <summary>The global haptics switch and the pulses asked for: when off, no feedback player
/// vibrates. The device that vibrates (when the platform has one) listens to <see cref="Pulsed"/>.</summary>
public sealed class Haptics
{
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses played since start (refused ones not counted).</summary>
    public int PulseCount { get; private set; }

    /// <summary>The last pulse played.</summary>
    public HapticPulse LastPulse { get; private set; }

    /// <summary>Raised for every pulse played while haptics are on.</summary>
    public event Action<HapticPulse>? Pulsed;

    /// <summary>Vibrates with <paramref name="intensity"/> (0..1) for <paramref name="seconds"/>,
    /// unless haptics are off; true when it was played.</summary>
    public bool Pulse(float intensity, float seconds)
    {
        if (!Enabled) return false;
        var pulse = new HapticPulse(float.IsFinite(intensity) ? Math.Clamp(intensity, 0f, 1f) : 1f, float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f);
        PulseCount++;
        LastPulse = pulse;
        Pulsed?.Invoke(pulse);
        return true;
    }

    public static bool HapticsEnabled
    {
        get => EngineContext.Current.GetService<Haptics>().Enabled;
        set => EngineContext.Current.GetService<Haptics>().Enabled = value;
    }
}

/// <summary>One vibration: strength 0..1 and length in seconds.</summary>
public readonly record struct HapticPulse(float Intensity, float Seconds);
