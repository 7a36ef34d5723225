using HoleDefence.Engine;

/// <summary>A channel carrying none: objects that announce something raise it, objects that
/// react listen to it with a <see cref="Qor_GameEventListener"/> while enabled, without knowing each other.
/// The most recently registered listener answers first.</summary>
[CreateAssetMenu("Qor/Event/GameEvent_", FileName = "Qor_GameEvent")]
public class Qor_GameEvent : DataAsset
{
    // filled at run time by enabled listeners; not an authored setting
    private readonly ChannelListeners<Qor_GameEventListener> eventListeners = new();

    /// <summary>Listeners registered now.</summary>
    public int ListenerCount => eventListeners.Count;

    public void Raise() => eventListeners.Raise(0, static (l, _) => l.OnEventRaised());

    /// <summary>Appends <paramref name="listener"/> unless it is registered already.</summary>
    public void RegisterListener(Qor_GameEventListener listener) => eventListeners.Register(listener);

    /// <summary>Removes <paramref name="listener"/>; one not registered is ignored.</summary>
    public void UnregisterListener(Qor_GameEventListener listener) => eventListeners.Unregister(listener);
}
