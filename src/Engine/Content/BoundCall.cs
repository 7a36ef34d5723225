namespace HoleDefence.Engine.Content;

/// <summary>What one binding closes over: its target and, for a fixed-value binding, the value.</summary>
public sealed class BoundCall<TTarget, T>(TTarget target, T value) where TTarget : class
{
    public readonly TTarget Target = target;
    public readonly T Value = value;
}
