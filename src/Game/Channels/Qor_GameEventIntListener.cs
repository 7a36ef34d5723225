using HoleDefence.Engine;

/// <summary>Listens to a <see cref="Qor_GameEventInt"/> while enabled and answers each raise with
/// <see cref="Response"/>, as long as its object is active in the hierarchy.</summary>
public class Qor_GameEventIntListener : Component
{
    [Tooltip("Event to register with.")]
    [Required] public Qor_GameEventInt? Event;
    [Tooltip("Response to invoke when Event is raised.")]
    public QorEventInt Response = new();

    private bool _warned;

    public void OnEventRaised(int Value)
    {
        if (SceneObject.ActiveInHierarchy) Response.Invoke(Value);
    }

    protected override void OnEnable()
    {
        if (Event.Alive()) { Event!.RegisterListener(this); return; }
        if (_warned) return;
        _warned = true;
        Log.Write($"Qor_GameEventIntListener on '{Name}': Event is not assigned, so it hears nothing");
    }

    protected override void OnDisable()
    {
        if (Event.Alive()) Event!.UnregisterListener(this);
    }
}
