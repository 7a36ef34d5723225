/*
 * Pins down which objects a policy rejects and which colliders it makes its own collider ignore.
 * Rig builds a host with one policy, Obj then makes an object to judge, and Qor_Policy.Check
 * answers true for reject and false for accept. The truth table covers operation, kind and
 * identifiers together, and separate tests cover component types, a missing or destroyed policy
 * and the ignore list.
 */
using System.Numerics;
using HoleDefence.Engine;
using static Qor_Policy;

namespace HoleDefence.Game.Tests.Physics;

public class QorPolicyTests
{
    /// <summary>
    /// Identifiers name these two types as plain strings, so renaming one means changing the
    /// strings as well.
    /// </summary>
    private sealed class Marker : Component;
    private sealed class OtherMarker : Component;

    private static (HeadlessHost Host, Qor_Policy Policy) Rig(OperationTypes op, CheckTypes kinds, params string[] ids)
    {
        var host = new HeadlessHost();
        // Layer 8 gets its name here because layer checks compare names, not numbers; the table's
        // "Enemies" rows depend on it.
        host.Context.GetService<PhysicsSettings>().SetLayerName(8, "Enemies");
        Qor_Policy p = null!;
        host.NewScene(_ =>
        {
            p = new SceneObject("policy").AddComponent<Qor_Policy>();
            p.operation = op;
            p.checkType = kinds;
            p.identifiers = [.. ids];
        });
        return (host, p);
    }

    private static SceneObject Obj(string tag = "Untagged", int layer = 0, bool marker = false, bool other = false)
    {
        var o = new SceneObject("o") { Tag = tag, Layer = layer };
        if (marker) o.AddComponent<Marker>();
        if (other) o.AddComponent<OtherMarker>();
        return o;
    }

