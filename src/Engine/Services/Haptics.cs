namespace HoleDefence.Engine;

/// <summary>The global haptics switch: when off, no feedback player vibrates.</summary>
public sealed class Haptics
{
    public bool Enabled { get; set; } = true;

    public static bool HapticsEnabled
    {
        get => EngineContext.Current.GetService<Haptics>().Enabled;
        set => EngineContext.Current.GetService<Haptics>().Enabled = value;
    }
}
