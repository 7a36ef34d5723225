using HoleDefence.Engine;

// Relays that turn moments of an object's life into event slots designers bind in content.

/// <summary>Raises <see cref="AwakeEvents"/> once, when the component is created.</summary>
public class AwakeEvent : Component
{
    public EventSlot AwakeEvents = new();

    protected override void Awake() => AwakeEvents.Invoke();
}

/// <summary>Raises <see cref="StartEvents"/> once, before the component's first frame.</summary>
public class StartEvent : Component
{
    public EventSlot StartEvents = new();

    protected override void Start() => StartEvents.Invoke();
}

/// <summary>Raises <see cref="OnEnableEvents"/> every time the component becomes enabled.</summary>
public class OnEnableEvent : Component
{
    public EventSlot OnEnableEvents = new();

    protected override void OnEnable() => OnEnableEvents.Invoke();
}

/// <summary>Raises <see cref="OnDisableEvents"/> every time the component becomes disabled
/// (its object deactivated or destroyed included).</summary>
public class OnDisableEvent : Component
{
    public EventSlot OnDisableEvents = new();

    protected override void OnDisable() => OnDisableEvents.Invoke();
}

/// <summary>Raises <see cref="UpdateEvents"/> every frame while enabled.</summary>
public class UpdateEvent : Component
{
    public EventSlot UpdateEvents = new();

    protected override void Update() => UpdateEvents.Invoke();
}
