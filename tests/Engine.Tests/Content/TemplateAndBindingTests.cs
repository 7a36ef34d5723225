/*
 * Checks that template instances are unfolded with their overrides, that references and event
 * bindings reach the right objects, and that component hooks run in order. Most tests load scene
 * text with the files from Files, then walk the resulting objects or invoke an Emitter's slots and
 * read what the called Target or asset recorded. A recurring question is which copy a reference
 * ends up in: paths written inside a template must stay within each instance or clone, while
 * values written in the scene point at scene objects.
 */
using System.Numerics;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class TemplateAndBindingTests
{
    public TemplateAndBindingTests() => Fixture.Register();

    /// <summary>
    /// Enemy contains an instance of Gun, so a scene that places Enemy unfolds two levels. Gun's
    /// Label passes from gun to enemy gun through Enemy's override, while its Count of 1 is left
    /// for the scene to replace. Each call returns a new set, which lets a test add files of its
    /// own.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["templates/Gun.template.yaml"] = """
            name: Gun
            components:
              - type: AllKinds
                settings: {Count: 1, Label: gun}
            children:
              - name: Muzzle
                components: [{type: Target}]
            """,
        ["templates/Enemy.template.yaml"] = """
            name: Enemy
            tag: Enemy
            components:
              - type: AllKinds
                settings: {Count: 10, Speed: 3}
              - type: Links
                settings:
                  OtherTarget: Enemy/Gun/Muzzle
                  MustHave: assets/Score.asset.yaml
            children:
              - template: templates/Gun.template.yaml
                position: [0, 1, 0]
                overrides:
                  - component: AllKinds
                    settings: {Label: enemy gun}
            """,
        ["assets/Score.asset.yaml"] = "type: Counter\nsettings: {Value: 1}\n",
    };

    [Fact]
    public void Instances_unfold_templates_with_their_overrides_and_nested_instances()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Player
                components: [{type: Target}]
              - template: templates/Enemy.template.yaml
                name: Enemy 1
                position: [5, 0, 0]
                overrides:
                  - component: AllKinds
                    settings: {Count: 20}
                  - object: Gun
                    component: AllKinds
                    settings: {Count: 2}
                  - object: Gun/Muzzle
                    active: false
                  - component: Links
                    settings: {Other: Player}
              - template: templates/Enemy.template.yaml
            """, Files());
        // The last instance gives no name and takes the template's, Enemy.
        Assert.Equal(["Player", "Enemy 1", "Enemy"], scene.RootObjects.Select(o => o.Name));
        var e1 = scene.RootObjects[1];
        var e2 = scene.RootObjects[2];
        Assert.Equal("Enemy", e1.Tag);
        Assert.Equal(new Vector3(5, 0, 0), e1.Transform.Position);
        var k1 = e1.GetComponent<AllKinds>()!;
        Assert.Equal(20, k1.Count);
        Assert.Equal(3f, k1.Speed); // not overridden: the template's value
        Assert.Equal(10, e2.GetComponent<AllKinds>()!.Count);

        var gun1 = e1.Transform.Find("Gun")!.SceneObject;
        // World position adds up: the instance stands at (5, 0, 0) and Gun sits at (0, 1, 0) below
        // it.
        Assert.Equal(new Vector3(5, 1, 0), gun1.Transform.Position);
        // Overrides apply setting by setting. The scene replaces Count with 2 on this one Gun, and
        // the Label set by the Enemy template survives.
        Assert.Equal(2, gun1.GetComponent<AllKinds>()!.Count);
        Assert.Equal("enemy gun", gun1.GetComponent<AllKinds>()!.Label); // the outer template's override
        Assert.Equal(1, e2.Transform.Find("Gun")!.SceneObject.GetComponent<AllKinds>()!.Count);
        Assert.False(e1.Transform.Find("Gun/Muzzle")!.SceneObject.ActiveSelf);
        Assert.True(e2.Transform.Find("Gun/Muzzle")!.SceneObject.ActiveSelf);

        // references inside each instance point into that instance; override values into the scene
        var l1 = e1.GetComponent<Links>()!;
        var l2 = e2.GetComponent<Links>()!;
        // The template writes this path as Enemy/Gun/Muzzle, starting with its own top name. It
        // still resolves in the instance renamed Enemy 1, so it is matched against the template's
        // names and not the instance's.
        Assert.Same(e1.Transform.Find("Gun/Muzzle")!.SceneObject.GetComponent<Target>(), l1.OtherTarget);
        Assert.Same(e2.Transform.Find("Gun/Muzzle")!.SceneObject.GetComponent<Target>(), l2.OtherTarget);
        Assert.Same(scene.RootObjects[0], l1.Other);
        Assert.Null(l2.Other);
        // Objects are made anew for each instance, but the data asset is one object for both.
        Assert.Same(l1.MustHave, l2.MustHave);
    }

    /// <summary>
    /// Seen from the scene, the path starts with the instance's own name, Boss, and continues with
    /// the names inside the template.
    /// </summary>
    [Fact]
    public void The_scene_can_name_objects_inside_an_instance_by_path()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - template: templates/Enemy.template.yaml
                name: Boss
              - name: Watcher
                components: [{type: Links, settings: {OtherTarget: Boss/Gun/Muzzle, MustHave: assets/Score.asset.yaml}}]
            """, Files());
        var muzzle = scene.RootObjects[0].Transform.Find("Gun/Muzzle")!.SceneObject;
        Assert.Same(muzzle.GetComponent<Target>(), scene.RootObjects[1].GetComponent<Links>()!.OtherTarget);
    }

    /// <summary>
    /// Each slot covers a different way to supply arguments. Fired passes nothing itself, so its
    /// calls carry a fixed arg or need none, and they reach a component, the object itself or a
    /// data asset. Amount, Both, Hit and Lazy are invoked with values, which a call receives unless
    /// it writes its own arg.
    /// </summary>
    private const string BindingScene = """
        objects:
          - name: Button
            components:
              - type: Emitter
                settings:
                  Fired:
                    - {target: Receiver, component: Target, call: Ping}
                    - {target: Receiver, component: Target, call: Add, arg: 7}
                    - {target: Receiver, component: Target, call: Scale, arg: 0.5}
                    - {target: Receiver, component: Target, call: Say, arg: "merhaba"}
                    - {target: Receiver, component: Target, call: Toggle, arg: true}
                    - {target: Receiver, component: Target, call: Touch, arg: Button}
                    - {target: Receiver, component: Target, call: Volume, arg: 0.25}
                    - {target: Receiver, call: SetActive, arg: false}
                    - {target: {asset: assets/Score.asset.yaml}, call: Increase, arg: 3}
                  Amount:
                    - {target: Receiver, component: Target, call: Add}
                    - {target: Receiver, component: Target, call: AddAndReport}
                    - {target: Receiver, component: Target, call: Ping}
                    - {target: Receiver, component: Target, call: Add, arg: 100}
                  Both:
                    - {target: Receiver, component: Target, call: Pair}
                  Hit:
                    - {target: Receiver, component: Target, call: Touch}
                    - {target: Receiver, component: Target, call: Note}
                  Lazy:
                    - {target: Receiver, component: Target, call: Scale}
          - name: Receiver
            components: [{type: Target}, {type: Links, settings: {MustHave: assets/Score.asset.yaml}}]
        """;

    [Fact]
    public void Bindings_call_operations_with_fixed_values_or_the_slots_own_arguments()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText(BindingScene, Files());
        var emitter = scene.RootObjects[0].GetComponent<Emitter>()!;
        var receiver = scene.RootObjects[1];
        var target = receiver.GetComponent<Target>()!;
        var score = receiver.GetComponent<Links>()!.MustHave!;

        emitter.Fired.Invoke();
        // Calls run in the order written. Volume, SetActive and Increase leave no entry in this
        // list, so their effects are read from the state below.
        Assert.Equal(["Ping", "Add(7)", "Scale(0.5)", "Say(merhaba)", "Toggle(True)", "Touch(Button)"], target.Calls);
        Assert.Equal(0.25f, target.Volume);
        Assert.False(receiver.ActiveSelf);
        // The asset file starts Value at 1 and the binding adds 3.
        Assert.Equal(4, score.Value);

        target.Calls.Clear();
        // The 5 goes to Add and AddAndReport, Ping takes no argument and drops it, and the last
        // Add keeps its fixed 100. Fired has already switched the receiver off, so bindings also
        // reach components of inactive objects.
        emitter.Amount.Invoke(5);
        Assert.Equal(["Add(5)", "AddAndReport(5)", "Ping", "Add(100)"], target.Calls);

        target.Calls.Clear();
        emitter.Both.Invoke(2, 1.5f);
        emitter.Hit.Invoke(receiver);
        // Lazy may be null, and here it exists because the scene writes a binding for it.
        emitter.Lazy!.Invoke(4f);
        Assert.Equal(["Pair(2,1.5)", "Touch(Receiver)", "Note(Receiver)", "Scale(4)"], target.Calls);
        Assert.Equal(4, emitter.Amount.PersistentCalls.Count);
    }

    /// <summary>
    /// The binding and Links.MustHave name the same asset file. Within one load that is one object,
    /// so what the binding stored can be read back through MustHave.
    /// </summary>
    [Fact]
    public void A_data_asset_operation_can_be_given_a_template_as_its_fixed_value()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Button
                components:
                  - type: Emitter
                    settings:
                      Fired: [{target: {asset: assets/Score.asset.yaml}, call: Remember, arg: {template: templates/Gun.template.yaml}}]
                  - type: Links
                    settings: {MustHave: assets/Score.asset.yaml}
            """, Files());
        var root = scene.RootObjects[0];
        root.GetComponent<Emitter>()!.Fired.Invoke();
        var remembered = root.GetComponent<Links>()!.MustHave!.Last!;
        Assert.True(remembered.IsTemplate);
        Assert.Equal("Gun", remembered.Name);
        Assert.Equal("gun", remembered.GetComponent<AllKinds>()!.Label);
    }

    /// <summary>
    /// The binding's target Pair/Right lies inside the template. After Instantiate it must point at
    /// the clone's Right: invoking the clone raises that total to 1, while the template's stays at
    /// 0.
    /// </summary>
    [Fact]
    public void A_cloned_bound_object_calls_its_own_parts()
    {
        _ = Fixture.Host();
        var files = Files();
        files["templates/Pair.template.yaml"] = """
            name: Pair
            components:
              - type: Emitter
                settings:
                  Fired: [{target: Pair/Right, component: Target, call: Add, arg: 1}]
            children:
              - name: Right
                components: [{type: Target}]
            """;
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Holder
                components: [{type: Links, settings: {Prefab: {template: templates/Pair.template.yaml}, MustHave: assets/Score.asset.yaml}}]
            """, files);
        var template = scene.RootObjects[0].GetComponent<Links>()!.Prefab!;
        var clone = SceneObject.Instantiate(template);
        clone.GetComponent<Emitter>()!.Fired.Invoke();
        Assert.Equal(1, clone.Transform.GetChild(0).SceneObject.GetComponent<Target>()!.Total);
        Assert.Equal(0, template.Transform.GetChild(0).SceneObject.GetComponent<Target>()!.Total);
    }

    [Fact]
    public void Creation_hooks_of_every_loaded_component_run_before_any_enable_hook()
    {
        var host = Fixture.Host();
        // The log is shared through the type, so entries from earlier use must be cleared before
        // the exact comparison.
        HookOrder.Log.Clear();
        ContentLoader.LoadSceneText("""
            objects:
              - name: A
                components: [{type: HookOrder, settings: {Peer: B}}]
              - name: B
                components: [{type: HookOrder}, {type: Target}]
            """);
        // A names B before B appears in the text, yet A's enable hook already sees its peer. B
        // writes no Peer and reports none.
        Assert.Equal(["A:Awake", "B:Awake", "A:OnEnable(peer B)", "B:OnEnable(peer none)"], HookOrder.Log);
        // Start does not run during the load but on the first step. Skip(4) passes over the two
        // Awake and two OnEnable entries.
        host.Step();
        Assert.Equal(["A:Start", "B:Start"], HookOrder.Log.Skip(4));
    }
}
