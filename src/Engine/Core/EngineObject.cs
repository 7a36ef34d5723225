namespace HoleDefence.Engine;

/// <summary>
/// Base of everything the engine owns and content can reference: scene objects, components,
/// data assets and media. An object stays alive until it is destroyed; after that every
/// "assigned and alive" check (<see cref="IsAlive"/>) reports false.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique per process; stable for the object's life.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (ReferenceEquals(_name, value) || _name == value) return;
            var old = _name;
            _name = value;
            OnRenamed(old);
        }
    }

    /// <summary>Set once the deferred destroy has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been asked for and runs at the end of this frame (physics stops
    /// telling the object about contacts at once).</summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>The "assigned and alive" test the components rely on.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    protected virtual void OnRenamed(string oldName) { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is assigned and the object has not been destroyed.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
