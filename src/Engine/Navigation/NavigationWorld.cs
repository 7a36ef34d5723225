namespace HoleDefence.Engine.Navigation;

/// <summary>
/// A scene's navigation: the mesh its agents walk on and the queries that read it. A module,
/// not a context service, because the mesh is built from one scene's objects and goes with it.
/// Runs after tweens and animators in frame step 5, so agents move on the poses of this frame.
/// </summary>
public sealed class NavigationWorld : SceneModule
{
    public override int Order => ModuleOrder.Navigation;

    /// <summary>The mesh queries read; with none, every query finds nothing.</summary>
    public INavMesh? Mesh { get; set; }

    /// <summary>The navigation of the active scene, or null when it has none yet.</summary>
    public static NavigationWorld? OfActiveScene() =>
        EngineContext.Current.Scenes.ActiveScene.TryGetModule<NavigationWorld>(out var w) ? w : null;
}
