/*
 * Hangs a 5 kg weight on a joint too weak to hold it and checks that JointBreakEvent passes the
 * breaking force to its listeners only while it is enabled.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Events;

public class JointBreakRelayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Passes_on_the_breaking_force_only_while_enabled(bool enabled)
    {
        var scope = new HostScope();
        var forces = new List<float>();
        var weight = new SceneObject("weight");
        weight.Transform.Position = new Vector3(0, 5, 0);
        weight.AddComponent<BoxCollider>().Size = Vector3.One;
        weight.AddComponent<Rigidbody>().Mass = 5f;
        weight.AddComponent<FixedJoint>().BreakForce = 30f; // 5 kg hang on it with about 49 N
        var relay = weight.AddComponent<JointBreakEvent>();
        relay.BreakEvent.AddListener(forces.Add);
        // Set before the first step, so the relay is already off when the joint gives way.
        relay.Enabled = enabled;

        scope.Host.StepSeconds(1f);

        Assert.Null(weight.GetComponent<FixedJoint>()); // it broke either way
        // The force can't be below the 30 N limit that it broke; the upper bound leaves room for
        // the solver's first steps.
        if (enabled) Assert.InRange(Assert.Single(forces), 30f, 80f);
        else Assert.Empty(forces);
    }
}
