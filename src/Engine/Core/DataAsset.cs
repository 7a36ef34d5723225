namespace HoleDefence.Engine;

/// <summary>
/// A shared data object outside scenes. Loaded from a content file with the scene that names it
/// and shared by reference: every user sees every change at once. A new scene load reloads it.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called once after the loader has filled in the authored settings.</summary>
    protected internal virtual void OnLoaded() { }
}
