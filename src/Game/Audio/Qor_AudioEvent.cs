using HoleDefence.Engine;

/// <summary>A sound a designer binds to an event slot: <see cref="Play"/> plays it at (or on)
/// the given transform, or without a place.</summary>
public abstract class Qor_AudioEvent : DataAsset
{
    public abstract void Play(Transform? Position);
}
