using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class CloneTests
{
    [Serializable]
    public sealed class Settings
    {
        public int Count = 1;
        public SceneObject? Target;
    }

    [Serializable]
    public struct Aim
    {
        public SceneObject? At;
        public float Weight;
    }

    /// <summary>A struct record, and values that are no records: a dictionary and a decimal keep
    /// their state in private fields.</summary>
    public sealed class Keeper : Component
    {
        public Aim Aim;
        public List<Aim> Aims = [];
        public Dictionary<string, int> Table = [];
        public decimal Money;
    }

    public sealed class Linker : Component
    {
        public SceneObject? Inside;
        public Transform? InsideTransform;
        public Linker? InsideComponent;
        public SceneObject? Outside;
        public List<SceneObject> Many = [];
        public Settings Record = new();
        public float Speed = 1;
        public EventSlot<int> Changed = new();
        [SerializeField] private int _secret = 5;
        public int RunTimeOnly; // public but set only at run time in the test below
        [NonSerialized] public int NotCopied;
        public Action? WiredByCode;
        public int Awakes, Enables;
        public int Received;

        public int Secret { get => _secret; set => _secret = value; }
        public void Receive(int v) => Received = v;
        protected internal override void Awake() => Awakes++;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Clone_copies_settings_remaps_inside_references_keeps_outside_ones_and_runs_hooks()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var outside = new SceneObject("outside");

        var template = SceneObject.CreateTemplate("Enemy");
        var body = SceneObject.CreateTemplate("Body");
        body.Transform.SetParent(template.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.Tag = "Enemy";
        body.Layer = 8;
        var link = template.AddComponent<Linker>();
        var bodyLink = body.AddComponent<Linker>();
        link.Inside = body;
        link.InsideTransform = body.Transform;
        link.InsideComponent = bodyLink;
        link.Outside = outside;
        link.Many = [body, outside];
        link.Record = new Settings { Count = 3, Target = body };
        link.Speed = 7;
        link.Secret = 9;
        link.NotCopied = 4;
        link.WiredByCode = () => link.Received = -1;
        link.Changed.AddPersistentCall(new PersistentCall(bodyLink, nameof(Linker.Receive),
            static (target, _) => new Action<int>(((Linker)target).Receive)));
        Assert.Equal(0, link.Awakes); // templates never run hooks

        var clone = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = clone.GetComponent<Linker>()!;
        var cBody = clone.Transform.GetChild(0).SceneObject;

        Assert.Equal("Enemy (Clone)", clone.Name);
        Assert.Equal("Body", cBody.Name);
        Assert.Equal(("Enemy", 8), (cBody.Tag, cBody.Layer));
        Assert.Equal(new Vector3(5, 1, 0), cBody.Transform.Position);
        Assert.Same(cBody, cl.Inside);
        Assert.Same(cBody.Transform, cl.InsideTransform);
        Assert.Same(cBody.GetComponent<Linker>(), cl.InsideComponent);
        Assert.Same(outside, cl.Outside);
        Assert.Equal([cBody, outside], cl.Many);
        Assert.NotSame(link.Many, cl.Many);
        Assert.NotSame(link.Record, cl.Record);
        Assert.Equal(3, cl.Record.Count);
        Assert.Same(cBody, cl.Record.Target);
        Assert.Equal((7f, 9, 0), (cl.Speed, cl.Secret, cl.NotCopied));
        Assert.Equal((1, 1), (cl.Awakes, cl.Enables));
        Assert.Null(cl.WiredByCode); // code wired into the template does not follow its copies

        cl.Changed.Invoke(42);
        Assert.Equal(42, cBody.GetComponent<Linker>()!.Received);
        Assert.Equal(0, bodyLink.Received);
        Assert.Same(template, link.Inside!.Transform.Parent!.SceneObject); // template untouched
    }

    [Fact]
    public void Clone_remaps_references_inside_struct_records_and_keeps_values_that_are_not_records()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("Turret");
        var barrel = SceneObject.CreateTemplate("Barrel");
        barrel.Transform.SetParent(template.Transform, false);
        var keeper = template.AddComponent<Keeper>();
        keeper.Aim = new Aim { At = barrel, Weight = 2 };
        keeper.Aims = [new Aim { At = barrel, Weight = 3 }];
        keeper.Table["hp"] = 5;
        keeper.Money = 12.5m;

        var clone = SceneObject.Instantiate(template);
        var copy = clone.GetComponent<Keeper>()!;
        var cloneBarrel = clone.Transform.GetChild(0).SceneObject;

        Assert.Same(cloneBarrel, copy.Aim.At);
        Assert.Equal(2, copy.Aim.Weight);
        Assert.Same(cloneBarrel, Assert.Single(copy.Aims).At);
        Assert.Same(barrel, keeper.Aim.At); // the template keeps its own
        Assert.Equal(5, copy.Table["hp"]);
        Assert.Equal(12.5m, copy.Money);
    }

    [Fact]
    public void Clone_of_an_inactive_template_stays_inactive_without_hooks_and_a_component_clone_returns_its_copy()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("Bullet");
        template.SetActive(false);
        var link = template.AddComponent<Linker>();
        var parent = new SceneObject("pool").Transform;

        var copy = SceneObject.Instantiate(link, parent);
        Assert.NotSame(link, copy);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, copy.Awakes);
        copy.SceneObject.SetActive(true);
        Assert.Equal((1, 1), (copy.Awakes, copy.Enables));
        Assert.Same(copy.SceneObject, host.ActiveScene.AllObjects[^1]);
    }
}
