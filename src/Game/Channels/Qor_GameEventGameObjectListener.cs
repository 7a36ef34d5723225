using HoleDefence.Engine;

/// <summary>Listens to a <see cref="Qor_GameEventGameObject"/> while enabled and answers each raise with
/// <see cref="Response"/>, as long as its object is active in the hierarchy.</summary>
public class Qor_GameEventGameObjectListener : Component
{
    [Tooltip("Event to register with.")]
    [Required] public Qor_GameEventGameObject? Event;
    [Tooltip("Response to invoke when Event is raised.")]
    public QorEventGameObject Response = new();

    private bool _warned;

    public void OnEventRaised(SceneObject Value)
    {
        if (SceneObject.ActiveInHierarchy) Response.Invoke(Value);
    }

    protected override void OnEnable()
    {
        if (Event.Alive()) { Event!.RegisterListener(this); return; }
        if (_warned) return;
        _warned = true;
        Log.Write($"Qor_GameEventGameObjectListener on '{Name}': Event is not assigned, so it hears nothing");
    }

    protected override void OnDisable()
    {
        if (Event.Alive()) Event!.UnregisterListener(this);
    }
}
