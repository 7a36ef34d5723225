/*
 * Checks what scene modules are told about components, and in which order they run. GetModule
 * creates a module on first request; the module then hears about the components already enabled,
 * and after that about changes as they happen. Test modules write each notification to a Journal,
 * and the tests compare its lines in exact order. Some journals are static, so a test must put a
 * new one in place before the module is made.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class SceneModuleTests
{
    /// <summary>Writes what it hears as "event:object" (transforms left out).</summary>
    private sealed class Listener : SceneModule
    {
        /// <summary>
        /// Static so that a test can install the journal before the module exists and read it
        /// without holding the instance, which an enable hook may have created.
        /// </summary>
        public static Journal J = new();
        protected internal override void OnComponentEnabled(Component c) => J.Add($"enabled:{c.SceneObject.Name}");
        protected internal override void OnComponentDisabled(Component c) => J.Add($"disabled:{c.SceneObject.Name}");
        /// <summary>
        /// Destroy notices arrive for transforms too, so they are filtered here. The enable and
        /// disable hooks have no such filter, and the expected journals show no transform lines
        /// from them.
        /// </summary>
        protected internal override void OnComponentDestroyed(Component c) { if (c is not Transform) J.Add($"destroyed:{c.SceneObject.Name}"); }
        protected internal override void OnCreated() => J.Add("created");
    }

    /// <summary>Makes the listener module from inside its own enable hook, as colliders make physics.</summary>
    private sealed class MakesModuleOnEnable : Component
    {
        protected internal override void OnEnable() => SceneObject.Scene!.GetModule<Listener>();
    }

    private sealed class Plain : Component;

    [Fact]
    public void A_module_made_late_hears_each_enabled_component_once_and_then_every_change()
    {
        var host = new HeadlessHost();
        Listener.J = new Journal();
        Plain? b = null;
        host.NewScene(_ =>
        {
            new SceneObject("a").AddComponent<Plain>();
            b = new SceneObject("b").AddComponent<Plain>();
            // Neither this disabled component nor the one on the inactive object below may appear
            // when the module catches up: only a and b count as enabled.
            new SceneObject("c").AddComponent<Plain>().Enabled = false;
            var off = new SceneObject("inactive");
            off.AddComponent<Plain>();
            off.SetActive(false);
        });
        host.Step();

        host.ActiveScene.GetModule<Listener>();
        Assert.Equal(["created", "enabled:a", "enabled:b"], Listener.J.Lines);

        Listener.J.Clear();
        b!.Enabled = false;
        b.Enabled = true;
        SceneObject.Destroy(b.SceneObject);
        host.Step();
        // Destroying an enabled component is heard as a disable followed by a destroy, which is
        // why "disabled:b" appears twice, once from the toggle and once from the destroy.
        Assert.Equal(["disabled:b", "enabled:b", "disabled:b", "destroyed:b"], Listener.J.Lines);
    }

    /// <summary>Hears only disables, through a base class of its own.</summary>
    private abstract class DisableListenerBase : SceneModule
    {
        public readonly Journal J = new();
        protected internal override void OnComponentDisabled(Component c) => J.Add($"disabled:{c.SceneObject.Name}");
    }

    /// <summary>
    /// Overrides nothing itself. It hears disables only if the engine also looks at overrides in
    /// base classes when it decides which notifications a module gets.
    /// </summary>
    private sealed class InheritsDisable : DisableListenerBase;

    /// <summary>Hears only destroys.</summary>
    private sealed class DestroyListener : SceneModule
    {
        public readonly Journal J = new();
        protected internal override void OnComponentDestroyed(Component c) { if (c is not Transform) J.Add($"destroyed:{c.SceneObject.Name}"); }
    }

    [Fact]
    public void Modules_that_hear_some_notifications_get_those_including_ones_inherited_from_a_base_class()
    {
        var host = new HeadlessHost();
        Listener.J = new Journal();
        Plain? a = null;
        host.NewScene(_ => a = new SceneObject("a").AddComponent<Plain>());
        host.Step();
        var disables = host.ActiveScene.GetModule<InheritsDisable>();
        var destroys = host.ActiveScene.GetModule<DestroyListener>();
        host.ActiveScene.GetModule<Listener>();
        a!.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        SceneObject.Destroy(a.SceneObject);
        host.Step();
        // One disable comes from SetActive(false), the other from destroying the object after it
        // was activated again.
        Assert.Equal(["disabled:a", "disabled:a"], disables.J.Lines);
        Assert.Equal(["destroyed:a"], destroys.J.Lines);
        Assert.Equal(["created", "enabled:a", "disabled:a", "enabled:a", "disabled:a", "destroyed:a"], Listener.J.Lines);
    }

    [Fact]
    public void A_module_made_inside_an_enable_hook_hears_that_component_once()
    {
        var host = new HeadlessHost();
        Listener.J = new Journal();
        host.NewScene(_ =>
        {
            new SceneObject("before").AddComponent<Plain>();
            new SceneObject("maker").AddComponent<MakesModuleOnEnable>();
            new SceneObject("after").AddComponent<Plain>();
        });
        // "before" comes from the catch-up and "after" from the normal notice. "maker" is being
        // enabled while the module is made, so both routes could report it; it must appear once.
        // No step is needed, as these hooks run while NewScene builds the scene.
        Assert.Equal(["created", "enabled:before", "enabled:maker", "enabled:after"], Listener.J.Lines);
    }

    /// <summary>
    /// Each type argument gives a separate module type, so one scene can hold several of them, with
    /// the order taken from the argument's static Value.
    /// </summary>
    private sealed class Ordered<T> : SceneModule where T : IOrder
    {
        public static Journal J = new();
        public override int Order => T.Value;
        /// <summary>
        /// The invariant culture keeps the minus sign the same on machines with other regional
        /// settings, so "-100" compares equal.
        /// </summary>
        protected internal override void FrameUpdate() => J.Add(T.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private interface IOrder { static abstract int Value { get; } }
    private sealed class Audio : IOrder { public static int Value => ModuleOrder.Audio; }
    private sealed class Tweens : IOrder { public static int Value => ModuleOrder.Tweens; }
    private sealed class Physics : IOrder { public static int Value => ModuleOrder.Physics; }

    [Fact]
    public void Frame_phases_run_modules_in_ascending_order_whatever_order_they_were_made_in()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var j = new Journal();
        // A static field of a generic class exists once per type argument, so all three must be
        // pointed at the same journal to record one common order.
        Ordered<Audio>.J = Ordered<Tweens>.J = Ordered<Physics>.J = j;
        // Made in an order that differs from the expected one, so running modules in creation
        // order would fail the test.
        scene.GetModule<Ordered<Audio>>();
        scene.GetModule<Ordered<Physics>>();
        scene.GetModule<Ordered<Tweens>>();
        host.Step();
        Assert.Equal(["-100", "100", "900"], j.Lines);
    }
}
