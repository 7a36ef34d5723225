using HoleDefence.Engine;

/// <summary>Listens to a <see cref="Qor_GameEvent"/> while enabled and answers each raise with
/// <see cref="Response"/>, as long as its object is active in the hierarchy.</summary>
public class Qor_GameEventListener : Component
{
    [Tooltip("Event to register with.")]
    [Required] public Qor_GameEvent? Event;
    [Tooltip("Response to invoke when Event is raised.")]
    public EventSlot Response = new();

    private bool _warned;

    public void OnEventRaised()
    {
        if (SceneObject.ActiveInHierarchy) Response.Invoke();
    }

    protected override void OnEnable()
    {
        if (Event.Alive()) { Event!.RegisterListener(this); return; }
        if (_warned) return;
        _warned = true;
        Log.Write($"Qor_GameEventListener on '{Name}': Event is not assigned, so it hears nothing");
    }

    protected override void OnDisable()
    {
        if (Event.Alive()) Event!.UnregisterListener(this);
    }
}
