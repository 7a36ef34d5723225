namespace HoleDefence.Engine;

/// <summary>
/// A per-scene engine service (physics world, tweens, animators, navigation...). Created on first
/// use through <see cref="Scene.GetModule{T}"/>, dropped with the scene. Modules run in ascending
/// <see cref="Order"/> within each phase of the frame.
/// </summary>
public abstract class SceneModule
{
    public Scene Scene { get; private set; } = null!;

    /// <summary>Position among modules in each phase (tweens 100, animators 200, navigation 300).</summary>
    public virtual int Order => 0;

    internal void Attach(Scene scene) => Scene = scene;

    protected internal virtual void OnCreated() { }

    /// <summary>Frame step 3, once per fixed step, after the physics-step hooks: step the world and
    /// deliver contact notifications.</summary>
    protected internal virtual void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>Frame step 5, after per-frame hooks, scheduled calls and timed routines.</summary>
    protected internal virtual void FrameUpdate() { }

    /// <summary>Frame step 6, after the late-frame hooks.</summary>
    protected internal virtual void LateFrame() { }

    protected internal virtual void OnComponentEnabled(Component c) { }
    protected internal virtual void OnComponentDisabled(Component c) { }
    protected internal virtual void OnComponentDestroyed(Component c) { }
    protected internal virtual void OnUnload() { }
}
