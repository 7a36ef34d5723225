namespace HoleDefence.Engine;

/// <summary>
/// A per-scene engine service: state built from one scene's objects that goes with the scene
/// (physics world, tweens, animators, navigation, audio voices, render lists). What outlives a
/// scene (settings, the mixer, preferences, analytics, screen size) is a context service
/// (<see cref="EngineContext.GetService{T}"/>) instead.
/// <para>The contract, in the order things happen:</para>
/// <list type="number">
/// <item>Created on first use through <see cref="Scene.GetModule{T}"/> (usually from a component's
/// enable hook, or by a test), never by the scene on its own; at most one per type per scene.</item>
/// <item><see cref="OnCreated"/> runs once; then the module hears <see cref="OnComponentEnabled"/>
/// for every component already enabled in the scene, in creation order, so a module made late
/// sees what one made at load would have seen. It never has to look for them itself.</item>
/// <item>From then on every component's enable, disable and destroy reaches it: enable after the
/// component's own enable hook, disable after its disable hook, destroy after its destroy hook
/// (a destroy also reaches modules that never heard of the component: ignore what you don't
/// hold). Notifications go to modules in the order they were created.</item>
/// <item>Frame phases, in ascending <see cref="Order"/>: <see cref="PhysicsStep"/> (step 3, per
/// fixed step, after the physics-step hooks), <see cref="BeforeFrameHooks"/> (step 5, right before
/// the per-frame hooks), <see cref="FrameUpdate"/> (step 5, after per-frame
/// hooks, scheduled calls, routines and timed destroys), <see cref="LateFrame"/> (step 6, after
/// the late-frame hooks).</item>
/// <item><see cref="OnUnload"/> once, after every object of the scene has been destroyed.</item>
/// </list>
/// All of it runs on the main thread. The values of <see cref="Order"/> in use are in
/// <see cref="ModuleOrder"/>.
/// </summary>
public abstract class SceneModule
{
    public Scene Scene { get; private set; } = null!;

    /// <summary>Position among modules in each frame phase (see <see cref="ModuleOrder"/>).</summary>
    public virtual int Order => ModuleOrder.Default;

    internal void Attach(Scene scene) => Scene = scene;

    /// <summary>Once, right after the module is attached to its scene and before any notification.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Frame step 3, once per fixed step, after the physics-step hooks.</summary>
    protected internal virtual void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>Frame step 5, right before the per-frame hooks: where a module runs, in one pass, the
    /// per-frame work of many components that would otherwise each need a hook of their own.</summary>
    protected internal virtual void BeforeFrameHooks() { }

    /// <summary>Frame step 5, after per-frame hooks, scheduled calls, timed routines and timed destroys.</summary>
    protected internal virtual void FrameUpdate() { }

    /// <summary>Frame step 6, after the late-frame hooks.</summary>
    protected internal virtual void LateFrame() { }

    protected internal virtual void OnComponentEnabled(Component c) { }
    protected internal virtual void OnComponentDisabled(Component c) { }
    protected internal virtual void OnComponentDestroyed(Component c) { }

    /// <summary>Once, when the scene is replaced, after all its objects are destroyed.</summary>
    protected internal virtual void OnUnload() { }
}

/// <summary>The <see cref="SceneModule.Order"/> values the engine's modules use. Physics steps
/// first so everything else in a frame sees this step's poses; tweens move objects before
/// animators pose them and agents steer; sound mixes last, from the frame's final positions.</summary>
public static class ModuleOrder
{
    public const int Physics = -100;
    /// <summary>Modules that keep lists only (render lists, the interface, joysticks).</summary>
    public const int Default = 0;
    public const int Tweens = 100;
    public const int Animators = 200;
    public const int Navigation = 300;
    public const int Audio = 900;
}
