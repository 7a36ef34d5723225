/*
 * Checks how YAML scene text is turned into scene objects and component settings. Most tests pass
 * a settings snippet to Load, which wraps it in a scene with one object, runs it through
 * ContentLoader and returns the component, whose fields are then compared. The constructor
 * registers the fixture first, and Fixture.Host is called before any scene text is loaded: by
 * Load, or by the tests that write out a whole scene themselves.
 */
using System.Numerics;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class ValueTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so Register runs many
    /// times in one process and has to stand being repeated.
    /// </summary>
    public ValueTests() => Fixture.Register();

    /// <summary>
    /// The snippet must be written as the keys under "settings", starting at column zero. The
    /// component is found by its short class name, and its object is called Thing, a name the
    /// snippet can use as a reference.
    /// </summary>
    private static T Load<T>(string settings) where T : Component
    {
        _ = Fixture.Host();
        // With two dollar signs only double braces are filled in, so YAML braces could stand here
        // as text. The closing quotes strip 12 columns, which leaves "settings:" at column 8; the
        // snippet is indented by 10 so that it nests below that key.
        var scene = ContentLoader.LoadSceneText($$"""
            objects:
              - name: Thing
                components:
                  - type: {{typeof(T).Name}}
                    settings:
            {{Indent(settings, 10)}}
            """);
        return scene.RootObjects[0].GetComponent<T>()!;
    }

    /// <summary>
    /// Pads every line because interpolation indents only the first line of a multi-line value; the
    /// rest would fall back to column zero and end the settings block.
    /// </summary>
    private static string Indent(string s, int n) =>
        string.Join("\n", s.Split('\n').Select(l => new string(' ', n) + l));

    [Fact]
    public void Every_value_kind_is_read_into_its_setting()
    {
        var c = Load<AllKinds>("""
            Count: -42
            Big: 9000000000
            Small: 255
            Speed: 2.5
            Precise: 1e-9
            Label: "Merhaba dünya"
            Flag: true
            Mood: Angry
            Sides: [Left, Top]
            V2: [1, 2]
            V3: {x: 1, y: 2, z: 3}
            V4: [1, 2, 3, 4]
            Turn: [0, 90, 0]
            Tint: "#FF000080"
            Numbers: [3, 1, 2]
            Weights: [0.5, 0.25]
            Words: [a, "b c"]
            Item: {amountToPool: 7, PoolExpand: true, Aciklama: "çok satır"}
            Items:
              - {amountToPool: 1}
              - {amountToPool: 2, PoolExpand: true}
            Span: {Min: -1, Max: 1}
            _Hidden: 9
            """);
        Assert.Equal(-42, c.Count);
        // Nine billion is beyond the int limit of 2,147,483,647, so this fails if the number
        // passes through 32 bits.
        Assert.Equal(9_000_000_000L, c.Big);
        Assert.Equal(255, c.Small);
        Assert.Equal(2.5f, c.Speed);
        Assert.Equal(1e-9, c.Precise);
        Assert.Equal("Merhaba dünya", c.Label);
        Assert.True(c.Flag);
        Assert.Equal(Mood.Angry, c.Mood);
        Assert.Equal(Sides.Left | Sides.Top, c.Sides);
        Assert.Equal(new Vector2(1, 2), c.V2);
        Assert.Equal(new Vector3(1, 2, 3), c.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), c.V4);
        // +90 degrees about y turns forward into right
        var f = Vector3.Transform(Vector3.UnitZ, c.Turn);
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-5f, f.ToString());
        // Alpha is the last pair of hex digits: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), c.Tint);
        Assert.Equal([3, 1, 2], c.Numbers);
        Assert.Equal([0.5f, 0.25f], c.Weights);
        Assert.Equal(["a", "b c"], c.Words);
        Assert.Equal(7, c.Item.amountToPool);
        Assert.True(c.Item.PoolExpand);
        Assert.Equal("çok satır", c.Item.Aciklama);
        Assert.Equal([1, 2], c.Items.Select(i => i.amountToPool));
        Assert.True(c.Items[1].PoolExpand);
        Assert.Equal(new Range2 { Min = -1, Max = 1 }, c.Span);
        // The key is _Hidden while the value is read back through Hidden, which gives 3 when the
        // key is left out.
        Assert.Equal(9, c.Hidden);
    }

    [Fact]
    public void Unset_settings_keep_their_defaults()
    {
        var c = Load<AllKinds>("Count: 2");
        Assert.Equal(2, c.Count);
        Assert.Equal(1.5f, c.Speed);
        Assert.Equal("default", c.Label);
        Assert.Equal(Color.White, c.Tint);
        Assert.Equal(3, c.Hidden);
    }

    [Fact]
    public void A_record_is_made_through_its_private_constructor_and_its_references_resolve()
    {
        // Thing is the object Load creates, so the reference leads back to the very object that
        // holds the component.
        var c = Load<Ledger>("Entry: {Size: 4, Owner: Thing}");
        Assert.Equal(4, c.Entry!.Size);
        Assert.Same(c.SceneObject, c.Entry.Owner);
    }

    /// <summary>
    /// A list of three is degrees and a list of four is a quaternion in x, y, z, w order. All rows
    /// mean 90 degrees about y: 0.7071068 is the sine and cosine of 45 degrees, and [0, 2, 0, 2]
    /// has the same direction with a length of about 2.83, so the same turn is expected from it.
    /// </summary>
    [Theory]
    [InlineData("Turn: {quaternion: [0, 0.7071068, 0, 0.7071068]}")]
    [InlineData("Turn: {euler: [0, 90, 0]}")]
    [InlineData("Turn: [0, 2, 0, 2]")]
    public void Rotations_are_euler_degrees_or_quaternions(string yaml)
    {
        var c = Load<AllKinds>(yaml);
        var f = Vector3.Transform(Vector3.UnitZ, c.Turn);
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-4f, f.ToString());
    }

    /// <summary>
    /// Alpha becomes 1 when a list, mapping or hex string gives only three channels.
    /// </summary>
    [Theory]
    [InlineData("Tint: [1, 0.5, 0]", 1, 0.5f, 0, 1)]
    [InlineData("Tint: [1, 0.5, 0, 0.25]", 1, 0.5f, 0, 0.25f)]
    [InlineData("Tint: {r: 0, g: 1, b: 0}", 0, 1, 0, 1)]
    [InlineData("Tint: \"#00FF00\"", 0, 1, 0, 1)]
    public void Colours_are_lists_mappings_or_hex(string yaml, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Load<AllKinds>(yaml).Tint);
    }

    /// <summary>
    /// A name, or a number inside a list, is a layer index and sets one bit: [0, Bullet] gives bit
    /// 0 and bit 10, which is 1025. A bare number is the mask itself, so 384 is 256 + 128, the bits
    /// of Wall and Enemy.
    /// </summary>
    [Theory]
    [InlineData("Mask: [Player, Enemy]", (1 << 6) | (1 << 7))]
    [InlineData("Mask: Wall", 1 << 8)]
    [InlineData("Mask: [0, Bullet]", 1 | (1 << 10))]
    [InlineData("Mask: Everything", -1)]
    [InlineData("Mask: Nothing", 0)]
    [InlineData("Mask: 384", 384)]
    public void Layer_masks_are_layer_names_or_numbers(string yaml, int mask)
    {
        Assert.Equal(mask, Load<AllKinds>(yaml).Mask.Value);
    }

    [Fact]
    public void Two_instances_of_a_list_setting_never_share_the_list()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: A
                components: [{type: AllKinds, settings: {Numbers: [1]}}]
              - name: B
                components: [{type: AllKinds, settings: {Numbers: [1]}}]
            """);
        var a = scene.RootObjects[0].GetComponent<AllKinds>()!;
        var b = scene.RootObjects[1].GetComponent<AllKinds>()!;
        // Both objects have identical settings text, so a loader that handed out one parsed list
        // twice would show the 5 in B as well.
        a.Numbers.Add(5);
        Assert.Equal([1], b.Numbers);
    }

    [Fact]
    public void Objects_get_name_tag_layer_active_flag_transform_and_children()
    {
        _ = Fixture.Host();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Hero
                tag: Player
                layer: Player
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: [2, 2, 2]
                children:
                  - name: Gun
                    layer: 10
                    position: [0, 0, 1]
                    active: false
                    components:
                      - type: Target
                        enabled: false
            """);
        var hero = Assert.Single(scene.RootObjects);
        Assert.Equal("Hero", hero.Name);
        Assert.Equal("Player", hero.Tag);
        Assert.Equal(ContentSettings.Current.NameToLayer("Player"), hero.Layer);
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), hero.Transform.LocalScale);
        var gun = hero.Transform.GetChild(0).SceneObject;
        Assert.Equal("Gun", gun.Name);
        Assert.Equal(10, gun.Layer);
        Assert.False(gun.ActiveSelf);
        // The lookup has to find a component that is disabled and sits on an inactive object.
        Assert.False(gun.GetComponent<Target>()!.Enabled);
        // (0,0,1) local, scaled by 2 and turned to the right, from (1,2,3)
        var p = gun.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), p) < 1e-4f, p.ToString());
    }
}