    /// <summary>
    /// Ignore rejects on a match and Include rejects without one. With several kinds set, one match
    /// is enough: tag "Player" on layer 8 passes Include because the layer name is "Enemies",
    /// though the tag fits nothing. Among script names, an unknown type is passed over and the next
    /// one is still tried. In the last row 15 keeps its low three bits, 7, which still contain the
    /// tag kind.
    /// </summary>
    public static TheoryData<OperationTypes, CheckTypes, string[], string, int, bool, bool> Table() => new()
    {
        // operation, kinds, identifiers, tag, layer, carries Marker, rejected
        { OperationTypes.Ignore, CheckTypes.Tag, [""], "Enemy", 0, false, false },          // the default accepts all
        { OperationTypes.Ignore, CheckTypes.Tag, ["Enemy"], "Enemy", 0, false, true },
        { OperationTypes.Ignore, CheckTypes.Tag, ["Enemy"], "Player", 0, false, false },
        { OperationTypes.Include, CheckTypes.Tag, ["Enemy"], "Enemy", 0, false, false },
        { OperationTypes.Include, CheckTypes.Tag, ["Enemy"], "Player", 0, false, true },
        { OperationTypes.Ignore, CheckTypes.Layer, [""], "Enemy", 3, false, true },         // unnamed layers have the empty name
        { OperationTypes.Ignore, CheckTypes.Layer, [""], "Enemy", 0, false, false },        // layer 0 is "Default"
        { OperationTypes.Include, (CheckTypes)0, ["Enemy"], "Enemy", 0, false, true },      // no kind: nothing matches
        { OperationTypes.Ignore, (CheckTypes)0, ["Enemy"], "Enemy", 0, false, false },
        { OperationTypes.Include, CheckTypes.Tag | CheckTypes.Layer, ["Enemy", "Enemies"], "Enemy", 0, false, false },
        { OperationTypes.Include, CheckTypes.Tag | CheckTypes.Layer, ["Enemy", "Enemies"], "Player", 8, false, false },
        { OperationTypes.Include, CheckTypes.Tag | CheckTypes.Layer, ["Enemy", "Enemies"], "Player", 0, false, true },
        { OperationTypes.Ignore, CheckTypes.Script, ["Marker"], "Untagged", 0, true, true },
        { OperationTypes.Ignore, CheckTypes.Script, ["NoSuchType", "Marker"], "Untagged", 0, true, true },
        { OperationTypes.Ignore, CheckTypes.Script, ["NoSuchType"], "Untagged", 0, true, false },
        { OperationTypes.Include, CheckTypes.Script, ["Marker"], "Untagged", 0, false, true },
        { OperationTypes.Ignore, (CheckTypes)15, ["Enemy"], "Enemy", 0, false, true },      // only the low three bits count
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Check_answers_reject_per_the_truth_table(OperationTypes op, CheckTypes kinds, string[] ids, string tag, int layer, bool marker, bool rejected)
    {
        // The policy comes first, so that a host and its layer names exist before the object is
        // made.
        var (_, policy) = Rig(op, kinds, ids);
        Assert.Equal(rejected, Qor_Policy.Check(Obj(tag, layer, marker), policy));
    }

    [Fact]
    public void Either_of_two_named_component_types_is_rejected_and_no_policy_accepts_all()
    {
        // Two script names work as alternatives: an object carrying either is rejected, without
        // needing both.
        var (host, policy) = Rig(OperationTypes.Ignore, CheckTypes.Script, "Marker", "OtherMarker");
        var carrier = Obj(marker: true);
        Assert.True(Qor_Policy.Check(carrier, policy));
        Assert.True(Qor_Policy.Check(Obj(other: true), policy));
        Assert.False(Qor_Policy.Check(Obj(), policy));
        Assert.False(Qor_Policy.Check(Obj("Enemy"), null));
        Component.Destroy(policy);
        // Lets the destruction take effect. The same carrier was rejected above, so accepting it
        // now is due to the policy being gone.
        host.Step();
        Assert.False(Qor_Policy.Check(carrier, policy)); // a destroyed policy rejects nothing either
    }

    [Theory]
    [InlineData("Collider")]
    [InlineData("HoleDefence.Engine.Physics.Collider")]
    public void A_script_identifier_naming_a_base_type_matches_components_derived_from_it(string id)
    {
        var (_, policy) = Rig(OperationTypes.Ignore, CheckTypes.Script, id);
        // Only a BoxCollider is attached, so the match has to go through its base class. The rows
        // show that the short name and the name with its namespace both work.
        var crate = Obj();
        crate.AddComponent<BoxCollider>();
        Assert.True(Qor_Policy.Check(crate, policy));
        Assert.False(Qor_Policy.Check(Obj(marker: true), policy));
    }

    [Fact]
    public void Enabling_makes_its_collider_ignore_the_listed_ones_and_re_enabling_keeps_the_pairs()
    {
        var host = new HeadlessHost();
        Collider own = null!, a = null!, b = null!;
        Qor_Policy policy = null!;
        SceneObject bare = null!;
        host.NewScene(_ =>
        {
            var self = PhysicsRig.Box("self", Vector3.Zero);
            own = self.GetComponent<Collider>()!;
            a = PhysicsRig.Box("a", new Vector3(3, 0, 0)).GetComponent<Collider>()!;
            b = PhysicsRig.Box("b", new Vector3(6, 0, 0)).GetComponent<Collider>()!;
            bare = new SceneObject("no collider");
            policy = self.AddComponent<Qor_Policy>();
            // The null between the two colliders must be skipped without losing b, which comes
            // after it.
            policy.IgnoreThisObject = [a, null!, b];
        });
        // No step has run, so the pairs must already be in place when NewScene returns.
        Assert.True(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(own, a));
        Assert.True(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(own, b));
        policy.Enabled = false;
        policy.Enabled = true;
        Assert.True(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(own, a));
        // The listed colliders are paired with the policy's own collider and not with each other,
        // so a and b still collide.
        Assert.False(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(a, b));
    }
}
