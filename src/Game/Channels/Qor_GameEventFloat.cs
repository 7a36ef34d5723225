using HoleDefence.Engine;

/// <summary>A channel carrying a float: objects that announce something raise it, objects that
/// react listen to it with a <see cref="Qor_GameEventFloatListener"/> while enabled, without knowing each other.
/// The most recently registered listener answers first. The value is passed unchanged to every listener's response.</summary>
[CreateAssetMenu("Qor/Event/GameEventFloat_", FileName = "Qor_GameEventFloat")]
public class Qor_GameEventFloat : DataAsset
{
    // filled at run time by enabled listeners; not an authored setting
    private readonly ChannelListeners<Qor_GameEventFloatListener> eventListeners = new();

    /// <summary>Listeners registered now.</summary>
    public int ListenerCount => eventListeners.Count;

    public void Raise(float Value) => eventListeners.Raise(Value, static (l, v) => l.OnEventRaised(v));

    /// <summary>Appends <paramref name="listener"/> unless it is registered already.</summary>
    public void RegisterListener(Qor_GameEventFloatListener listener) => eventListeners.Register(listener);

    /// <summary>Removes <paramref name="listener"/>; one not registered is ignored.</summary>
    public void UnregisterListener(Qor_GameEventFloatListener listener) => eventListeners.Unregister(listener);
}
