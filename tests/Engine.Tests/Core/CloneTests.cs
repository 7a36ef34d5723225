/*
 * Checks copying of object trees with SceneObject.Instantiate, and path lookup with
 * Transform.Find. The clone tests build a template tree, fill the fields of probe components on
 * it, instantiate it and compare the copy with the template. The rule behind most checks is that a
 * reference to something inside the copied tree must lead to its counterpart in the copy, while a
 * reference to something outside stays as it is. A HeadlessHost with a scene is set up before
 * anything is instantiated; the Find test works on templates alone and needs neither.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// A class, so copying the field alone would leave template and clone sharing one instance. The
    /// clone needs its own Settings, with Target led to the copied part.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public int Count = 1;
        public SceneObject? Target;
    }

    /// <summary>
    /// Assigning a struct copies At unchanged, which would leave the clone pointing at the
    /// template's part. The copy therefore has to look inside the struct.
    /// </summary>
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
        /// <summary>
        /// Elements of a list of structs are values, so a remapped Aim has to end up stored in the
        /// list itself and not just in a temporary.
        /// </summary>
        public List<Aim> Aims = [];
        public Dictionary<string, int> Table = [];
        public decimal Money;
    }

    /// <summary>
    /// Sits on both the root and the child in the first test, so that one can refer to the other as
    /// object, transform and component.
    /// </summary>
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
        /// <summary>
        /// Private, and carried to the clone on the strength of its attribute: the test sets 9 and
        /// expects 9, not the initial 5.
        /// </summary>
        [SerializeField] private int _secret = 5;
        public int RunTimeOnly; // public but set only at run time in the test below
        /// <summary>
        /// Public but opted out, so a clone has 0 even when the template holds 4.
        /// </summary>
        [NonSerialized] public int NotCopied;
        public Action? WiredByCode;
        /// <summary>
        /// The tests read these on the copies as counts of the copy's own hooks. That works because
        /// the template's counts are still zero when it is cloned.
        /// </summary>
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
        // One entry from inside the tree and one from outside, so remapping has to be decided for
        // each element and not for the list as a whole.
        link.Many = [body, outside];
        link.Record = new Settings { Count = 3, Target = body };
        link.Speed = 7;
        link.Secret = 9;
        link.NotCopied = 4;
        // The lambda captures the template's component; if it were carried over, running it on the
        // clone would write to the template.
        link.WiredByCode = () => link.Received = -1;
        // The static lambda captures nothing and receives its target as an argument, so the same
        // binder can serve the clone's child once the target has been remapped.
        link.Changed.AddPersistentCall(new PersistentCall(bodyLink, nameof(Linker.Receive),
            static (target, _) => new Action<int>(((Linker)target).Receive)));
        Assert.Equal(0, link.Awakes); // templates never run hooks

        var clone = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = clone.GetComponent<Linker>()!;
        var cBody = clone.Transform.GetChild(0).SceneObject;

        // Only the root's name gets the suffix; the child keeps its own.
        Assert.Equal("Enemy (Clone)", clone.Name);
        Assert.Equal("Body", cBody.Name);
        Assert.Equal(("Enemy", 8), (cBody.Tag, cBody.Layer));
        // The root is placed at (5, 0, 0) and the child keeps its local offset (0, 1, 0), which
        // adds up to (5, 1, 0).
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
        // Both hooks have run once by the time Instantiate returns, with no frame stepped.
        Assert.Equal((1, 1), (cl.Awakes, cl.Enables));
        Assert.Null(cl.WiredByCode); // code wired into the template does not follow its copies

        // Invoking the clone's slot must reach the clone's child, and the template's child must
        // hear nothing.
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
        // Only the content is compared here, so this check does not settle whether the clone has a
        // dictionary of its own.
        Assert.Equal(5, copy.Table["hp"]);
        Assert.Equal(12.5m, copy.Money);
    }

    [Fact]
    public void Clone_of_an_inactive_template_stays_inactive_without_hooks_and_a_component_clone_returns_its_copy()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("Bullet");
        // The copy takes over this inactive state, which holds back Awake and OnEnable until it is
        // first switched on.
        template.SetActive(false);
        var link = template.AddComponent<Linker>();
        var parent = new SceneObject("pool").Transform;

        // Given a component, Instantiate copies the whole object and returns the matching
        // component of the copy, here placed under the given parent.
        var copy = SceneObject.Instantiate(link, parent);
        Assert.NotSame(link, copy);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, copy.Awakes);
        copy.SceneObject.SetActive(true);
        Assert.Equal((1, 1), (copy.Awakes, copy.Enables));
        Assert.Same(copy.SceneObject, host.ActiveScene.AllObjects[^1]);
    }

    public enum Mood { Calm, Angry }

    public struct Span2 { public float From, To; }

    /// <summary>
    /// The private field is declared on the base class. Asking Plain for its fields by reflection
    /// does not list private fields of a base, so a copier has to visit the base type too.
    /// </summary>
    public class PlainBase : Component
    {
        [SerializeField] private int _hidden = 1;
        public int Hidden { get => _hidden; set => _hidden = value; }
    }

    /// <summary>Every kind of plain value a clone copies without reflection, with arrays and lists
    /// of values, references and strings beside them.</summary>
    public sealed class Plain : PlainBase
    {
        public bool Flag;
        public long Big;
        public double Precise;
        public Mood Mood;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint;
        public Span2 Range;
        public int? Maybe;
        public float[] Weights = [];
        public string[] Names = [];
        public SceneObject?[] Parts = [];
        public List<float> Steps = [];
        public List<string> Words = [];
        public Settings Record = new();
        public EventSlot<int> Changed = new();
        public int Received;
        public Plain? Spawned;
        /// <summary>
        /// Makes Awake start a second Instantiate while the one that created this component is
        /// still under way. When null, nothing is spawned, which also ends the nesting at Inner.
        /// </summary>
        public SceneObject? SpawnOnAwake;

        public void Receive(int v) => Received = v;
        protected internal override void Awake()
        {
            if (SpawnOnAwake is not null) Spawned = SceneObject.Instantiate(SpawnOnAwake).GetComponent<Plain>();
        }
    }

    [Fact]
    public void Clone_copies_every_kind_of_plain_value_and_gives_the_copy_its_own_arrays_lists_records_and_slots()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("Thing");
        var part = SceneObject.CreateTemplate("Part");
        part.Transform.SetParent(template.Transform, false);
        var p = template.AddComponent<Plain>();
        var partPlain = part.AddComponent<Plain>();
        p.Hidden = 7;
        p.Flag = true;
        // Too large for a double to hold exactly, so a copy that went through floating point would
        // come out different.
        p.Big = long.MaxValue - 3;
        p.Precise = Math.PI;
        p.Mood = Mood.Angry;
        p.Offset = new Vector3(1, 2, 3);
        p.Turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.25f, 0f);
        p.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        p.Range = new Span2 { From = -1, To = 4 };
        p.Maybe = 12;
        p.Weights = [0.5f, 1.5f];
        p.Names = ["a", "b"];
        // The null entry checks that remapping leaves empty places in an array empty.
        p.Parts = [part, null];
        p.Steps = [1f, 2f, 3f];
        p.Words = ["x"];
        p.Record = new Settings { Count = 4, Target = part };
        p.Changed.AddPersistentCall(new PersistentCall(partPlain, nameof(Plain.Receive),
            static (target, _) => new Action<int>(((Plain)target).Receive)));
        int heardByCode = 0;
        p.Changed.AddListener(_ => heardByCode++);

        var clone = SceneObject.Instantiate(template);
        var c = clone.GetComponent<Plain>()!;
        var cPart = clone.Transform.GetChild(0).SceneObject;

        Assert.Equal((7, true, long.MaxValue - 3, Math.PI, Mood.Angry), (c.Hidden, c.Flag, c.Big, c.Precise, c.Mood));
        Assert.Equal((p.Offset, p.Turn, p.Tint), (c.Offset, c.Turn, c.Tint));
        Assert.Equal((-1f, 4f, (int?)12), (c.Range.From, c.Range.To, c.Maybe));
        // Arrays and lists are compared by content, so these checks would pass on shared instances
        // too; the changes made to the copy further down test for separate ones.
        Assert.Equal(p.Weights, c.Weights);
        Assert.Equal(p.Names, c.Names);
        Assert.Equal([cPart, null], c.Parts);
        Assert.Equal(p.Steps, c.Steps);
        Assert.Equal(p.Words, c.Words);
        Assert.Equal((4, cPart), (c.Record.Count, c.Record.Target));
        // the copy's own: changing it leaves the template as it was
        c.Weights[0] = 9f;
        c.Parts[1] = cPart;
        c.Steps.Add(4f);
        c.Record.Count = 5;
        // These are the template's first values: 0.5, null, three steps and a count of 4. Any
        // other result means the write reached it through a shared instance.
        Assert.Equal((0.5f, (SceneObject?)null, 3, 4), (p.Weights[0], p.Parts[1], p.Steps.Count, p.Record.Count));
        Assert.NotSame(p.Changed, c.Changed);
        c.Changed.Invoke(3);
        Assert.Equal((3, 0, 0), (cPart.GetComponent<Plain>()!.Received, partPlain.Received, heardByCode));
        Assert.Equal(1, c.Changed.ListenerCount); // the binding, not the template's listener added by code
    }

    [Fact]
    public void A_clone_made_by_a_creation_hook_of_a_clone_is_whole_and_a_component_clone_returns_its_own_copy()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var inner = SceneObject.CreateTemplate("Inner");
        var innerPart = SceneObject.CreateTemplate("Part");
        innerPart.Transform.SetParent(inner.Transform, false);
        var innerPlain = inner.AddComponent<Plain>();
        innerPlain.Parts = [innerPart];
        var outer = SceneObject.CreateTemplate("Outer");
        var outerPlain = outer.AddComponent<Plain>();
        outerPlain.SpawnOnAwake = inner;
        // Refers to the template's own root, so the copy's entry must be the copy itself.
        outerPlain.Parts = [outer];

        // Outer's Awake clones Inner before this call returns. If the two runs mixed up their
        // record of originals and copies, Parts would hold a wrong object or the call would return
        // a wrong component.
        var copy = SceneObject.Instantiate(outerPlain);

        Assert.NotSame(outerPlain, copy);
        Assert.Same(copy.SceneObject, copy.Parts[0]);
        var spawned = Assert.IsType<Plain>(copy.Spawned);
        Assert.Same(spawned.SceneObject.Transform.GetChild(0).SceneObject, spawned.Parts[0]);
        Assert.NotSame(innerPart, spawned.Parts[0]);
    }

    /// <summary>
    /// The tree is Root, then A, with Be and B below it, and C below B. A path starts at the
    /// children of Root, and each segment must equal the whole name of a direct child: "B" and
    /// "A/C" skip a level and find nothing, and an empty segment matches no child.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/B", "B")]
    [InlineData("A/B/C", "C")]
    [InlineData("A/C", null)]
    [InlineData("B", null)]
    [InlineData("A/", null)]
    [InlineData("", null)]
    [InlineData("A//B", null)]
    [InlineData("A/Bee", null)]
    [InlineData("A/B/C/D", null)]
    public void Find_walks_a_path_of_child_names(string path, string? found)
    {
        var root = SceneObject.CreateTemplate("Root");
        var a = SceneObject.CreateTemplate("A");
        var b = SceneObject.CreateTemplate("B");
        // Named Be and placed before B, so matching by prefix would be caught: "A/B" would stop at
        // Be, and "A/Bee" could be taken for it.
        var bee = SceneObject.CreateTemplate("Be");
        var c = SceneObject.CreateTemplate("C");
        a.Transform.SetParent(root.Transform, false);
        bee.Transform.SetParent(a.Transform, false);
        b.Transform.SetParent(a.Transform, false);
        c.Transform.SetParent(b.Transform, false);

        Assert.Equal(found, root.Transform.Find(path)?.SceneObject.Name);
    }
}
