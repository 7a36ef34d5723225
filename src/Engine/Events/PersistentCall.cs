namespace HoleDefence.Engine.Events;

/// <summary>
/// A designer's binding of an event slot to an operation: a target, an operation name and,
/// for a fixed-value binding, the value. The call itself is a delegate made once by
/// <see cref="Bind"/>; the target and value stay apart from it so a clone can rebind them to its
/// own parts.
/// </summary>
public sealed class PersistentCall(EngineObject target, string operation, Func<EngineObject, object?, Delegate> bind)
{
    public EngineObject Target { get; } = target;
    public string Operation { get; } = operation;
    public bool HasFixedArgument { get; init; }
    public object? FixedArgument { get; init; }
    public Func<EngineObject, object?, Delegate> Bind { get; } = bind;

    internal Delegate Create() => Bind(Target, FixedArgument);

    internal PersistentCall Remap(Func<object?, object?> remap) =>
        new((EngineObject)(remap(Target) ?? Target), Operation, Bind)
        {
            HasFixedArgument = HasFixedArgument,
            FixedArgument = FixedArgument is EngineObject ? remap(FixedArgument) : FixedArgument,
        };

    public override string ToString() => $"{Target.Name}.{Operation}";
}
