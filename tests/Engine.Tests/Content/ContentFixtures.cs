using System.Numerics;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

/// <summary>A nested record of settings, as a pooler's item list holds.</summary>
[Serializable]
public class PoolEntry
{
    public SceneObject? objectToPool;
    public int amountToPool;
    public bool PoolExpand;
    [TextArea] public string Aciklama = "";
}

[Serializable]
public struct Range2
{
    public float Min;
    public float Max;
}

/// <summary>One setting of every kind content can write.</summary>
public class AllKinds : Component
{
    public int Count = 1;
    public long Big;
    public byte Small;
    public float Speed = 1.5f;
    public double Precise;
    public string Label = "default";
    public bool Flag;
    public Mood Mood;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public List<int> Numbers = [];
    public float[] Weights = [];
    public List<string> Words = [];
    public PoolEntry Item = new();
    public List<PoolEntry> Items = [];
    public Range2 Span;
    public LayerMask Mask;
    [SerializeField] private int _Hidden = 3;
    [NonSerialized] public int NotAuthored;
    public int Hidden => _Hidden;
}

/// <summary>References of every kind.</summary>
public class Links : Component
{
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Target? OtherTarget;
    public Target? SecondTarget;
    public SceneObject? Prefab;
    public Target? PrefabTarget;
    public Counter? Asset;
    public Counter? SameAsset;
    public Texture? Image;
    public List<SceneObject> Many = [];
    [Required] public Counter? MustHave;
}

/// <summary>A record with settings it cannot work without, as a level-up entry has.</summary>
[Serializable]
public class PriceEntry
{
    public string LevelName = "";
    [Required] public Counter? Money;
    [Required] public List<float> Price = [];
    public Range2 Span;
}

/// <summary>Holds required-field records alone, in a list and inside another record.</summary>
public class Shop : Component
{
    public PriceEntry? Single;
    public PriceEntry[] Entries = [];
    public List<ShopShelf> Shelves = [];
}

[Serializable]
public class ShopShelf
{
    public PriceEntry Entry = new();
}

/// <summary>A record only the loader may make: its constructor is private.</summary>
[Serializable]
public sealed class SealedEntry
{
    private SealedEntry() { }
    public int Size = 1;
    public SceneObject? Owner;
}

/// <summary>A record with a private constructor, and a library type that is [Serializable] but
/// keeps its state in private fields, so it is no record.</summary>
public class Ledger : Component
{
    public SealedEntry? Entry;
    public Dictionary<string, int> Table = [];
}

/// <summary>Operations designers bind slots to.</summary>
public class Target : Component
{
    public readonly List<string> Calls = [];
    public int Total;

    public void Ping() => Calls.Add("Ping");
    public void Add(int v) { Total += v; Calls.Add($"Add({v})"); }
    public void Scale(float f) => Calls.Add($"Scale({f})");
    public void Say(string s) => Calls.Add($"Say({s})");
    public void Toggle(bool b) => Calls.Add($"Toggle({b})");
    public void Touch(SceneObject o) => Calls.Add($"Touch({o.Name})");
    public void Note(EngineObject o) => Calls.Add($"Note({o.Name})");
    public void Pair(int a, float b) => Calls.Add($"Pair({a},{b})");
    public int AddAndReport(int v) { Total += v; Calls.Add($"AddAndReport({v})"); return Total; }
    public float Volume { get; set; }
}

/// <summary>A component with slots to bind.</summary>
public class Emitter : Component
{
    public EventSlot Fired = new();
    public EventSlot<int> Amount = new();
    public EventSlot<int, float> Both = new();
    public EventSlot<SceneObject> Hit = new();
    public EventSlot<float>? Lazy;
}

/// <summary>A data asset with a value, operations and references to other assets.</summary>
public class Counter : DataAsset
{
    public int Value;
    public Counter? Next;
    public SceneObject? Prefab;
    public int LoadedCalls;

    public SceneObject? Last;

    public void Increase(int by) => Value += by;
    public void Remember(SceneObject o) => Last = o;

    protected internal override void OnLoaded() => LoadedCalls++;
}

/// <summary>Records the order of creation and enable hooks of loaded objects.</summary>
public class HookOrder : Component
{
    public static readonly List<string> Log = [];
    public Target? Peer;

    protected internal override void Awake() => Log.Add($"{Name}:Awake");
    protected internal override void OnEnable() => Log.Add($"{Name}:OnEnable(peer {(Peer is null ? "none" : Peer.Name)})");
    protected internal override void Start() => Log.Add($"{Name}:Start");
}

internal static class Fixture
{
    static Fixture() => ContentTypes.RegisterAssembly(typeof(Fixture).Assembly);

    /// <summary>The names these tests' content uses, declared as a project declares them: the
    /// engine itself knows only its built-in layers and tags.</summary>
    public const string BuildYaml = """
        layers: {0: Default, 1: TransparentFX, 2: Ignore Raycast, 4: Water, 5: UI, 6: Player, 7: Enemy, 8: Wall, 9: Ground, 10: Bullet}
        tags: [Enemy, Wall, GroundHole, Ground, Bullet]
        """;

    /// <summary>A fresh table of <see cref="BuildYaml"/>'s names.</summary>
    public static ContentSettings Settings() => ContentProject.Read(new MemoryContentFiles { ["build.yaml"] = BuildYaml }).Settings;

    /// <summary>A host whose context has the test project's names, so content loaded into it
    /// may name them.</summary>
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        var settings = Settings();
        host.Context.SetService(settings);
        settings.ApplyTo(host.Context.GetService<PhysicsSettings>());
        return host;
    }

    /// <summary>Makes sure the test types are registered (the static constructor runs once).</summary>
    public static void Register() { }
}
